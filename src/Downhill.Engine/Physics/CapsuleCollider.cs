/*
 * Represents a capsule in world space as a segment, WorldP0 to WorldP1, with a radius around it,
 * and answers ray and nearest-point queries from those three values. ComputeWorldShape fills them
 * when the base class's Refresh finds the transform or settings changed, so Refresh has to come
 * before any read. A setter only stores its value and marks the shape stale.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>
/// A capsule around a local centre: <see cref="height"/> is the whole length including both caps, along the
/// local axis given by <see cref="direction"/> (0 x, 1 y, 2 z). The radius follows the larger scale of the other two axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    internal Vector3 WorldP0;
    internal Vector3 WorldP1;
    internal float WorldRadius;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float height
    {
        get => heightValue;
        set { heightValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    public int direction
    {
        get => directionValue;
        // Out-of-range values snap to the nearest axis: -1 becomes 0 and 5 becomes 2.
        set { directionValue = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private protected override Bounds ComputeWorldShape()
    {
        var s = transform.lossyScale;
        var ax = MathF.Abs(s.X);
        var ay = MathF.Abs(s.Y);
        var az = MathF.Abs(s.Z);
        float axisScale, radiusScale;
        Vector3 localAxis;
        switch (directionValue)
        {
            case 0: axisScale = ax; radiusScale = MathF.Max(ay, az); localAxis = Vector3.UnitX; break;
            case 2: axisScale = az; radiusScale = MathF.Max(ax, ay); localAxis = Vector3.UnitZ; break;
            default: axisScale = ay; radiusScale = MathF.Max(ax, az); localAxis = Vector3.UnitY; break;
        }
        WorldRadius = radiusValue * radiusScale;
        // Half the segment between the cap centres. With direction 1, height 2, radius 0.5 and
        // scale (1, 2, 3), the radius is 1.5 and this is 2 - 1.5 = 0.5. A height below the
        // diameter gives 0, leaving a sphere.
        var half = MathF.Max(heightValue * axisScale * 0.5f - WorldRadius, 0f);
        var c = transform.TransformPoint(centerValue);
        // Only rotated, because half already includes the scale.
        var axis = Vector3.Transform(localAxis, transform.rotation);
        WorldP0 = c - axis * half;
        WorldP1 = c + axis * half;
        var min = Vector3.Min(WorldP0, WorldP1) - new Vector3(WorldRadius);
        var max = Vector3.Max(WorldP0, WorldP1) + new Vector3(WorldRadius);
        return Bounds.FromMinMax(min, max);
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var found = ShapeMath.RayCapsule(origin, direction, WorldP0, WorldP1, WorldRadius, maxDistance, out distance, out normal);
        point = origin + direction * distance;
        // The plane touches the capsule at the axis point nearest the hit, pushed out by the
        // radius along the normal.
        if (found) point = ShapeMath.OntoPlane(point, direction, ShapeMath.ClosestPointOnSegment(point, WorldP0, WorldP1) + normal * WorldRadius, normal, ref distance);
        return found;
    }

    private protected override bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest)
    {
        var axisPoint = ShapeMath.ClosestPointOnSegment(p, WorldP0, WorldP1);
        var d = p - axisPoint;
        var len = d.Length();
        // A zero len takes the first branch, as the radius is not negative, so the division never
        // sees zero.
        closest = len <= WorldRadius ? p : axisPoint + d * (WorldRadius / len);
        return true;
    }
}
