/*
 * Keeps a box collider's world-space form, an oriented box, in step with its transform and answers
 * ray and nearest-point queries from it. Setters call ShapeChanged, which voids the cached shape;
 * the base class's Refresh then runs ComputeWorldShape before either query reads WorldBox. Code
 * that reads WorldBox directly needs that refresh first.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Physics;

/// <summary>A box of the given size around a local centre, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    internal Obb WorldBox;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => sizeValue;
        // A negative extent is stored as its absolute value, so -2 reads back as 2.
        set { sizeValue = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    private protected override Bounds ComputeWorldShape()
    {
        var rot = transform.rotation;
        var s = transform.lossyScale;
        WorldBox.Center = transform.TransformPoint(centerValue);
        WorldBox.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        WorldBox.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        WorldBox.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        // The absolute value keeps half sizes non-negative under mirrored scale: size 2 with scale
        // -3 gives 3.
        WorldBox.HalfSize = Vector3.Abs(sizeValue * s) * 0.5f;
        return new Bounds(WorldBox.Center, WorldBox.WorldExtents);
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        var found = ShapeMath.RayBox(origin, direction, WorldBox, maxDistance, out distance, out normal);
        point = origin + direction * distance;
        if (found)
        {
            // The face's plane: its distance from the centre along the normal is the half size on that axis.
            var half = MathF.Abs(Vector3.Dot(normal, WorldBox.AxisX)) * WorldBox.HalfSize.X + MathF.Abs(Vector3.Dot(normal, WorldBox.AxisY)) * WorldBox.HalfSize.Y
                     + MathF.Abs(Vector3.Dot(normal, WorldBox.AxisZ)) * WorldBox.HalfSize.Z;
            point = ShapeMath.OntoPlane(point, direction, WorldBox.Center + normal * half, normal, ref distance);
        }
        return found;
    }

    private protected override bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest)
    {
        // searchRadius is not applied and the result is always true, so a caller that needs a
        // range must check the distance itself.
        closest = WorldBox.ClosestPoint(p);
        return true;
    }
}
