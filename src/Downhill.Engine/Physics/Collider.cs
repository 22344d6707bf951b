using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>
/// Base of every collider: a shape on its object's layer, solid or a trigger, switchable. It takes part in
/// queries and trigger contacts while it is enabled on an active object; moving its transform is enough
/// for the queries to see it at its new place.
/// </summary>
public abstract class Collider : Component
{
    internal readonly int id = PhysicsScene.Current.NextColliderId();
    internal PhysicsScene? scene;
    internal int proxy = -1;
    internal int bodyListIndex = -1;
    internal int listIndex = -1;
    internal bool queuedMove;
    /// <summary>Bumped whenever the collider is switched on, so a contact across an off/on is a new contact.</summary>
    internal int enableSerial;
    private int shapeVersion = int.MinValue;
    private int cachedTransformVersion = int.MinValue;
    private Rigidbody? cachedBody;
    private int cachedBodyEpoch = -1;
    private Bounds worldBounds;

    /// <summary>Trigger colliders raise contacts instead of being solid, and are skipped by queries unless asked.</summary>
    public bool isTrigger;

    public int layer => gameObject.layer;

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var epoch = PhysicsScene.Current.BodyEpoch;
            if (cachedBodyEpoch != epoch)
            {
                cachedBodyEpoch = epoch;
                cachedBody = FindBody();
            }
            return cachedBody;
        }
    }

    private Rigidbody? FindBody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.Components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && !rb.isDestroyed) return rb;
            }
        }
        return null;
    }

    /// <summary>World box around the shape; empty (zero size at the position) while the collider is off.</summary>
    public Bounds bounds
    {
        get
        {
            if (!isActiveAndEnabled) return new Bounds(transform.position, Vector3.Zero);
            Refresh();
            return worldBounds;
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Shape settings changed (size, radius, mesh): the cached world shape must be rebuilt.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        cachedTransformVersion = int.MinValue;
        if (scene is not null) scene.QueueMove(this);
    }

    /// <summary>Brings the world shape up to date with the transform; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        var v = transform.version;
        if (v == cachedTransformVersion && !ShapeDirty()) return;
        cachedTransformVersion = v;
        worldBounds = ComputeWorldShape();
    }

    /// <summary>Extra staleness check for shapes that depend on shared data (a mesh or a height field).</summary>
    private protected virtual bool ShapeDirty() => false;

    /// <summary>Recomputes the cached world-space shape and returns its box.</summary>
    private protected abstract Bounds ComputeWorldShape();

    /// <summary>First crossing of the ray (origin, unit direction) with the shape within maxDistance.</summary>
    private protected abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal);

    /// <summary>Nearest point of the shape to p (p itself when inside a solid shape); false when nothing is within searchRadius.</summary>
    private protected abstract bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        Refresh();
        // Rays cast from far away (ground probes start 10,000 up) would lose the shape's size in rounding:
        // start them again just before the shape's box and add the skipped length back.
        var skip = SkipToBox(origin, direction, worldBounds);
        if (float.IsPositiveInfinity(skip) || skip > maxDistance)
        {
            distance = 0f;
            point = normal = default;
            return false;
        }
        if (skip > 0f)
        {
            var found = RaycastShape(origin + direction * skip, direction, maxDistance - skip, out distance, out point, out normal);
            distance += skip;
            return found;
        }
        return RaycastShape(origin, direction, maxDistance, out distance, out point, out normal);
    }

    /// <summary>How far the ray can go before it gets near the box (0 when it starts close or inside; infinity when it misses).</summary>
    private static float SkipToBox(Vector3 o, Vector3 d, Bounds box)
    {
        const float Backoff = 1f;
        var min = box.min - new Vector3(Backoff);
        var max = box.max + new Vector3(Backoff);
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        return ShapeMath.ClipRayToBox(o, d, min, max, ref tMin, ref tMax) ? tMin : float.PositiveInfinity;
    }

    internal bool ClosestPointInternal(Vector3 p, float searchRadius, out Vector3 closest)
    {
        Refresh();
        return ClosestPointShape(p, searchRadius, out closest);
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (!isActiveAndEnabled) return position;
        return ClosestPointInternal(position, float.MaxValue, out var c) ? c : position;
    }

    /// <summary>Casts a ray against this collider only, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!isActiveAndEnabled || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance >= 0f) || !Physics.NormalizeDirection(ref direction)) return false;
        if (!Raycast(origin, direction, maxDistance, out var d, out var p, out var n)) return false;
        hit = new RaycastHit(p, n, d, this);
        return true;
    }

    internal Bounds CurrentBounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    protected internal sealed override void OnEnable()
    {
        enableSerial++;
        PhysicsScene.Current.Add(this);
    }

    protected internal sealed override void OnDisable()
    {
        scene?.Remove(this);
    }

    protected internal sealed override void OnDestroy() => PhysicsScene.Existing?.Dynamics.ForgetStatic(this);
}
