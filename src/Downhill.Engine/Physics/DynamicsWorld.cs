using System.Numerics;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Terrain;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>
/// Moves the dynamic (non-kinematic) bodies of a scene each physics step with the rigid-body library. Its world
/// holds only the dynamic bodies and the solid static colliders near them; height-field terrain never enters it:
/// each step the bodies' spheres, capsules and box corners are tested against the height field here and the
/// contacts handed to the solver. Kinematic bodies and triggers stay out of it.
/// This file links the bodies and runs the step; parking (<c>DynamicsWorld.Parking.cs</c>), joints
/// (<c>DynamicsWorld.Joints.cs</c>), the nearby statics (<see cref="NearbyStatics"/>), the ground contacts
/// (<see cref="HeightFieldContacts"/>) and the library's shapes (<see cref="LibraryShapes"/>) have files of their own.
/// </summary>
internal sealed partial class DynamicsWorld : IBroadPhaseFilter
{
    /// <summary>Friction of every contact the dynamics makes (snow on cloth and on rock alike).</summary>
    internal const float Friction = 0.6f;

    private readonly PhysicsScene scene;
    private JWorld? world;
    // Sized for a ragdoll and what lies around it, so the first crash of a run does not grow them.
    private readonly List<BodyLink> links = new(64);
    private readonly Dictionary<Rigidbody, BodyLink> byBody = new(64);
    private readonly List<Rigidbody> pending = new(64);
    private readonly List<Collider> nearby = new(64);
    private readonly NearbyStatics statics;
    private readonly HeightFieldContacts surfaces = new();
    private int stepCount;

    public DynamicsWorld(PhysicsScene scene)
    {
        this.scene = scene;
        statics = new NearbyStatics(scene);
    }

    public int BodyCount => links.Count;
    public int StaticCount => statics.Count;

    // The library's code is compiled once per process, whichever world first needs it.
    private static bool libraryWarmed;

    private JWorld EnsureWorld()
    {
        if (world is not null) return world;
        if (!libraryWarmed)
        {
            libraryWarmed = true;
            WarmLibrary();
        }
        world = new JWorld
        {
            SubstepCount = 4,
            BroadPhaseFilter = this,
        };
        world.SolverIterations = (8, 4);
        world.NullBody.Friction = Friction;
        FillLibraryPools(world);
        try
        {
            LibraryReserve.World(world, new JVector(0f, -60000f, 0f));
            statics.ReservePartner = MakeReservePartner(world);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Only a head start: the first crash grows what this did not.
        }
        return world;
    }

    /// <summary>Contact records the library keeps ready: more than a ragdoll on rocks and ground ever uses at once.</summary>
    internal const int ReadyContacts = 512;

    /// <summary>
    /// The library makes a contact record for each new pair of touching shapes and keeps those it no longer needs for
    /// reuse. Making and dropping enough of them when the world is made (while the level loads) means a crash in the
    /// middle of a run takes them from those kept instead of allocating.
    /// </summary>
    private static void FillLibraryPools(JWorld w)
    {
        try
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Dynamic;
            b.AddShape(new SphereShape(0.1f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Position = new JVector(0f, -50000f, 0f);
            b.AffectedByGravity = false;
            var p = b.Position;
            for (var i = 0; i < ReadyContacts; i++) w.RegisterContact(JWorld.RequestId(), b.Shapes[0].ShapeId, w.NullBody, b, p, p, JVector.UnitY);
            w.Step(1f / 50f, false);
            // Removing the body hands its contact records back to the library's store.
            w.Remove(b);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Only a head start: the library makes what it needs when a crash asks for it.
        }
    }

    /// <summary>
    /// Runs the library's solver once, in a world of its own, over the kinds of shape, joint and ground contact a
    /// ragdoll uses: its code is compiled while the level loads instead of in the frame of the first crash.
    /// </summary>
    private static void WarmLibrary()
    {
        try
        {
            using var w = new JWorld { SubstepCount = 4 };
            var a = w.CreateRigidBody();
            a.MotionType = MotionType.Dynamic;
            a.AddShape(new TransformedShape(new BoxShape(0.3f, 0.2f, 0.2f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            a.AddShape(new TransformedShape(new SphereShape(0.1f), new JVector(0f, 0.3f, 0f), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            a.SetMassInertia(10f);
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Dynamic;
            b.AddShape(new TransformedShape(new CapsuleShape(0.07f, 0.4f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(5f);
            b.Position = new JVector(0f, -0.3f, 0f);
            var anchor = new JVector(0f, -0.1f, 0f);
            w.CreateConstraint<BallSocket>(a, b).Initialize(anchor);
            w.CreateConstraint<ConeLimit>(a, b).Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 40f));
            LibraryReserve.IslandSearch(w);
            w.CreateConstraint<TwistAngle>(a, b).Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20f, 70f));
            _ = new Jitter2.Dynamics.Constraints.HingeJoint(w, a, b, anchor, JVector.UnitX, AngularLimit.FromDegree(-90f, 90f), JointDrive.None);
            var ground = JWorld.RequestId();
            for (var step = 0; step < 3; step++)
            {
                var p = b.Position - new JVector(0f, 0.3f, 0f);
                w.RegisterContact(ground, b.Shapes[0].ShapeId, w.NullBody, b, p, p, JVector.UnitY);
                w.Step(1f / 50f, false);
            }
        }
        catch (Exception)
        {
            // Only a head start: the first crash compiles whatever this did not.
        }
    }

    /// <summary>A body without shapes, asleep and out of every pair: the other side of the contacts made to size a static's contact set.</summary>
    private static JBody MakeReservePartner(JWorld w)
    {
        var b = w.CreateRigidBody();
        b.MotionType = MotionType.Dynamic;
        b.AffectedByGravity = false;
        b.SetMassInertia(1f);
        b.Position = new JVector(0f, -70000f, 0f);
        b.Tag = ParkedTag;
        b.SetActivationState(false);
        return b;
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        links.Clear();
        byBody.Clear();
        parked.Clear();
        statics.Clear();
        pending.Clear();
    }

    public void Add(Rigidbody body)
    {
        // The simulation's own memory is made with the first body of a world (at load, by the skier's kinematic
        // body), not at the first crash.
        EnsureWorld();
        if (!pending.Contains(body)) pending.Add(body);
    }

    /// <summary>The body was switched off: it leaves the simulation, and its library body is kept for its return.</summary>
    public void Remove(Rigidbody body)
    {
        pending.Remove(body);
        Park(body);
    }

    /// <summary>The body is gone for good: so is everything the library held for it.</summary>
    public void Forget(Rigidbody body)
    {
        pending.Remove(body);
        Unlink(body);
        if (parked.Remove(body, out var link) && world is not null && link.J.IsValid) world.Remove(link.J);
    }

    /// <summary>A collider was destroyed: a library body kept for it goes too.</summary>
    public void ForgetStatic(Collider c) => statics.Forget(world, c);

    /// <summary>A collider came on: once statics are made ahead of time, its library body is made now (while loading).</summary>
    public void ColliderAdded(Collider c)
    {
        if (!preparesStatics || world is null) return;
        statics.Prepare(world, c);
        FlushReserve(world);
    }

    /// <summary>A setting that the library's body holds changed: rebuild the body at the next step.</summary>
    public void BodyChanged(Rigidbody body)
    {
        if (body.scene is null) return;
        if (!pending.Contains(body)) pending.Add(body);
    }

    /// <summary>The game placed a dynamic body by hand: the next step starts from the transform.</summary>
    public void Teleport(Rigidbody body)
    {
        if (byBody.TryGetValue(body, out var link)) link.Version = int.MinValue;
    }

    private void Unlink(Rigidbody body)
    {
        if (!byBody.Remove(body, out var link)) return;
        links.Remove(link);
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.builtIn is not null && (j.connectedBody == body || j.GetComponent<Rigidbody>() == body)) Unbuild(j);
        }
        if (world is not null && link.J.IsValid) world.Remove(link.J);
    }

    public void Step(float dt)
    {
        if (links.Count == 0 && !AnyToSimulate())
        {
            pending.Clear();
            if (statics.Count > 0) statics.DropAll(world);
            return;
        }
        var w = EnsureWorld();
        w.Gravity = JitterMath.ToJ(scene.gravity);
        stepCount++;
        BuildPending(w);
        BuildJoints(w);
        if (links.Count == 0) return;

        for (var i = 0; i < links.Count; i++) PushToLibrary(links[i], dt);
        scene.Sync();
        for (var i = 0; i < links.Count; i++) GatherSurroundings(w, links[i], dt);
        statics.DropFar(w, stepCount);

        w.Step(dt, false);
        BreakOverloadedJoints(dt / w.SubstepCount);

        for (var i = 0; i < links.Count; i++) PullFromLibrary(links[i]);
        for (var i = 0; i < links.Count; i++) links[i].Version = links[i].Body.transform.version;
    }

    /// <summary>
    /// A joint whose socket carried more than its break force (the impulse of the last substep over its length) tears.
    /// Only the linear load is measured; the break torque is kept as data.
    /// </summary>
    private void BreakOverloadedJoints(float substep)
    {
        // Backwards: a torn joint leaves the list, and a handler may add a replacement at its end.
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (i >= joints.Count) continue;
            var joint = joints[i];
            if (joint.builtIn != this || joint.suspended || joint.isBroken || float.IsPositiveInfinity(joint.breakForce)) continue;
            var force = SocketImpulse(joint) / MathF.Max(1e-6f, substep);
            if (force > joint.breakForce) joint.Break(force);
        }
    }

    private static float SocketImpulse(Joint joint)
    {
        if (joint.jitterJoint is Jitter2.Dynamics.Constraints.HingeJoint hinge) return JitterMath.ToV(hinge.BallSocket.Impulse).Length();
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (joint.constraints[i] is Jitter2.Dynamics.Constraints.BallSocket socket) return JitterMath.ToV(socket.Impulse).Length();
        }
        return 0f;
    }

    /// <summary>Kinematic bodies never need the library; its world is made for the first dynamic one only.</summary>
    private bool AnyToSimulate()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (!b.isDestroyed && b.scene == scene && !b.isKinematic && b.isActiveAndEnabled) return true;
        }
        return false;
    }

    private void BuildPending(JWorld w)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var body = pending[i];
            // A changed body is parked and taken back at once when its shapes still fit (a new mass, say).
            Park(body);
            if (body.isDestroyed || body.scene != scene || body.isKinematic || !body.isActiveAndEnabled) continue;
            try
            {
                if (!Unpark(body)) Link(w, body);
            }
            catch (Exception e)
            {
                Log.Error($"Rigidbody on '{body.name}' could not be simulated: {e.Message}");
            }
        }
        pending.Clear();
    }

    private readonly List<Collider> shapeScratch = new();

    /// <summary>Makes the library body of <paramref name="body"/>; <paramref name="inactive"/>: of a body switched off, from its enabled colliders.</summary>
    private void Link(JWorld w, Rigidbody body, bool inactive = false)
    {
        World.Current.Activity.Note("physics: body built");
        var j = w.CreateRigidBody();
        // The motion type goes first: shapes added to a body of another type would be filed wrongly in the tree.
        j.MotionType = MotionType.Dynamic;
        var link = new BodyLink { Body = body, J = j };
        var t = body.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        shapeScratch.Clear();
        body.gameObject.GetComponentsInChildren(shapeScratch, inactive);
        for (var i = 0; i < shapeScratch.Count; i++)
        {
            var c = shapeScratch[i];
            if (c.isTrigger || c.attachedRigidbody != body || !(inactive ? c.enabled : c.isActiveAndEnabled)) continue;
            if (LibraryShapes.MakeShape(c, pos, inv, out var shape)) link.Shapes.Add(shape);
        }
        shapeScratch.Clear();
        for (var i = 0; i < link.Shapes.Count; i++) j.AddShape(link.Shapes[i].Shape, MassInertiaUpdateMode.Preserve);
        j.SetMassInertia(body.mass);
        link.Mass = body.mass;
        j.Position = JitterMath.ToJ(pos);
        j.Orientation = JitterMath.ToJ(rot);
        j.Velocity = JitterMath.ToJ(body.velocity);
        j.AngularVelocity = JitterMath.ToJ(body.angularVelocity);
        j.Friction = Friction;
        j.Tag = body;
        ApplySettings(link, Time.fixedDeltaTime);
        body.velocityWritten = false;
        for (var p = t.parent; p is not null; p = p.parent) link.Depth++;
        link.Version = t.version;
        AddLink(link);
        byBody[body] = link;
    }

    /// <summary>Keeps the links ordered by depth: parents are written back before their children, so each bone lands where it was simulated.</summary>
    private void AddLink(BodyLink link)
    {
        var at = links.Count;
        while (at > 0 && links[at - 1].Depth > link.Depth) at--;
        links.Insert(at, link);
    }

    private static void ApplySettings(BodyLink link, float dt)
    {
        var b = link.Body;
        link.J.AffectedByGravity = b.useGravity;
        link.J.Damping = (Math.Clamp(b.drag * dt, 0f, 1f), Math.Clamp(b.angularDrag * dt, 0f, 1f));
        var axes = MotionAxes.All;
        var c = b.constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        link.J.AllowedMotion = axes;
    }

    private void PushToLibrary(BodyLink link, float dt)
    {
        var b = link.Body;
        var j = link.J;
        var t = b.transform;
        if (t.version != link.Version)
        {
            j.Position = JitterMath.ToJ(t.position);
            j.Orientation = JitterMath.ToJ(t.rotation);
        }
        if (b.velocityWritten)
        {
            b.velocityWritten = false;
            j.Velocity = JitterMath.ToJ(b.velocity);
            j.AngularVelocity = JitterMath.ToJ(b.angularVelocity);
        }
        ApplySettings(link, dt);
        if (b.pendingForce != Vector3.Zero) j.AddForce(JitterMath.ToJ(b.pendingForce));
        if (b.pendingImpulse != Vector3.Zero) j.ApplyImpulse(JitterMath.ToJ(b.pendingImpulse));
        if (b.pendingTorque != Vector3.Zero) j.Torque += JitterMath.ToJ(b.pendingTorque);
        if (b.pendingAngularImpulse != Vector3.Zero)
        {
            // An angular impulse changes the angular velocity by the inverse inertia; the library keeps it in body space.
            var local = Vector3.Transform(b.pendingAngularImpulse, Quaternion.Inverse(t.rotation));
            var invI = j.InverseInertia;
            var dl = JitterMath.ToV(JVector.Transform(JitterMath.ToJ(local), (JMatrix)invI));
            j.AngularVelocity += JitterMath.ToJ(Vector3.Transform(dl, t.rotation));
        }
        b.pendingForce = b.pendingImpulse = b.pendingTorque = b.pendingAngularImpulse = Vector3.Zero;
        if (!b.IsSleeping() && !j.IsActive) j.SetActivationState(true);
    }

    private void PullFromLibrary(BodyLink link)
    {
        var j = link.J;
        if (!j.IsActive)
        {
            // Asleep: nothing moved, so the scene is left untouched.
            link.Body.sleeping = true;
            link.Body.SetSimulatedVelocity(Vector3.Zero, Vector3.Zero);
            return;
        }
        var pos = JitterMath.ToV(j.Position);
        var rot = Quaternion.Normalize(JitterMath.ToQ(j.Orientation));
        var v = JitterMath.ToV(j.Velocity);
        var w = JitterMath.ToV(j.AngularVelocity);
        if (!ShapeMath.IsFinite(pos) || !ShapeMath.IsFinite(v) || !ShapeMath.IsFinite(w) || !float.IsFinite(rot.W))
        {
            // Never let a numeric blow-up reach the scene: put the body back where it was, at rest.
            Log.Warning($"Rigidbody on '{link.Body.name}' lost its state in the solver and was stopped.");
            j.Position = JitterMath.ToJ(link.Body.transform.position);
            j.Orientation = JitterMath.ToJ(link.Body.transform.rotation);
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            link.Body.SetSimulatedVelocity(Vector3.Zero, Vector3.Zero);
            return;
        }
        var maxW = link.Body.maxAngularVelocity;
        if (maxW > 0f && w.LengthSquared() > maxW * maxW)
        {
            w *= maxW / w.Length();
            j.AngularVelocity = JitterMath.ToJ(w);
        }
        link.Body.transform.SetPositionAndRotation(pos, rot);
        link.Body.SetSimulatedVelocity(v, w);
        link.Body.sleeping = false;
    }

    /// <summary>Finds what lies around a body: static colliders enter the library's world, height fields give contacts.</summary>
    private void GatherSurroundings(JWorld w, BodyLink link, float dt)
    {
        if (link.Shapes.Count == 0) return;
        var j = link.J;
        var pos = JitterMath.ToV(j.Position);
        var rot = JitterMath.ToQ(j.Orientation);
        var v = JitterMath.ToV(j.Velocity);
        var reach = 0.25f + v.Length() * dt * 2f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < link.Shapes.Count; i++)
        {
            var box = link.Shapes[i].Shape.WorldBoundingBox;
            min = Vector3.Min(min, JitterMath.ToV(box.Min));
            max = Vector3.Max(max, JitterMath.ToV(box.Max));
        }
        min -= new Vector3(reach);
        max += new Vector3(reach);
        nearby.Clear();
        var visitor = new NearbyVisitor { Into = nearby };
        scene.Tree.Query(min, max, ref visitor);
        for (var n = 0; n < nearby.Count; n++)
        {
            var c = nearby[n];
            if (c is TerrainCollider or MeshCollider { IsGround: true }) surfaces.Add(w, link, c, pos, rot, v, dt);
            else statics.Keep(w, c, stepCount);
        }
        nearby.Clear();
    }

    private struct NearbyVisitor : ITreeVisitor
    {
        public List<Collider> Into;

        public bool Visit(Collider collider)
        {
            if (!collider.isTrigger && collider.attachedRigidbody is null) Into.Add(collider);
            return true;
        }
    }

    /// <summary>Pairs the library tests: never two non-dynamic bodies, never a parked body, never a body with itself or with a body jointed to it.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        if (ReferenceEquals(ba.Tag, ParkedTag) || ReferenceEquals(bb.Tag, ParkedTag)) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return !jointPairs.Contains(Key(ba.RigidBodyId, bb.RigidBodyId));
    }
}
