using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>
/// Grows the rigid-body library's own tables (per-body contact sets, the lists of contacts that broke in a step,
/// the queue of islands that fall asleep, the island search lists) while a level loads, to what a crash needs, so
/// the steps of a crash reuse them instead of allocating. Only the library's public calls are used: a table this
/// does not reach is grown by the first crash, as before.
/// </summary>
internal sealed class LibraryReserve
{
    /// <summary>Contacts a ragdoll bone may hold at once: the ground, the other bones, the obstacles it lies on.</summary>
    internal const int BodyContacts = 32;

    /// <summary>Contacts an obstacle may hold at once: every shape of a ragdoll lying on it.</summary>
    internal const int StaticContacts = 24;

    /// <summary>Islands that may fall asleep in one step (a ragdoll's bones and whatever else settles with them).</summary>
    internal const int SleepingIslands = 256;

    /// <summary>Bodies the island search may hold on one side of a split (a whole ragdoll and more).</summary>
    internal const int SearchedBodies = 64;

    private const float Step = 1f / 50f;

    // The pairs of the contacts made to size a body's contact set: the library files a contact with its bodies in
    // its next step, so they are dropped after that step.
    private readonly List<(ulong, ulong)> pairs = new();

    public int Pending => pairs.Count;

    /// <summary>Makes <paramref name="count"/> contacts between <paramref name="body"/> and <paramref name="partner"/>, to be dropped by <see cref="Flush"/>.</summary>
    public void Contacts(JWorld w, JBody body, JBody partner, int count)
    {
        if (!body.IsValid || !partner.IsValid || ReferenceEquals(body, partner)) return;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var key = (JWorld.RequestId(), JWorld.RequestId());
                w.GetOrCreateArbiter(key.Item1, key.Item2, body, partner, out _);
                pairs.Add(key);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Only a head start: the first crash grows what this did not.
        }
    }

    /// <summary>
    /// Steps <paramref name="w"/> once, which files the contacts made by <see cref="Contacts"/> with their bodies (their
    /// sets grow to hold them), then drops them: the sets keep their size.
    /// </summary>
    public void Flush(JWorld w)
    {
        if (pairs.Count == 0) return;
        try
        {
            w.Step(Step, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Only a head start; the contacts are still dropped below.
        }
        for (var i = 0; i < pairs.Count; i++)
        {
            // A contact without points may have been dropped by the step already; its record may serve another pair now.
            if (w.GetArbiter(pairs[i].Item1, pairs[i].Item2, out var arbiter)) w.Remove(arbiter);
        }
        pairs.Clear();
    }

    /// <summary>
    /// Steps a crowd of short-lived bodies in <paramref name="w"/> far below the course: many contacts breaking in one
    /// step, many islands falling asleep in one step. The library keeps the tables this grows for the world's life.
    /// </summary>
    public static void World(JWorld w, JVector far)
    {
        var bodies = new JBody[SleepingIslands];
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Dynamic;
            b.AffectedByGravity = false;
            b.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            // In heaps of eight that overlap, like a ragdoll's bones: many shapes move and many pairs start in one step.
            b.Position = far + new JVector(i / 8 * 10f + i % 8 * 0.3f, 0f, 0f);
            bodies[i] = b;
        }
        w.Step(Step, false);
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].Position = far + new JVector(i * 3f, 0f, 0f);
            bodies[i].Velocity = JVector.Zero;
            bodies[i].AngularVelocity = JVector.Zero;
        }
        w.Step(Step, false);
        // Contacts that all break in the same step: each body is touched where it stands, then moved away.
        for (var i = 0; i < bodies.Length; i++)
        {
            var p = bodies[i].Position;
            var n = JVector.UnitY;
            w.RegisterContact(JWorld.RequestId(), JWorld.RequestId(), w.NullBody, bodies[i], p, p, n);
        }
        w.Step(Step, false);
        for (var i = 0; i < bodies.Length; i++) bodies[i].Position += new JVector(0f, 50f, 0f);
        w.Step(Step, false);
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].Velocity = JVector.Zero;
            bodies[i].AngularVelocity = JVector.Zero;
        }
        // Bodies at rest fall asleep together, each island of its own queued in the same step.
        for (var step = 0; step < 500 && AnyAwake(bodies); step++) w.Step(Step, false);
        for (var i = 0; i < bodies.Length; i++) w.Remove(bodies[i]);
        // The step's ordered lists of constraints grow with the first jointed bodies it solves.
        var star = Star(w, far + new JVector(0f, 100f, 0f), out var bridge);
        w.Step(Step, false);
        // The tree keeps the stack of its box queries per thread, made by the first query on it: this thread's now.
        var found = new List<Jitter2.Collision.IDynamicTreeProxy>(2 * SearchedBodies + 2);
        var everything = new JBoundingBox(far - new JVector(1000f), far + new JVector(1000f));
        w.DynamicTree.Query(found, everything);
        for (var i = 0; i < star.Count; i++) w.Remove(star[i]);
        _ = bridge;
    }

    private static bool AnyAwake(JBody[] bodies)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            if (bodies[i].IsActive) return true;
        }
        return false;
    }

    /// <summary>
    /// Splits two jointed stars apart: the library's island search, shared by every world, queues and visits every
    /// body of both halves and keeps its lists at that size.
    /// </summary>
    public static void IslandSearch(JWorld w)
    {
        Star(w, JVector.Zero, out var bridge);
        w.Step(Step, false);
        w.Remove(bridge);
        w.Step(Step, false);
    }

    /// <summary>Two hubs joined by a socket, each with <see cref="SearchedBodies"/> bodies hung on it by the kinds of constraint a ragdoll's joints use.</summary>
    private static List<JBody> Star(JWorld w, JVector at, out BallSocket bridge)
    {
        var made = new List<JBody>(2 * SearchedBodies + 2);
        var hubs = new JBody[2];
        for (var h = 0; h < 2; h++)
        {
            hubs[h] = Sphere(w, at + new JVector(h * 10f, 0f, 0f));
            made.Add(hubs[h]);
            for (var i = 0; i < SearchedBodies; i++)
            {
                var leaf = Sphere(w, at + new JVector(h * 10f + 1f, i, 0f));
                made.Add(leaf);
                w.CreateConstraint<BallSocket>(hubs[h], leaf).Initialize(leaf.Position);
                w.CreateConstraint<ConeLimit>(hubs[h], leaf).Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 40f));
                w.CreateConstraint<TwistAngle>(hubs[h], leaf).Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20f, 70f));
            }
        }
        bridge = w.CreateConstraint<BallSocket>(hubs[0], hubs[1]);
        bridge.Initialize(at + new JVector(5f, 0f, 0f));
        return made;
    }

    private static JBody Sphere(JWorld w, JVector at)
    {
        var b = w.CreateRigidBody();
        b.MotionType = MotionType.Dynamic;
        b.AffectedByGravity = false;
        b.AddShape(new SphereShape(0.1f), MassInertiaUpdateMode.Preserve);
        b.SetMassInertia(1f);
        b.Position = at;
        return b;
    }
}
