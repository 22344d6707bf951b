/*
 * Gives a sphere its world-space centre and radius and answers ray and closest-point queries from
 * them. ComputeWorldShape fills the two cached values from the transform, and both queries read
 * them, so it has to run first after a change.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>A sphere around a local centre; the radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        // Negative input becomes 0, and ClosestPointShape depends on the radius never being
        // negative.
        set { radiusValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    private protected override Bounds ComputeWorldShape()
    {
        WorldCenter = transform.TransformPoint(centerValue);
        WorldRadius = radiusValue * ShapeMath.MaxAbs(transform.lossyScale);
        return new Bounds(WorldCenter, new Vector3(WorldRadius));
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var found = ShapeMath.RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);
        point = origin + direction * distance;
        // Corrects the point against the plane touching the sphere at the hit, which recovers
        // digits lost on long rays and adjusts the distance to match.
        if (found) point = ShapeMath.OntoPlane(point, direction, WorldCenter + normal * WorldRadius, normal, ref distance);
        return found;
    }

    private protected override bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest)
    {
        var d = p - WorldCenter;
        var len = d.Length();
        // A point inside is its own closest point, which also keeps a zero length out of the
        // division. The search radius is not applied, so callers compare the distance themselves.
        closest = len <= WorldRadius ? p : WorldCenter + d * (WorldRadius / len);
        return true;
    }
}
