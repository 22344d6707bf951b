using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>
/// The solid static colliders (rocks, trees, ramps) near the simulated bodies, as static bodies of the library's
/// world: each enters when a body comes near and leaves when none has been near for <see cref="KeepSteps"/> steps.
/// </summary>
internal sealed class NearbyStatics
{
    /// <summary>Static colliders not near any dynamic body for this many steps leave the library's world.</summary>
    private const int KeepSteps = 50;

    private readonly PhysicsScene scene;
    private readonly Dictionary<Collider, StaticLink> byCollider = new();
    private readonly List<StaticLink> list = new();

    public NearbyStatics(PhysicsScene scene)
    {
        this.scene = scene;
    }

    private sealed class StaticLink
    {
        public Collider Source = null!;
        public JBody J = null!;
        public int Version;
        public int LastSeen;
    }

    public int Count => list.Count;

    /// <summary>Puts a static collider found near a body into the library's world, or keeps the one there up to date.</summary>
    public void Keep(JWorld w, Collider c, int step)
    {
        if (byCollider.TryGetValue(c, out var link))
        {
            link.LastSeen = step;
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
        if (!LibraryShapes.MakeShape(c, pos, Quaternion.Inverse(rot), out var shape)) return;
        var j = w.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.AddShape(shape.Shape, MassInertiaUpdateMode.Preserve);
        j.Position = JitterMath.ToJ(pos);
        j.Orientation = JitterMath.ToJ(rot);
        j.Friction = DynamicsWorld.Friction;
        link = new StaticLink { Source = c, J = j, Version = tr.version, LastSeen = step };
        byCollider.Add(c, link);
        list.Add(link);
    }

    /// <summary>Takes out the colliders no body came near for a while, and those switched off.</summary>
    public void DropFar(JWorld w, int step)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (s.LastSeen >= step - KeepSteps && s.Source.scene == scene) continue;
            if (s.J.IsValid) w.Remove(s.J);
            byCollider.Remove(s.Source);
            list.RemoveAt(i);
        }
    }

    public void DropAll(JWorld? world)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (world is not null && list[i].J.IsValid) world.Remove(list[i].J);
        }
        list.Clear();
        byCollider.Clear();
    }

    /// <summary>Forgets every static without touching the library (its world is gone).</summary>
    public void Clear()
    {
        byCollider.Clear();
        list.Clear();
    }
}
