using System.Numerics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>
/// The solid static colliders (rocks, trees, ramps) near the simulated bodies, as static bodies of the library's
/// world: each enters when a body comes near and leaves when none has been near for <see cref="KeepSteps"/> steps.
/// A collider's library body, once made, is kept for the collider's life: leaving parks it far away, out of every
/// pair, and coming near again brings it back, so the pooled obstacles a ragdoll falls on cost no new library
/// objects (made while the level loads, see <see cref="Prepare"/>) and no allocation at a crash.
/// </summary>
internal sealed class NearbyStatics
{
    /// <summary>Static colliders not near any dynamic body for this many steps leave the library's world.</summary>
    private const int KeepSteps = 50;

    /// <summary>Where parked statics wait: far below every course, each in a place of its own.</summary>
    private const float ParkDepth = -100000f;
    private const float ParkSpacing = 40f;

    private readonly PhysicsScene scene;
    private readonly Dictionary<Collider, StaticLink> byCollider = new();
    // Sized for the obstacles around a crash, so the first one does not grow it.
    private readonly List<StaticLink> live = new(128);
    private int parkSlots;
    private bool preparing;

    /// <summary>The body on the other side of the contacts that size a prepared static's contact set; none: not sized.</summary>
    public JBody? ReservePartner { get; set; }

    /// <summary>The contacts made to size prepared statics' contact sets, until the world drops them.</summary>
    public LibraryReserve Reserve { get; } = new();

    public NearbyStatics(PhysicsScene scene)
    {
        this.scene = scene;
    }

    private sealed class StaticLink
    {
        public Collider Source = null!;
        public JBody J = null!;
        public ShapeLink Shape;
        public Mesh? Mesh;
        public Vector3 MeshScale;
        // The sizes the library shape was made at; a later size is reached by scaling it.
        public ShapeLink Made;
        public Vector3 MadeMeshScale;
        public int Version;
        public int LastSeen;
        public bool Live;
        public JVector ParkPosition;
    }

    /// <summary>Statics near a simulated body right now.</summary>
    public int Count => live.Count;

    /// <summary>Statics with a library body, near a body or parked.</summary>
    public int KnownCount => byCollider.Count;

    /// <summary>Whether the collider is one a simulated body can lie on: solid, static, not the ground.</summary>
    public static bool Takes(Collider c) =>
        !c.isTrigger && c.attachedRigidbody is null && c is not TerrainCollider && c is not MeshCollider { IsGround: true };

    /// <summary>Puts a static collider found near a body into the library's world, or keeps the one there up to date.</summary>
    public void Keep(JWorld w, Collider c, int step)
    {
        if (byCollider.TryGetValue(c, out var link) && !Fits(link, c) && !Reshape(link, c))
        {
            World.Current.Activity.Note("physics: static remade");
            Forget(w, link);
            link = null;
        }
        if (link is null)
        {
            link = Make(w, c);
            if (link is null) return;
        }
        link.LastSeen = step;
        if (!link.Live)
        {
            link.Live = true;
            link.J.Tag = null;
            link.Version = int.MinValue;
            live.Add(link);
        }
        var t = c.transform;
        if (t.version == link.Version) return;
        link.Version = t.version;
        link.J.Position = JitterMath.ToJ(t.position);
        link.J.Orientation = JitterMath.ToJ(t.rotation);
    }

    /// <summary>Makes the library body of a static collider ahead of time and parks it.</summary>
    public void Prepare(JWorld w, Collider c)
    {
        if (byCollider.ContainsKey(c) || !Takes(c)) return;
        preparing = true;
        var link = Make(w, c);
        preparing = false;
        if (link is null) return;
        Park(link);
        if (ReservePartner is not null) Reserve.Contacts(w, link.J, ReservePartner, LibraryReserve.StaticContacts);
    }

    /// <summary>The collider is destroyed: its library body goes too.</summary>
    public void Forget(JWorld? w, Collider c)
    {
        if (!byCollider.TryGetValue(c, out var link)) return;
        if (w is not null) Forget(w, link);
        else byCollider.Remove(c);
    }

    /// <summary>Parks the colliders no body came near for a while; forgets those switched off for good.</summary>
    public void DropFar(JWorld w, int step)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var s = live[i];
            if (s.LastSeen >= step - KeepSteps && s.Source.scene == scene) continue;
            live.RemoveAt(i);
            if (Gone(s)) Forget(w, s);
            else Park(s);
        }
    }

    /// <summary>No body is simulated any more: every static is parked.</summary>
    public void DropAll(JWorld? world)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var s = live[i];
            live.RemoveAt(i);
            if (Gone(s) && world is not null) Forget(world, s);
            else Park(s);
        }
    }

    /// <summary>Forgets every static without touching the library (its world is gone).</summary>
    public void Clear()
    {
        byCollider.Clear();
        live.Clear();
        ReservePartner = null;
        parkSlots = 0;
    }

    private StaticLink? Make(JWorld w, Collider c)
    {
        var tr = c.transform;
        var pos = tr.position;
        var rot = tr.rotation;
        if (!LibraryShapes.MakeShape(c, pos, Quaternion.Inverse(rot), out var shape)) return null;
        World.Current.Activity.Note(preparing ? "physics: static prepared" : "physics: static built");
        var j = w.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.AddShape(shape.Shape, MassInertiaUpdateMode.Preserve);
        j.Position = JitterMath.ToJ(pos);
        j.Orientation = JitterMath.ToJ(rot);
        j.Friction = DynamicsWorld.Friction;
        var slot = parkSlots++;
        var link = new StaticLink
        {
            Source = c,
            J = j,
            Shape = shape,
            Made = shape,
            Version = tr.version,
            ParkPosition = new JVector(slot % 100 * ParkSpacing, ParkDepth, slot / 100 * ParkSpacing),
        };
        if (c is MeshCollider mesh)
        {
            link.Mesh = mesh.sharedMesh;
            link.MeshScale = link.MadeMeshScale = tr.lossyScale;
        }
        byCollider.Add(c, link);
        return link;
    }

    private static void Park(StaticLink link)
    {
        link.Live = false;
        link.J.Tag = DynamicsWorld.ParkedTag;
        link.J.Position = link.ParkPosition;
    }

    private void Forget(JWorld w, StaticLink link)
    {
        if (link.J.IsValid) w.Remove(link.J);
        byCollider.Remove(link.Source);
        if (link.Live) live.Remove(link);
        link.Live = false;
    }

    private bool Gone(StaticLink link) => link.Source.isDestroyed || link.Source.gameObject.isDestroyed;

    /// <summary>
    /// Fits the kept library shape to a collider that came back at another size (pooled trees and rocks are scaled
    /// when they are placed) by scaling it, instead of making a new one; false when that cannot be done (a capsule,
    /// another mesh).
    /// </summary>
    private static bool Reshape(StaticLink link, Collider c)
    {
        if (link.J.Shapes.Count != 1 || link.J.Shapes[0] is not TransformedShape placed) return false;
        var t = c.transform;
        Vector3 ratio;
        Quaternion orientation;
        Vector3 offset;
        if (c is MeshCollider mesh)
        {
            if (!ReferenceEquals(mesh.sharedMesh, link.Mesh) || mesh.sharedMesh is null) return false;
            var scale = t.lossyScale;
            if (!NonZero(link.MadeMeshScale)) return false;
            ratio = scale / link.MadeMeshScale;
            orientation = link.Made.Orientation;
            // The hull is centred on the mesh's box, which moves with the scale.
            offset = Vector3.Transform(t.TransformPoint(mesh.sharedMesh.bounds.center) - t.position, Quaternion.Inverse(t.rotation));
            link.MeshScale = scale;
        }
        else
        {
            if (!LibraryShapes.Describe(c, t.position, Quaternion.Inverse(t.rotation), out var now, out _) || now.Kind != link.Made.Kind) return false;
            switch (now.Kind)
            {
                case ShapeKind.Sphere:
                    ratio = new Vector3(now.Radius / link.Made.Radius);
                    break;
                case ShapeKind.Box:
                    if (!NonZero(link.Made.Half)) return false;
                    ratio = now.Half / link.Made.Half;
                    break;
                default:
                    return false;
            }
            orientation = now.Orientation;
            offset = now.Offset;
            link.Shape = now;
            link.Shape.Shape = placed;
        }
        var rotation = JMatrix.CreateFromQuaternion(JitterMath.ToJ(orientation));
        var stretch = JMatrix.CreateScale(ratio.X, ratio.Y, ratio.Z);
        placed.Transformation = JMatrix.Multiply(rotation, stretch);
        placed.Translation = JitterMath.ToJ(offset);
        // The new extent reaches the library's tree when the body is placed again, right after this.
        link.Version = int.MinValue;
        return true;
    }

    private static bool NonZero(Vector3 v) => MathF.Abs(v.X) > 1e-6f && MathF.Abs(v.Y) > 1e-6f && MathF.Abs(v.Z) > 1e-6f;

    /// <summary>Whether the kept library shape still matches the collider (a pooled obstacle may come back scaled).</summary>
    private static bool Fits(StaticLink link, Collider c)
    {
        var t = c.transform;
        if (c is MeshCollider mesh) return ReferenceEquals(mesh.sharedMesh, link.Mesh) && Vector3.DistanceSquared(t.lossyScale, link.MeshScale) < 1e-8f;
        return LibraryShapes.Describe(c, t.position, Quaternion.Inverse(t.rotation), out var now, out _) && LibraryShapes.SameShape(now, link.Shape);
    }
}
