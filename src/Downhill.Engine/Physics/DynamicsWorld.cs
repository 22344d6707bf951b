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
/// </summary>
internal sealed class DynamicsWorld : IBroadPhaseFilter
{
    /// <summary>Friction of every contact the dynamics makes (snow on cloth and on rock alike).</summary>
    private const float Friction = 0.6f;
    /// <summary>Static colliders not near any dynamic body for this many steps leave the library's world.</summary>
    private const int StaticKeepSteps = 50;

    private readonly PhysicsScene scene;
    private JWorld? world;
    private readonly List<BodyLink> links = new();
    private readonly Dictionary<Rigidbody, BodyLink> byBody = new();
    /// <summary>
    /// Library bodies of rigid bodies that were switched off, kept asleep and outside every pair so that switching
    /// them on again (a ragdoll after each crash) reuses them instead of making new bodies, shapes and constraints.
    /// </summary>
    private readonly Dictionary<Rigidbody, BodyLink> parked = new();
    private static readonly object ParkedTag = new();
    private readonly List<Rigidbody> pending = new();
    private readonly List<Joint> joints = new();
    private readonly HashSet<(ulong, ulong)> jointPairs = new();
    private readonly Dictionary<Collider, StaticLink> statics = new();
    private readonly List<StaticLink> staticList = new();
    private readonly Dictionary<Collider, ulong> surfaceIds = new();
    private readonly List<Collider> nearby = new();
    private int stepCount;

    public DynamicsWorld(PhysicsScene scene)
    {
        this.scene = scene;
    }

    public int BodyCount => links.Count;
    public int StaticCount => staticList.Count;

    private sealed class BodyLink
    {
        public Rigidbody Body = null!;
        public JBody J = null!;
        public int Depth;
        public int Version;
        public float Mass;
        public readonly List<ShapeLink> Shapes = new();
    }

    private struct ShapeLink
    {
        public ShapeKind Kind;
        public RigidBodyShape Shape;
        /// <summary>Shape centre and orientation relative to the body.</summary>
        public Vector3 Offset;
        public Quaternion Orientation;
        public float Radius;
        /// <summary>Capsule: half the distance between the cap centres; box: half sizes.</summary>
        public Vector3 Half;
    }

    private sealed class StaticLink
    {
        public Collider Source = null!;
        public JBody J = null!;
        public int Version;
        public int LastSeen;
    }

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
        return world;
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

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        links.Clear();
        byBody.Clear();
        parked.Clear();
        statics.Clear();
        staticList.Clear();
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

    public void AddJoint(Joint joint)
    {
        if (!joints.Contains(joint)) joints.Add(joint);
    }

    /// <summary>The joint was switched off: its constraints stay, switched off, for when it comes back.</summary>
    public void RemoveJoint(Joint joint)
    {
        joints.Remove(joint);
        if (joint.builtIn == this) Suspend(joint);
    }

    public void ForgetJoint(Joint joint)
    {
        joints.Remove(joint);
        Unbuild(joint);
    }

    private static void Suspend(Joint joint)
    {
        if (joint.suspended) return;
        joint.suspended = true;
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (joint.constraints[i].IsValid) joint.constraints[i].IsEnabled = false;
        }
        try
        {
            joint.jitterJoint?.Disable();
        }
        catch (InvalidOperationException)
        {
            // Its constraints went with a removed body already; the joint is rebuilt when it is needed.
        }
    }

    private static void Resume(Joint joint)
    {
        if (!joint.suspended) return;
        joint.suspended = false;
        for (var i = 0; i < joint.constraints.Count; i++) joint.constraints[i].IsEnabled = true;
        try
        {
            joint.jitterJoint?.Enable();
        }
        catch (InvalidOperationException)
        {
            // Its constraints went with a removed body; the joint is made again once it is noticed.
        }
    }

    /// <summary>
    /// Takes a body out of the simulation without destroying its library body: it is stopped and tagged so the pair
    /// filter leaves it alone, and the constraints of its joints are switched off.
    /// </summary>
    private void Park(Rigidbody body)
    {
        if (!byBody.Remove(body, out var link)) return;
        links.Remove(link);
        if (world is null || !link.J.IsValid) return;
        if (body.isDestroyed)
        {
            world.Remove(link.J);
            return;
        }
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.builtIn == this && (j.builtOwn == link.J || j.builtParent == link.J)) Suspend(j);
        }
        // It stays a dynamic body (switching the motion type costs the library memory each time), asleep, still,
        // weightless, without constraints and left out of every pair, so nothing can wake or move it.
        link.J.Velocity = JVector.Zero;
        link.J.AngularVelocity = JVector.Zero;
        link.J.AffectedByGravity = false;
        link.J.Tag = ParkedTag;
        link.J.SetActivationState(false);
        parked[body] = link;
    }

    /// <summary>Brings a parked library body back for <paramref name="body"/> when its shapes still fit its colliders.</summary>
    private bool Unpark(Rigidbody body)
    {
        if (!parked.Remove(body, out var link)) return false;
        var w = world!;
        if (!link.J.IsValid) return false;
        if (!ShapesStillFit(link, body))
        {
            w.Remove(link.J);
            return false;
        }
        var j = link.J;
        var t = body.transform;
                if (link.Mass != body.mass)
        {
            j.SetMassInertia(body.mass);
            link.Mass = body.mass;
        }
        j.Position = JitterMath.ToJ(t.position);
        j.Orientation = JitterMath.ToJ(t.rotation);
        j.Velocity = JitterMath.ToJ(body.velocity);
        j.AngularVelocity = JitterMath.ToJ(body.angularVelocity);
        j.Tag = body;
        ApplySettings(link, Time.fixedDeltaTime);
        body.velocityWritten = false;
        j.SetActivationState(true);
        link.Depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) link.Depth++;
        link.Version = t.version;
        AddLink(link);
        byBody[body] = link;
        return true;
    }

    /// <summary>True when the body's solid colliders would make the same shapes, in the same order, as the parked ones.</summary>
    private static bool ShapesStillFit(BodyLink link, Rigidbody body)
    {
        var t = body.transform;
        var pos = t.position;
        var inv = Quaternion.Inverse(t.rotation);
        ShapeScratch.Clear();
        body.gameObject.GetComponentsInChildren(ShapeScratch);
        var n = 0;
        var fit = true;
        for (var i = 0; i < ShapeScratch.Count && fit; i++)
        {
            var c = ShapeScratch[i];
            if (c.isTrigger || c.attachedRigidbody != body || !c.isActiveAndEnabled) continue;
            // Hulls are not compared: a body with one is made again.
            if (c is MeshCollider)
            {
                fit = false;
                break;
            }
            if (!Describe(c, pos, inv, out var now, out _)) continue;
            fit = n < link.Shapes.Count && SameShape(link.Shapes[n], now);
            n++;
        }
        ShapeScratch.Clear();
        return fit && n == link.Shapes.Count;
    }

    private static bool SameShape(in ShapeLink a, in ShapeLink b)
    {
        const float Tolerance = 1e-4f;
        return a.Kind == b.Kind &&
               MathF.Abs(a.Radius - b.Radius) <= Tolerance &&
               Vector3.DistanceSquared(a.Half, b.Half) <= Tolerance * Tolerance &&
               Vector3.DistanceSquared(a.Offset, b.Offset) <= Tolerance * Tolerance &&
               MathF.Abs(Quaternion.Dot(a.Orientation, b.Orientation)) >= 1f - Tolerance;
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

    private void Unbuild(Joint joint)
    {
        if (joint.builtIn != this) return;
        joint.builtIn = null;
        joint.builtOwn = null;
        joint.builtParent = null;
        joint.suspended = false;
        jointPairs.Remove(joint.pairKey);
        if (world is null) return;
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (joint.constraints[i].IsValid) world.Remove(joint.constraints[i]);
        }
        joint.constraints.Clear();
        if (joint.jitterJoint is not null)
        {
            try
            {
                joint.jitterJoint.Remove();
            }
            catch (InvalidOperationException)
            {
                // Its constraints went with a removed body already.
            }
            joint.jitterJoint = null;
        }
    }

    public void Step(float dt)
    {
        if (links.Count == 0 && !AnyToSimulate())
        {
            pending.Clear();
            if (staticList.Count > 0) DropAllStatics();
            return;
        }
        var w = EnsureWorld();
        w.Gravity = JitterMath.ToJ(Physics.gravity);
        stepCount++;
        BuildPending(w);
        BuildJoints(w);
        if (links.Count == 0) return;

        for (var i = 0; i < links.Count; i++) PushToLibrary(links[i], dt);
        scene.Sync();
        for (var i = 0; i < links.Count; i++) GatherSurroundings(w, links[i], dt);
        DropFarStatics(w);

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

    private static readonly List<Collider> ShapeScratch = new();

    private void Link(JWorld w, Rigidbody body)
    {
        var j = w.CreateRigidBody();
        // The motion type goes first: shapes added to a body of another type would be filed wrongly in the tree.
        j.MotionType = MotionType.Dynamic;
        var link = new BodyLink { Body = body, J = j };
        var t = body.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        ShapeScratch.Clear();
        body.gameObject.GetComponentsInChildren(ShapeScratch);
        for (var i = 0; i < ShapeScratch.Count; i++)
        {
            var c = ShapeScratch[i];
            if (c.isTrigger || c.attachedRigidbody != body || !c.isActiveAndEnabled) continue;
            if (MakeShape(c, pos, inv, out var shape)) link.Shapes.Add(shape);
        }
        ShapeScratch.Clear();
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

    /// <summary>A library shape for a solid collider, placed relative to a body at <paramref name="bodyPos"/> turned by the inverse of <paramref name="invRot"/>.</summary>
    private static bool MakeShape(Collider c, Vector3 bodyPos, Quaternion invRot, out ShapeLink link)
    {
        if (c is MeshCollider mesh)
        {
            link = default;
            if (mesh.IsGround || !HullOf(mesh, out var hull, out var meshCentre)) return false;
            link.Kind = c.Kind;
            link.Offset = Vector3.Transform(meshCentre - bodyPos, invRot);
            link.Orientation = Quaternion.Normalize(invRot * mesh.transform.rotation);
            link.Shape = Placed(hull, link);
            return true;
        }
        if (!Describe(c, bodyPos, invRot, out link, out var length)) return false;
        RigidBodyShape core = link.Kind switch
        {
            ShapeKind.Sphere => new SphereShape(link.Radius),
            ShapeKind.Capsule => new CapsuleShape(link.Radius, length),
            _ => new BoxShape(link.Half.X * 2f, link.Half.Y * 2f, link.Half.Z * 2f),
        };
        link.Shape = Placed(core, link);
        return true;
    }

    private static RigidBodyShape Placed(RigidBodyShape core, in ShapeLink link)
    {
        var m = JMatrix.CreateFromQuaternion(JitterMath.ToJ(link.Orientation));
        return new TransformedShape(core, JitterMath.ToJ(link.Offset), m);
    }

    /// <summary>Where and how large the library shape of a sphere, capsule or box collider is, relative to its body; nothing is made.</summary>
    private static bool Describe(Collider c, Vector3 bodyPos, Quaternion invRot, out ShapeLink link, out float capsuleLength)
    {
        link = default;
        capsuleLength = 0f;
        c.Refresh();
        Vector3 centre;
        Quaternion worldOrientation;
        switch (c)
        {
            case SphereCollider s:
                if (s.WorldRadius <= 1e-4f) return false;
                centre = s.WorldCenter;
                worldOrientation = s.transform.rotation;
                link.Radius = s.WorldRadius;
                break;
            case CapsuleCollider cap:
            {
                if (cap.WorldRadius <= 1e-4f) return false;
                var axis = cap.WorldP1 - cap.WorldP0;
                var length = axis.Length();
                capsuleLength = length;
                centre = (cap.WorldP0 + cap.WorldP1) * 0.5f;
                worldOrientation = length > 1e-5f ? FromTo(Vector3.UnitY, axis / length) : Quaternion.Identity;
                link.Radius = cap.WorldRadius;
                link.Half = new Vector3(0f, length * 0.5f, 0f);
                break;
            }
            case BoxCollider box:
            {
                var h = box.WorldBox.HalfSize;
                if (h.X <= 1e-4f || h.Y <= 1e-4f || h.Z <= 1e-4f) return false;
                centre = box.WorldBox.Center;
                worldOrientation = box.transform.rotation;
                link.Half = h;
                break;
            }
            default:
                return false;
        }
        link.Kind = c.Kind;
        link.Offset = Vector3.Transform(centre - bodyPos, invRot);
        link.Orientation = Quaternion.Normalize(invRot * worldOrientation);
        return true;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>
    /// The convex hull of a mesh collider's scaled vertices, centred on their box (rocks and ramps are convex enough).
    /// Given as a point cloud: the library takes any points that way, interior ones included.
    /// </summary>
    private static bool HullOf(MeshCollider mesh, out RigidBodyShape hull, out Vector3 worldCentre)
    {
        hull = null!;
        worldCentre = default;
        var m = mesh.sharedMesh;
        if (m is null || m.vertices.Length < 4) return false;
        var t = mesh.transform;
        var scale = t.lossyScale;
        var v = m.vertices;
        var min = v[0];
        var max = v[0];
        for (var i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        var local = (min + max) * 0.5f;
        worldCentre = t.TransformPoint(local);
        var unique = new HashSet<Vector3>();
        for (var i = 0; i < v.Length; i++) unique.Add(v[i]);
        var points = new JVector[unique.Count];
        var k = 0;
        foreach (var p in unique) points[k++] = JitterMath.ToJ((p - local) * scale);
        try
        {
            hull = new PointCloudShape(points);
            return true;
        }
        catch (ArgumentException)
        {
            // A flat mesh has no volume; the bodies simply do not meet it.
            return false;
        }
    }

    private void BuildJoints(JWorld w)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var own = joint.GetComponent<Rigidbody>();
            BodyLink? ownLink = null;
            JBody? parent = null;
            var bodiesLive = own is not null && byBody.TryGetValue(own, out ownLink) && LiveParent(w, joint, out parent);
            if (joint.builtIn == this)
            {
                if (StillValid(joint))
                {
                    // Constraints made between these very bodies with these settings are switched back on, not made again.
                    if (bodiesLive && ownLink!.J == joint.builtOwn && parent == joint.builtParent && joint.builtSettings == joint.CurrentSettings)
                    {
                        Resume(joint);
                        continue;
                    }
                    if (!bodiesLive)
                    {
                        Suspend(joint);
                        continue;
                    }
                }
                Unbuild(joint);
            }
            if (!bodiesLive || ownLink is null || parent is null) continue;
            // The constraints take their zero from the bodies' poses when they are made: make them in the rest pose.
            var ownJ = ownLink.J;
            var livePosition = ownJ.Position;
            var liveOrientation = ownJ.Orientation;
            Quaternion restRot;
            Vector3 restPos;
            if (joint.connectedBody is null)
            {
                restRot = joint.restRotation;
                restPos = joint.restPosition;
            }
            else
            {
                var pr = JitterMath.ToQ(parent.Orientation);
                restRot = Quaternion.Normalize(pr * joint.restRotation);
                restPos = JitterMath.ToV(parent.Position) + Vector3.Transform(joint.restPosition, pr);
            }
            ownJ.Position = JitterMath.ToJ(restPos);
            ownJ.Orientation = JitterMath.ToJ(restRot);
            var t = joint.transform;
            var anchor = restPos + Vector3.Transform(joint.anchor * t.lossyScale, restRot);
            var axis = Vector3.Transform(joint.axis.LengthSquared() > 1e-12f ? Vector3.Normalize(joint.axis) : Vector3.UnitX, restRot);
            try
            {
                joint.Build(this, w, parent, ownJ, anchor, axis);
                joint.builtIn = this;
                joint.builtOwn = ownJ;
                joint.builtParent = parent;
                joint.builtSettings = joint.CurrentSettings;
                joint.suspended = false;
                if (!joint.enableCollision && parent != w.NullBody)
                {
                    joint.pairKey = Key(parent.RigidBodyId, ownLink.J.RigidBodyId);
                    jointPairs.Add(joint.pairKey);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{joint.GetType().Name} on '{joint.name}' could not be made: {e.Message}");
                joint.builtIn = this;
                Unbuild(joint);
                joints.RemoveAt(i--);
            }
            finally
            {
                ownJ.Position = livePosition;
                ownJ.Orientation = liveOrientation;
            }
        }
    }

    /// <summary>The library body a joint hangs on: the world's, or that of a connected body being simulated.</summary>
    private bool LiveParent(JWorld w, Joint joint, out JBody? parent)
    {
        parent = null;
        if (joint.connectedBody is null)
        {
            parent = w.NullBody;
            return true;
        }
        if (!byBody.TryGetValue(joint.connectedBody, out var parentLink)) return false;
        parent = parentLink.J;
        return true;
    }

    private static bool StillValid(Joint joint)
    {
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (!joint.constraints[i].IsValid) return false;
        }
        return true;
    }

    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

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
            if (c is TerrainCollider or MeshCollider { IsGround: true }) SurfaceContacts(w, link, c, pos, rot, v, dt);
            else KeepStatic(w, c);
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

    private void KeepStatic(JWorld w, Collider c)
    {
        if (statics.TryGetValue(c, out var link))
        {
            link.LastSeen = stepCount;
            var t = c.transform;
            if (t.version != link.Version)
            {
                link.Version = t.version;
                link.J.Position = JitterMath.ToJ(t.position);
                link.J.Orientation = JitterMath.ToJ(t.rotation);
            }
            return;
        }
        var tr = c.transform;
        var pos = tr.position;
        var rot = tr.rotation;
        if (!MakeShape(c, pos, Quaternion.Inverse(rot), out var shape)) return;
        var j = w.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.AddShape(shape.Shape, MassInertiaUpdateMode.Preserve);
        j.Position = JitterMath.ToJ(pos);
        j.Orientation = JitterMath.ToJ(rot);
        j.Friction = Friction;
        link = new StaticLink { Source = c, J = j, Version = tr.version, LastSeen = stepCount };
        statics.Add(c, link);
        staticList.Add(link);
    }

    private void DropFarStatics(JWorld w)
    {
        for (var i = staticList.Count - 1; i >= 0; i--)
        {
            var s = staticList[i];
            if (s.LastSeen >= stepCount - StaticKeepSteps && s.Source.scene == scene) continue;
            if (s.J.IsValid) w.Remove(s.J);
            statics.Remove(s.Source);
            staticList.RemoveAt(i);
        }
    }

    private void DropAllStatics()
    {
        for (var i = 0; i < staticList.Count; i++)
        {
            if (world is not null && staticList[i].J.IsValid) world.Remove(staticList[i].J);
        }
        staticList.Clear();
        statics.Clear();
    }

    private ulong SurfaceId(Collider surface)
    {
        if (!surfaceIds.TryGetValue(surface, out var id))
        {
            id = JWorld.RequestId();
            surfaceIds.Add(surface, id);
        }
        return id;
    }

    /// <summary>Contacts of a body's shapes with a ground surface: spheres and cap spheres by nearest point, boxes by corners.</summary>
    private void SurfaceContacts(JWorld w, BodyLink link, Collider surface, Vector3 pos, Quaternion rot, Vector3 v, float dt)
    {
        var id = SurfaceId(surface);
        var approach = MathF.Max(0f, -v.Y) * dt;
        var margin = 0.04f + approach * 1.5f;
        for (var i = 0; i < link.Shapes.Count; i++)
        {
            var s = link.Shapes[i];
            var centre = pos + Vector3.Transform(s.Offset, rot);
            var orientation = rot * s.Orientation;
            var shapeId = s.Shape.ShapeId;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    SphereContact(w, id, shapeId, link.J, surface, centre, s.Radius, margin);
                    break;
                case ShapeKind.Capsule:
                {
                    var axis = Vector3.Transform(new Vector3(0f, s.Half.Y, 0f), orientation);
                    SphereContact(w, id, shapeId, link.J, surface, centre - axis, s.Radius, margin);
                    SphereContact(w, id, shapeId, link.J, surface, centre, s.Radius, margin);
                    SphereContact(w, id, shapeId, link.J, surface, centre + axis, s.Radius, margin);
                    break;
                }
                case ShapeKind.Box:
                    for (var k = 0; k < 8; k++)
                    {
                        var corner = new Vector3((k & 1) != 0 ? s.Half.X : -s.Half.X, (k & 2) != 0 ? s.Half.Y : -s.Half.Y, (k & 4) != 0 ? s.Half.Z : -s.Half.Z);
                        SphereContact(w, id, shapeId, link.J, surface, centre + Vector3.Transform(corner, orientation), 0f, margin);
                    }
                    break;
                default:
                    // A hull: its box corners stand in for it.
                    break;
            }
        }
    }

    private static void SphereContact(JWorld w, ulong surfaceId, ulong shapeId, JBody body, Collider surface, Vector3 c, float r, float margin)
    {
        Vector3 n;
        float separation;
        if (surface is TerrainCollider terrain)
        {
            if (!terrain.SurfaceHeight(c.X, c.Z, out var h)) return;
            if (c.Y <= h)
            {
                // Below the surface: push straight out along the ground's normal.
                n = terrain.SurfaceNormal(c.X, c.Z);
                separation = (c.Y - h) * n.Y - r;
            }
            else
            {
                if (c.Y - h > r + margin + 0.5f) return;
                if (!terrain.ClosestPointInternal(c, r + margin, out var q)) return;
                var d = c - q;
                var len = d.Length();
                n = len > 1e-5f ? d / len : terrain.SurfaceNormal(c.X, c.Z);
                if (n.Y < 0.2f) n = terrain.SurfaceNormal(c.X, c.Z);
                separation = len - r;
            }
        }
        else
        {
            // A ground mesh is one-sided and faces up: behind its nearest triangle is under the ground.
            var mesh = (MeshCollider)surface;
            if (!mesh.NearestSurface(c, r + margin + 0.5f, out var q, out var face)) return;
            var d = c - q;
            var along = Vector3.Dot(d, face);
            if (along <= 0f)
            {
                n = face;
                separation = along - r;
            }
            else
            {
                var len = d.Length();
                n = len > 1e-5f ? d / len : face;
                if (Vector3.Dot(n, face) < 0.2f) n = face;
                separation = len - r;
            }
        }
        if (separation > margin) return;
        var onBody = c - n * r;
        var onGround = onBody - n * separation;
        var jn = JitterMath.ToJ(n);
        var p1 = JitterMath.ToJ(onGround);
        var p2 = JitterMath.ToJ(onBody);
        w.RegisterContact(surfaceId, shapeId, w.NullBody, body, p1, p2, jn);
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
