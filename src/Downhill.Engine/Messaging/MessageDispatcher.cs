using System.Reflection;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Messaging;

/// <summary>
/// Delivers messages by name to the components of an object, now or after a delay. The method a
/// component type uses for a name is looked up once and kept as a typed delegate; after that a
/// message costs a dictionary look-up and a call. Delayed messages wait in a list that keeps its
/// room, and are delivered by the frame loop after the updates, in game time.
/// </summary>
public sealed class MessageDispatcher
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<(Type, string), Handlers> handlers = new();
    private readonly List<Delayed> delayed = new(32);
    private readonly Dictionary<string, int> unhandled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mismatched = new(StringComparer.Ordinal);
    private readonly HashSet<Type> seenTypes = new();
    private readonly List<string> declared = new();

    internal MessageDispatcher()
    {
    }

    /// <summary>Messages sent so far (delivered or not).</summary>
    public int Sent { get; private set; }

    /// <summary>Messages that required a receiver and found none.</summary>
    public int Unhandled { get; private set; }

    /// <summary>Messages waiting for their delay to pass.</summary>
    public int PendingCount => delayed.Count;

    /// <summary>
    /// Calls the method named <paramref name="name"/> on every component of <paramref name="target"/>
    /// that has one, disabled components included (a component switched off between its turns still
    /// takes damage). An inactive or destroyed object receives nothing. Returns how many handled it.
    /// </summary>
    public int Send(GameObject? target, string name, MessageArg arg = default, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        Sent++;
        var handled = 0;
        if (target is not null && !target.isDestroyed && target.activeInHierarchy && !string.IsNullOrEmpty(name))
        {
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.isDestroyed) continue;
                var h = HandlerFor(c.GetType(), name, arg.Kind);
                if (h is null) continue;
                if (h.Invoke(c, arg))
                {
                    handled++;
                }
                else
                {
                    ReportMismatch(name, h);
                }
                // A handler may have switched the object off or destroyed it.
                if (target.isDestroyed || !target.activeInHierarchy) break;
            }
        }
        if (handled == 0 && options == SendMessageOptions.RequireReceiver) ReportUnhandled(name, target);
        return handled;
    }

    /// <summary>Delivers the message <paramref name="delaySeconds"/> of game time from now (at once when not positive).</summary>
    public void SendDelayed(GameObject? target, string name, float delaySeconds, MessageArg arg = default,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!(delaySeconds > 0f))
        {
            Send(target, name, arg, options);
            return;
        }
        delayed.Add(new Delayed(target, name, arg, options, Time.time + delaySeconds));
    }

    /// <summary>True when some component type of <paramref name="target"/> has a method for the message.</summary>
    public bool HasReceiver(GameObject? target, string name)
    {
        if (target is null || target.isDestroyed) return false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].isDestroyed && HandlerFor(components[i].GetType(), name, MessageArgKind.None) is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// Names a message the game will send during play. Every component type the world has seen, and
    /// every one it sees later, looks up its handler for it at once, so the first shot at something
    /// mid-run does not pay for the look-up.
    /// </summary>
    public void Declare(string name)
    {
        if (string.IsNullOrEmpty(name) || declared.Contains(name)) return;
        declared.Add(name);
        foreach (var t in seenTypes) HandlerFor(t, name, MessageArgKind.None);
    }

    /// <summary>A component of this type was added to an object.</summary>
    internal void NoteComponentType(Type type)
    {
        if (!seenTypes.Add(type)) return;
        for (var i = 0; i < declared.Count; i++) HandlerFor(type, declared[i], MessageArgKind.None);
    }

    /// <summary>Sends the delayed messages whose time has come, in the order they were posted.</summary>
    internal void DeliverDue()
    {
        if (delayed.Count == 0) return;
        var now = Time.time;
        var kept = 0;
        // Only the entries due at the start of the pass go out now; those posted by a handler wait.
        var count = delayed.Count;
        for (var i = 0; i < count; i++)
        {
            var d = delayed[i];
            if (d.Due <= now)
            {
                Send(d.Target, d.Name, d.Arg, d.Options);
            }
            else
            {
                delayed[kept++] = d;
            }
        }
        for (var i = count; i < delayed.Count; i++) delayed[kept++] = delayed[i];
        delayed.RemoveRange(kept, delayed.Count - kept);
    }

    /// <summary>
    /// Looks up, ahead of time, the method every component under <paramref name="root"/> (switched off or not) uses
    /// for <paramref name="name"/>: the first message of that name to an object of a new kind then costs no
    /// reflection, and no garbage, in the middle of a run.
    /// </summary>
    public void Prepare(GameObject root, string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch, includeInactive: true);
        for (var i = 0; i < prepareScratch.Count; i++)
        {
            var type = prepareScratch[i].GetType();
            if (!handlers.ContainsKey((type, name))) handlers.Add((type, name), Resolve(type, name));
        }
        prepareScratch.Clear();
    }

    private readonly List<Component> prepareScratch = new();

    /// <summary>As <see cref="Prepare"/>, for every object of the world.</summary>
    public void PrepareAll(IReadOnlyList<GameObject> objects, string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        for (var i = 0; i < objects.Count; i++)
        {
            prepareScratch.Clear();
            objects[i].GetComponents(prepareScratch);
            for (var k = 0; k < prepareScratch.Count; k++)
            {
                var type = prepareScratch[k].GetType();
                if (!handlers.ContainsKey((type, name))) handlers.Add((type, name), Resolve(type, name));
            }
        }
        prepareScratch.Clear();
    }

    private MessageHandler? HandlerFor(Type type, string name, MessageArgKind kind)
    {
        if (!handlers.TryGetValue((type, name), out var entry))
        {
            entry = Resolve(type, name);
            handlers.Add((type, name), entry);
        }
        // A message without an argument prefers the handler without a parameter, one with an
        // argument the handler that takes it; either falls back on the other.
        return kind == MessageArgKind.None ? entry.NoParameter ?? entry.OneParameter : entry.OneParameter ?? entry.NoParameter;
    }

    private static Handlers Resolve(Type type, string name)
    {
        MessageHandler? none = null;
        MessageHandler? one = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name) continue;
                var count = m.GetParameters().Length;
                if (count == 0 && none is null) none = MessageHandler.Create(type, m);
                else if (count == 1 && one is null) one = MessageHandler.Create(type, m);
            }
            if (none is not null && one is not null) break;
        }
        return new Handlers(none, one);
    }

    private void ReportUnhandled(string name, GameObject? target)
    {
        Unhandled++;
        // A message sent every shot would flood the log: the first one says so, the rest are counted.
        unhandled.TryGetValue(name, out var n);
        unhandled[name] = n + 1;
        if (n == 0) Log.Warning($"SendMessage {name} has no receiver on '{target?.name ?? "(none)"}' (further ones are counted)");
    }

    private void ReportMismatch(string name, MessageHandler handler)
    {
        mismatched.TryGetValue(name, out var n);
        mismatched[name] = n + 1;
        if (n == 0) Log.Warning($"SendMessage {name}: the argument does not fit {handler.Method.DeclaringType?.Name}.{handler.Method.Name} (further ones are counted)");
    }

    /// <summary>How many messages of this name found no receiver though they required one.</summary>
    public int UnhandledCount(string name) => unhandled.TryGetValue(name, out var n) ? n : 0;

    private readonly record struct Handlers(MessageHandler? NoParameter, MessageHandler? OneParameter);

    private readonly record struct Delayed(GameObject? Target, string Name, MessageArg Arg, SendMessageOptions Options, float Due);
}
