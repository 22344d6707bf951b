using System.Numerics;
using System.Runtime.InteropServices;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Physics;

/// <summary>
/// The physics state of one engine world: the tree of enabled colliders, the colliders whose transforms
/// moved since the last query, the rigid bodies and the trigger contacts. The world makes it with itself
/// and steps it from its frame loop; a new world brings a new one.
/// </summary>
internal sealed class PhysicsScene
{
    internal readonly AabbTree Tree = new();
    // Sized for a crash like the contacts below: a ragdoll's colliders all come on and move at once.
    private readonly List<Collider> moved = new(256);
    private readonly List<Collider> bodyColliders = new(64);
    private bool bodyCollidersDirty;
    private int bodyEpoch = -1;
    private readonly List<Collider> colliders = new();
    private readonly List<MeshCollider> meshColliders = new();
    private int meshCheckFrame = -1;
    internal readonly List<Rigidbody> Bodies = new(64);
    // Sized for a crash (a ragdoll's bones among the obstacles around it), so the first one does not grow them mid-run.
    private readonly Dictionary<long, TriggerContact> contacts = new(256);
    private readonly List<long> ended = new(64);
    private readonly List<TriggerContact> pendingEvents = new(64);
    private int stepStamp;

    private int nextColliderId;

    /// <summary>The physics figures of the headless report: what the queries and the dynamics hold at the end of a run.</summary>
    private void Report(IDictionary<string, object?> into)
    {
        into["physics"] = new Dictionary<string, object?>
        {
            ["colliders"] = colliders.Count,
            ["rigidbodies"] = Bodies.Count,
            ["simulatedBodies"] = Dynamics.BodyCount,
            ["simulatedStatics"] = Dynamics.StaticCount,
        };
    }

    internal PhysicsScene(RunReportService report)
    {
        Dynamics = new DynamicsWorld(this);
        report.AddContributor(Report);
    }

    internal DynamicsWorld Dynamics { get; }

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    internal Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    internal bool queriesHitTriggers;

    /// <summary>Changes whenever a rigid body is switched on or off, so colliders know to look for theirs again.</summary>
    internal int BodyEpoch;

    /// <summary>The scene of the current world.</summary>
    public static PhysicsScene Current => World.Current.Physics;

    /// <summary>The scene of the current world (kept for callers that only query).</summary>
    public static PhysicsScene? Existing => World.Current.Physics;

    /// <summary>Identities order the two sides of a contact; each world counts from its own start, so runs repeat.</summary>
    internal int NextColliderId() => ++nextColliderId;

    /// <summary>The library's simulation memory goes with the world that used it.</summary>
    internal void Dispose() => Dynamics.Dispose();

    public int ColliderCount => colliders.Count;

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The mesh colliders switched on, triggers among them.</summary>
    internal IReadOnlyList<MeshCollider> MeshColliders => meshColliders;

    public void Add(Collider c)
    {
        if (c.scene == this) return;
        c.scene = this;
        var b = c.CurrentBounds;
        c.proxy = Tree.Insert(c, b.min, b.max);
        c.listIndex = colliders.Count;
        colliders.Add(c);
        if (c is MeshCollider mesh) meshColliders.Add(mesh);
        var watchers = WatchersOf(c);
        watchers.Add(c);
        Dynamics.ColliderAdded(c);
        var body = c.attachedRigidbody;
        if (body is not null)
        {
            bodyCollidersDirty = true;
            // A dynamic body's shapes come from its colliders: one switched on reshapes it.
            if (!body.isKinematic && body.scene == this) Dynamics.BodyChanged(body);
        }
    }

    /// <summary>The colliders a transform moves; made the first time one of them comes on (or ahead of time, see <see cref="DynamicsWorld.Prebuild"/>).</summary>
    internal static List<Collider> WatchersOf(Collider c) => c.transform.physicsColliders ??= new List<Collider>(1);

    /// <summary>
    /// Makes room in the watcher list of a collider's transform as the collider is added to its object, so that the
    /// collider coming on later (an object kept switched off until play, such as a marker or a pooled piece) adds
    /// itself without growing it.
    /// </summary>
    internal static void ReserveWatcher(Collider c)
    {
        var colliders = 0;
        var components = c.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider) colliders++;
        }
        WatchersOf(c).EnsureCapacity(colliders);
    }

    public void Remove(Collider c)
    {
        if (c.scene != this) return;
        Tree.Remove(c.proxy);
        c.proxy = -1;
        c.scene = null;
        c.queuedMove = false;
        var last = colliders.Count - 1;
        if (c.listIndex >= 0 && c.listIndex <= last && colliders[c.listIndex] == c)
        {
            colliders[c.listIndex] = colliders[last];
            colliders[c.listIndex].listIndex = c.listIndex;
            colliders.RemoveAt(last);
        }
        c.listIndex = -1;
        if (c is MeshCollider mesh) meshColliders.Remove(mesh);
        c.transform.physicsColliders?.Remove(c);
        if (c.bodyListIndex >= 0) bodyCollidersDirty = true;
        var body = c.attachedRigidbody;
        if (body is not null && !body.isKinematic && body.scene == this && !c.isTrigger) Dynamics.BodyChanged(body);
    }

    /// <summary>Called by a transform (and everything below it) when it changes.</summary>
    internal static void TransformChanged(List<Collider> watchers)
    {
        for (var i = 0; i < watchers.Count; i++)
        {
            var c = watchers[i];
            c.scene?.QueueMove(c);
        }
    }

    internal void QueueMove(Collider c)
    {
        if (c.queuedMove || c.scene != this) return;
        c.queuedMove = true;
        moved.Add(c);
    }

    /// <summary>Refits the tree leaves of colliders that moved or changed shape; every query starts with this.</summary>
    public void Sync()
    {
        // Mesh data can change under a collider without its transform moving (ground pieces re-shaped
        // in place); once a frame is enough to keep their boxes honest.
        if (meshCheckFrame != Time.frameCount)
        {
            meshCheckFrame = Time.frameCount;
            for (var i = 0; i < meshColliders.Count; i++)
            {
                if (meshColliders[i].MeshChanged) QueueMove(meshColliders[i]);
            }
        }
        for (var i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (!c.queuedMove) continue;
            c.queuedMove = false;
            if (c.scene != this) continue;
            var b = c.CurrentBounds;
            Tree.Update(c.proxy, b.min, b.max);
        }
        moved.Clear();
        // Many leaves came in one by one (a level being laid out): reshape the tree from the top.
        if (Tree.InsertsSinceRebuild > 64 && Tree.InsertsSinceRebuild * 2 > Tree.LeafCount) Tree.Rebuild();
    }

    private void RefreshBodyColliders()
    {
        if (bodyEpoch != BodyEpoch)
        {
            bodyEpoch = BodyEpoch;
            bodyCollidersDirty = true;
        }
        if (!bodyCollidersDirty) return;
        bodyCollidersDirty = false;
        for (var i = 0; i < bodyColliders.Count; i++) bodyColliders[i].bodyListIndex = -1;
        bodyColliders.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.attachedRigidbody is null) continue;
            c.bodyListIndex = bodyColliders.Count;
            bodyColliders.Add(c);
        }
    }

    public void AddBody(Rigidbody body)
    {
        if (!Bodies.Contains(body)) Bodies.Add(body);
        bodyCollidersDirty = true;
    }

    public void RemoveBody(Rigidbody body)
    {
        Bodies.Remove(body);
        bodyCollidersDirty = true;
    }

    private int stepFailures;

    /// <summary>A failing step is logged (the first few times) and the frame goes on.</summary>
    internal void GuardedStep(float dt)
    {
        try
        {
            Step(dt);
        }
        catch (Exception e)
        {
            if (stepFailures++ < 5) Log.Error($"Physics: a step failed: {e}");
        }
    }

    /// <summary>One physics step: dynamic bodies move, kinematic ones report their motion, then trigger contacts.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        Dynamics.Step(dt);
        for (var i = 0; i < Bodies.Count; i++) Bodies[i].TrackMotion(dt);
        Sync();
        StepTriggers();
    }

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void StepTriggers()
    {
        RefreshBodyColliders();
        stepStamp++;
        var visitor = new TriggerVisitor { Scene = this };
        for (var i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (c.scene != this) continue;
            visitor.Self = c;
            visitor.SelfBody = c.attachedRigidbody;
            var b = c.CurrentBounds;
            Tree.Query(b.min, b.max, ref visitor);
        }

        // Contacts not seen this step have ended; those whose collider was switched off end silently.
        ended.Clear();
        foreach (var pair in contacts)
        {
            if (pair.Value.Stamp != stepStamp) ended.Add(pair.Key);
        }
        for (var i = 0; i < ended.Count; i++)
        {
            contacts.Remove(ended[i], out var contact);
            if (Live(contact))
            {
                contact.Ended = true;
                pendingEvents.Add(contact);
            }
        }

        // Handlers run after the whole pass so that they may switch colliders freely.
        for (var i = 0; i < pendingEvents.Count; i++)
        {
            var e = pendingEvents[i];
            if (e.Ended)
            {
                Dispatch(e.A, e.B, enter: false);
                Dispatch(e.B, e.A, enter: false);
                continue;
            }
            if (!Live(e)) continue;
            Dispatch(e.A, e.B, enter: true);
            // The second side hears the contact unless its own collider was switched off meanwhile: a first side
            // that switches itself off (a skier turning into its ragdoll) must not hide the contact from the other.
            if (!Live(e.B, e.SerialB)) continue;
            Dispatch(e.B, e.A, enter: true);
        }
        pendingEvents.Clear();
    }

    private bool Live(in TriggerContact e) => Live(e.A, e.SerialA) && Live(e.B, e.SerialB);

    private bool Live(Collider c, int serial) => c.scene == this && c.enableSerial == serial;

    internal void Touch(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out var exists);
        if (exists)
        {
            if (contact.Stamp == stepStamp) return;
            if (contact.SerialA == contact.A.enableSerial && contact.SerialB == contact.B.enableSerial)
            {
                contact.Stamp = stepStamp;
                return;
            }
        }
        // New, or one side was switched off and on again since: a fresh contact.
        var first = a.isTrigger ? a : b;
        var second = first == a ? b : a;
        contact.A = first;
        contact.B = second;
        contact.SerialA = first.enableSerial;
        contact.SerialB = second.enableSerial;
        contact.Stamp = stepStamp;
        contact.Ended = false;
        pendingEvents.Add(contact);
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its rigid body's object) about <paramref name="other"/>.</summary>
    private static void Dispatch(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        DispatchTo(go, other, enter);
        var body = self.attachedRigidbody;
        if (body is not null && body.gameObject != go && !body.isDestroyed) DispatchTo(body.gameObject, other, enter);
    }

    private static void DispatchTo(GameObject go, Collider other, bool enter)
    {
        if (go.isDestroyed) return;
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Disabled components hear contacts too, so a contact can be what switches a component back on.
            if (c.isDestroyed || !c.awoken) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.name}' failed: {ex}");
            }
        }
    }

    private struct TriggerVisitor : ITreeVisitor
    {
        public PhysicsScene Scene;
        public Collider Self;
        public Rigidbody? SelfBody;

        public bool Visit(Collider other)
        {
            if (other == Self) return true;
            if (!Self.isTrigger && !other.isTrigger) return true;
            var otherBody = other.attachedRigidbody;
            if (otherBody == SelfBody) return true;
            // Pairs of two bodies are found from both sides; the lower id does the work.
            if (otherBody is not null && other.id < Self.id) return true;
            if (!Self.CurrentBounds.Intersects(other.CurrentBounds)) return true;
            if (!ShapeOverlap.Overlaps(Self, other)) return true;
            Scene.Touch(Self, other);
            return true;
        }
    }
}
