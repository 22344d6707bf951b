using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Navigation;

/// <summary>
/// Keeps agents off the ground under an object while it is active: the cells under its footprint
/// (its collider's bounds, or <see cref="size"/> around its position when it has none), widened by
/// the agents' radius, are carved out of every grid they fall on. Pooled obstacles carve where they
/// are placed and give the cells back when they leave; a move is picked up on the next frame.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Footprint in x and z used when the object has no collider.</summary>
    public Vector2 size = new(1f, 1f);

    internal bool carving;
    internal int gx0, gz0, gx1, gz1;
    internal Vector3 carvedAt;
    internal int listIndex = -1;

    protected internal override void OnEnable() => World.Current.Navigation.AddObstacle(this);

    protected internal override void OnDisable() => World.Current.Navigation.RemoveObstacle(this);

    /// <summary>The footprint in world x and z, before widening.</summary>
    internal void Footprint(out Vector2 min, out Vector2 max)
    {
        var collider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>();
        if (collider is not null && collider.enabled)
        {
            var b = collider.bounds;
            min = new Vector2(b.min.X, b.min.Z);
            max = new Vector2(b.max.X, b.max.Z);
            return;
        }
        var p = transform.position;
        var half = size * 0.5f;
        min = new Vector2(p.X, p.Z) - half;
        max = new Vector2(p.X, p.Z) + half;
    }
}
