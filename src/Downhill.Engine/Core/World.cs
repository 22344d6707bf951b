using System.Numerics;
using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Engine.Rendering;
using Downhill.Engine.Scenes;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;

namespace Downhill.Engine;

/// <summary>
/// Everything alive in the running game: objects, components, timed routines and scenes, and every
/// engine service (time, input, physics, UI, audio, scenes, pools, preferences, log, random numbers,
/// screen, application, drawing and quality settings, run report, message box, messages). There is one world
/// per process (<see cref="Current"/>); the static facades (<see cref="Engine.Time"/>,
/// <see cref="Engine.Input"/>, <see cref="Engine.Physics.Physics"/>, <see cref="PlayerPrefs"/>,
/// <see cref="Diagnostics.Log"/> ...) read it. <see cref="Reset"/> replaces it with a new one, so
/// nothing of the old world reaches the new one. The frame itself is run by <see cref="Loop"/>,
/// where every service joins it.
/// </summary>
public sealed class World
{
    private static World? current;

    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> fixedList = new();
    // The lifecycle calls as delegates made once, when the type is first used: a lambda cached on its
    // first call would allocate the first time a component is disabled or destroyed, in the middle of play.
    private static readonly Action<Component> CallAwake = static x => x.Awake();
    private static readonly Action<Component> CallOnEnable = static x => x.OnEnable();
    private static readonly Action<Component> CallStart = static x => x.Start();
    private static readonly Action<Component> CallFixedUpdate = static x => x.FixedUpdate();
    private static readonly Action<Component> CallUpdate = static x => x.Update();
    private static readonly Action<Component> CallLateUpdate = static x => x.LateUpdate();
    private static readonly Action<Component> CallOnDisable = static x => x.OnDisable();
    private static readonly Action<Component> CallOnDestroy = static x => x.OnDestroy();
    private static readonly Predicate<Component> Destroyed = static c => c.destroyed;
    private static readonly Predicate<Component> StartedOrDestroyed = static c => c.started || c.destroyed;

    internal readonly List<Component> updateList = new();
    internal readonly List<Component> lateList = new();
    internal readonly List<Component> startPending = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly HashSet<GameObject> persistentRoots = new();
    private readonly Stack<List<Component>> batches = new();
    private bool listsNeedCompaction;

    private World()
    {
        // Nothing made here may reach World.Current: the world is not current until it is complete.
        Log = new LogService();
        Report = new RunReportService(Log);
        Time = new TimeService();
        Input = new InputService();
        Rng = new RandomService();
        Application = new ApplicationService(this);
        Screen = new ScreenService(this);
        Render = new RenderService();
        Effects = new EffectsService();
        Quality = new QualityService();
        Prefs = new PreferencesService();
        MessageBox = new MessageBoxService();
        Ui = new UiService();
        Audio = new AudioService();
        Physics = new PhysicsScene(Report);
        Pools = new SpawnPoolsDict(Report);
        Instances = new InstanceSlots();
        Coroutines = new CoroutineRunner();
        Messages = new Messaging.MessageDispatcher();
        Scenes = new SceneManager(this);
        Loop = new FrameLoop(this);
        Navigation = new Navigation.NavigationSystem(Report);
        Animation = new Animation.AnimationSystem(this);
        JoinFrame();
    }

    /// <summary>The world of this process, made on first use.</summary>
    public static World Current => current ??= new World();

    /// <summary>Replaces the world with a new, empty one (every service at its defaults) and returns it.</summary>
    public static World Reset()
    {
        var old = current;
        current = new World();
        // The old world's bodies are gone with it; so is the simulation memory they used.
        old?.Physics.Dispose();
        return current;
    }

    public LogService Log { get; }
    public RunReportService Report { get; }
    public TimeService Time { get; }
    public InputService Input { get; }
    public RandomService Rng { get; }
    public ApplicationService Application { get; }
    public ScreenService Screen { get; }
    public RenderService Render { get; }
    /// <summary>The trails and particle emitters that are switched on.</summary>
    public EffectsService Effects { get; }
    public QualityService Quality { get; }
    public PreferencesService Prefs { get; }
    public MessageBoxService MessageBox { get; }
    public UiService Ui { get; }
    public AudioService Audio { get; }
    internal PhysicsScene Physics { get; }
    public SpawnPoolsDict Pools { get; }
    /// <summary>The managers' published instances (one per type) of this world.</summary>
    public InstanceSlots Instances { get; }
    public CoroutineRunner Coroutines { get; }
    /// <summary>Messages by name and the delayed ones of signals.</summary>
    public Messaging.MessageDispatcher Messages { get; }
    /// <summary>Walkable grids, path search, agents and obstacles; steps after the components' Update.</summary>
    public Navigation.NavigationSystem Navigation { get; }
    public SceneManager Scenes { get; }
    public FrameLoop Loop { get; }

    /// <summary>Animators and IK solvers of this world; the frame loop runs them.</summary>
    public Animation.AnimationSystem Animation { get; }

    /// <summary>The world's web requests; a new world drops the completions of the old one's.</summary>
    public Web.WebRequests Web { get; } = new();

    /// <summary>What heavy work ran in the current frame, for the run report's longest frames.</summary>
    public FrameActivity Activity { get; } = new();

    /// <summary>The world's own services take their places in the frame, in the order they run.</summary>
    private void JoinFrame()
    {
        var loop = Loop;
        loop.Register(FramePhase.Input, "input snapshot", Input.BeginFrame);
        loop.Register(FramePhase.Time, "clocks", AdvanceClocks);
        loop.Register(FramePhase.Time, "message box", MessageBox.Update);
        loop.Register(FramePhase.Time, "web completions", Web.DeliverCompleted);
        loop.Register(FramePhase.Start, "components: Start", RunStarts);
        loop.Register(FramePhase.FixedUpdate, "components: FixedUpdate", RunFixedUpdates);
        loop.Register(FramePhase.Physics, "physics", StepPhysics);
        loop.Register(FramePhase.FixedAnimation, "animation with physics", Animation.FixedStep);
        loop.Register(FramePhase.Update, "components: Update", RunUpdates);
        loop.Register(FramePhase.Update, "navigation", Navigation.Step);
        loop.Register(FramePhase.Routines, "delayed messages", Messages.DeliverDue);
        loop.Register(FramePhase.Routines, "timed routines", Coroutines.Tick);
        loop.Register(FramePhase.LateUpdate, "components: LateUpdate", RunLateUpdates);
        loop.Register(FramePhase.AnimationAndIK, "animation and IK", Animation.LateFrame);
        loop.Register(FramePhase.Effects, "trails and particles", Effects.Tick);
        loop.Register(FramePhase.Ui, "UI input", Ui.Tick);
        loop.Register(FramePhase.Audio, "audio", Audio.Update);
        loop.Register(FramePhase.EndOfFrame, "scene loading", Scenes.EndOfFrame);
        loop.Register(FramePhase.EndOfFrame, "destroys", FlushDestroys);
    }

    private void AdvanceClocks()
    {
        Time.BeginFrame(Loop.RealDeltaSeconds);
        Input.UpdateAxes(Time.unscaledDeltaTime);
    }

    private void StepPhysics() => Physics.GuardedStep(Time.fixedDeltaTime);

    private void RunStarts()
    {
        var pending = startPending;
        // Components enabled by a Start get theirs in the same pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Guard(c, "Start", CallStart);
        }
        pending.RemoveAll(StartedOrDestroyed);
    }

    private void RunFixedUpdates()
    {
        var list = fixedList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, "FixedUpdate", CallFixedUpdate);
        }
    }

    private void RunUpdates()
    {
        var list = updateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, "Update", CallUpdate);
        }
    }

    private void RunLateUpdates()
    {
        var list = lateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, "LateUpdate", CallLateUpdate);
        }
    }

    public int ObjectCount => objects.Count;
    public IReadOnlyList<GameObject> Objects => objects;

    internal void RegisterObject(GameObject obj) => objects.Add(obj);

    internal void RegisterComponent(Component component)
    {
        Messages.NoteComponentType(component.GetType());
        if ((component.phases & ComponentPhases.FixedUpdate) != 0) fixedList.Add(component);
        if ((component.phases & ComponentPhases.Update) != 0) updateList.Add(component);
        if ((component.phases & ComponentPhases.LateUpdate) != 0) lateList.Add(component);

        if (batches.Count > 0)
        {
            component.pendingWake = true;
            batches.Peek().Add(component);
            return;
        }
        if (component.gameObject.activeInHierarchy)
        {
            CallActivate(component);
        }
    }

    /// <summary>Opens a build batch: components added until <see cref="EndBatch"/> are woken together afterwards.</summary>
    internal void BeginBatch(List<Component> batch) => batches.Push(batch);

    internal void EndBatch() => batches.Pop();

    /// <summary>Wakes a batch's components in the order they were added (Awake, then OnEnable, per component).</summary>
    internal void WakeBatch(List<Component> batch)
    {
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.pendingWake = false;
            if (!c.destroyed && c.gameObject.activeInHierarchy) CallActivate(c);
        }
        batch.Clear();
    }

    /// <summary>The object became active in the hierarchy (or the component was added to an active one).</summary>
    internal void CallActivate(Component c)
    {
        // An Awake or OnEnable earlier in the same cascade may have switched the object off again.
        if (c.destroyed || c.pendingWake || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", CallAwake);
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.enableCalled || c.destroyed || !c.awoken || !c.enabled || !c.gameObject.activeInHierarchy) return;
        c.enableCalled = true;
        if (!c.started) startPending.Add(c);
        Guard(c, "OnEnable", CallOnEnable);
    }

    internal void CallDisable(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Coroutines.StopAll(c);
        Guard(c, "OnDisable", CallOnDisable);
    }

    /// <summary>Runs one lifecycle call; an exception is logged with its component and never stops the frame.</summary>
    internal static void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"{c.GetType().Name}.{what} on '{c.gameObject.name}' failed: {e}");
        }
    }

    internal void QueueDestroy(GameObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component component) => componentDestroyQueue.Add(component);

    internal void FlushDestroys()
    {
        for (var i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            if (!destroyQueue[i].isDestroyed) DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();
        if (listsNeedCompaction) Compact();
    }

    internal void DestroyNow(GameObject obj)
    {
        // Children first in reverse so a parent's OnDestroy still finds its subtree torn down.
        for (var i = obj.transform.childCount - 1; i >= 0; i--)
        {
            DestroyNow(obj.transform.GetChild(i).gameObject);
        }
        var list = obj.Components;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            DestroyComponentNow(list[i]);
        }
        obj.isDestroyed = true;
        obj.transform.ClearParentForDestroy();
        persistentRoots.Remove(obj);
        objects.Remove(obj);
        listsNeedCompaction = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        CallDisable(c);
        Coroutines.StopAll(c);
        var wasAwake = c.awoken;
        c.destroyed = true;
        if (wasAwake) Guard(c, "OnDestroy", CallOnDestroy);
        c.gameObject.RemoveComponentForDestroy(c);
        listsNeedCompaction = true;
    }

    private void Compact()
    {
        listsNeedCompaction = false;
        fixedList.RemoveAll(Destroyed);
        updateList.RemoveAll(Destroyed);
        lateList.RemoveAll(Destroyed);
        startPending.RemoveAll(Destroyed);
    }

    internal void MarkPersistent(GameObject root) => persistentRoots.Add(root);

    internal bool IsPersistent(GameObject root) => persistentRoots.Contains(root);

    /// <summary>Destroys the root objects that belong to <paramref name="scene"/> (an abandoned load).</summary>
    internal void DestroySceneRoots(Scene scene) => DestroyRoots(scene, inScene: true);

    /// <summary>Destroys every root object that is neither persistent nor part of <paramref name="keep"/> (a scene unload).</summary>
    internal void DestroyNonPersistentRoots(Scene keep) => DestroyRoots(keep, inScene: false);

    /// <summary>Destroys the non-persistent roots that are in <paramref name="scene"/> (or, with <paramref name="inScene"/> false, outside it).</summary>
    private void DestroyRoots(Scene scene, bool inScene)
    {
        var roots = new List<GameObject>();
        foreach (var o in objects)
        {
            if (o.transform.parent is null && (o.scene == scene) == inScene && !persistentRoots.Contains(o)) roots.Add(o);
        }
        foreach (var r in roots)
        {
            if (!r.isDestroyed) DestroyNow(r);
        }
        Compact();
    }

    internal GameObject Instantiate(ObjectTemplate template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // Inside a scene layout or another template the new tree joins that build and wakes with it,
        // so nothing of a half-built scene runs before the scene is complete.
        if (batches.Count > 0) return Build(template, position, rotation, parent);
        var batch = new List<Component>();
        BeginBatch(batch);
        GameObject root;
        try
        {
            root = Build(template, position, rotation, parent);
        }
        finally
        {
            EndBatch();
        }
        WakeBatch(batch);
        return root;
    }

    private static GameObject Build(ObjectTemplate template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var root = template.BuildRaw();
        if (parent is not null) root.transform.SetParent(parent, false);
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        if (position.HasValue) root.transform.position = position.Value;
        return root;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var o in objects)
        {
            if (o.activeInHierarchy && o.name == name) return o;
        }
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.activeInHierarchy && o.tag == tag) return o;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            // By index: a foreach over the read-only list would box an enumerator for every object looked at.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && !c.destroyed && (includeInactive || c.enabled)) return t;
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.destroyed && (includeInactive || c.enabled)) list.Add(t);
            }
        }
        return list.ToArray();
    }
}
