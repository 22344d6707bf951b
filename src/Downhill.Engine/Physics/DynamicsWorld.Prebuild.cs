using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>Pre-building: the library bodies and joints of a body tree that is still switched off, made while a level loads.</summary>
internal sealed partial class DynamicsWorld
{
    private readonly List<Rigidbody> prebuildBodies = new();
    private readonly List<Joint> prebuildJoints = new();
    private readonly List<Collider> prepareScratch = new();
    // Set by the first pre-build: from then on every solid static collider gets its library body when it comes on,
    // which in a playing scene is while the level loads and its pools warm up.
    private bool preparesStatics;

    /// <summary>
    /// Makes the library bodies, shapes and joint constraints of every dynamic body under <paramref name="root"/> (an
    /// inactive tree, such as a hidden ragdoll) and parks them at once, so that switching the tree on later (a crash)
    /// only wakes them: no library objects are made, and nothing is allocated, in that frame. Returns how many bodies
    /// were made; bodies already known are left alone.
    /// </summary>
    public int Prebuild(GameObject root)
    {
        var w = EnsureWorld();
        prebuildBodies.Clear();
        prebuildJoints.Clear();
        root.GetComponentsInChildren(prebuildBodies, includeInactive: true);
        root.GetComponentsInChildren(prebuildJoints, includeInactive: true);
        // The lists through which a moving bone reaches its colliders are made now, not when the tree comes on.
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch, includeInactive: true);
        for (var i = 0; i < prepareScratch.Count; i++) PhysicsScene.WatchersOf(prepareScratch[i]);
        prepareScratch.Clear();
        var made = 0;
        for (var i = 0; i < prebuildBodies.Count; i++)
        {
            var body = prebuildBodies[i];
            if (body.isDestroyed || body.isKinematic || body.isActiveAndEnabled || byBody.ContainsKey(body) || parked.ContainsKey(body)) continue;
            Link(w, body, inactive: true);
            made++;
        }
        // Before any joint holds them, so the joints start from a solver state of their own.
        Rehearse(w);
        // The joints are made between the fresh bodies as they would be when the tree comes on, then switched off
        // with their bodies.
        var added = joints.Count;
        for (var i = 0; i < prebuildJoints.Count; i++)
        {
            var joint = prebuildJoints[i];
            if (!joint.isActiveAndEnabled && !joints.Contains(joint)) joints.Add(joint);
        }
        BuildJoints(w);
        for (var i = joints.Count - 1; i >= added; i--)
        {
            if (!prebuildJoints.Contains(joints[i])) continue;
            var joint = joints[i];
            joints.RemoveAt(i);
            if (joint.builtIn == this) Suspend(joint);
        }
        for (var i = 0; i < prebuildBodies.Count; i++)
        {
            var body = prebuildBodies[i];
            if (!body.isActiveAndEnabled) Park(body);
        }
        prebuildBodies.Clear();
        prebuildJoints.Clear();
        preparesStatics = true;
        // Every solid static collider already made, switched on or not (the despawner switches them by distance).
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++) PrepareOwn(w, objects[i]);
        FlushReserve(w);
        return made;
    }

    /// <summary>Steps of the rehearsal: the bodies land and tumble, not long enough to settle or fall asleep.</summary>
    internal static int RehearsalSteps = 24;

    /// <summary>Where the rehearsal floor lies: far below anything a level holds.</summary>
    private const float RehearsalDepth = -20000f;

    private readonly List<BodyLink> rehearsal = new();

    /// <summary>
    /// Lets the fresh bodies land once, far below the course on a floor of their own, before their joints are made:
    /// the library sizes its per-body contact sets and pair tables to what a landing needs, so the first crash of a
    /// run finds them grown instead of allocating. Only the library's world is stepped; the scene never sees it, and
    /// every body is put back as it was.
    /// </summary>
    private void Rehearse(JWorld w)
    {
        if (RehearsalSteps <= 0) return;
        rehearsal.Clear();
        for (var i = 0; i < prebuildBodies.Count; i++)
        {
            if (byBody.TryGetValue(prebuildBodies[i], out var link) && link.J.IsValid) rehearsal.Add(link);
        }
        if (rehearsal.Count == 0) return;
        try
        {
            var lowest = float.MaxValue;
            for (var i = 0; i < rehearsal.Count; i++) lowest = MathF.Min(lowest, rehearsal[i].Body.transform.position.Y);
            var drop = new System.Numerics.Vector3(0f, RehearsalDepth - lowest + 0.6f, 0f);
            var anchor = rehearsal[0].Body.transform.position + drop;
            var floor = w.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(40f, 1f, 40f), MassInertiaUpdateMode.Preserve);
            floor.Position = JitterMath.ToJ(new System.Numerics.Vector3(anchor.X, RehearsalDepth - 0.5f, anchor.Z));
            for (var i = 0; i < rehearsal.Count; i++)
            {
                var j = rehearsal[i].J;
                j.Position = JitterMath.ToJ(rehearsal[i].Body.transform.position + drop);
                j.Velocity = JitterMath.ToJ(new System.Numerics.Vector3(0.5f, -3f, 2f));
                j.AngularVelocity = JitterMath.ToJ(new System.Numerics.Vector3(2f, 0.5f, 1f));
                j.SetActivationState(true);
            }
            for (var step = 0; step < RehearsalSteps; step++) w.Step(1f / 50f, false);
            // Contacts with a moving body, unlike those with the ground, also count as connections between bodies
            // (the lists the library walks to split islands); a tumbling bone touches several other bones at once.
            var partner = statics.ReservePartner ?? w.NullBody;
            for (var i = 0; i < rehearsal.Count; i++) statics.Reserve.Contacts(w, rehearsal[i].J, partner, LibraryReserve.BodyContacts);
            FlushReserve(w);
            w.Remove(floor);
            for (var i = 0; i < rehearsal.Count; i++)
            {
                var j = rehearsal[i].J;
                var t = rehearsal[i].Body.transform;
                j.Position = JitterMath.ToJ(t.position);
                j.Orientation = JitterMath.ToJ(t.rotation);
                j.Velocity = Jitter2.LinearMath.JVector.Zero;
                j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Only a head start: the first crash grows what this did not.
        }
        rehearsal.Clear();
    }

    /// <summary>A pooled instance was made: once statics are made ahead of time, its colliders get theirs now.</summary>
    public void PrepareStatics(GameObject root)
    {
        if (!preparesStatics || world is null) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch, includeInactive: true);
        for (var i = 0; i < prepareScratch.Count; i++) statics.Prepare(world, prepareScratch[i]);
        prepareScratch.Clear();
        FlushReserve(world);
    }

    /// <summary>Drops the contacts that sized the prepared statics' sets, and puts their partner back to sleep.</summary>
    private void FlushReserve(JWorld w)
    {
        if (statics.Reserve.Pending == 0) return;
        statics.Reserve.Flush(w);
        statics.ReservePartner?.SetActivationState(false);
    }

    private void PrepareOwn(JWorld w, GameObject obj)
    {
        prepareScratch.Clear();
        obj.GetComponents(prepareScratch);
        for (var i = 0; i < prepareScratch.Count; i++) statics.Prepare(w, prepareScratch[i]);
        prepareScratch.Clear();
    }
}
