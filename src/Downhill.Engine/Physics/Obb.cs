/*
 * Answers point and extent queries on an oriented box by projecting onto its axes, which gives
 * true distances only while those axes stay unit length and mutually perpendicular.
 */
using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and half sizes along them.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfSize;

    /// <summary>
    /// Any index other than 0 or 1 selects Z.
    /// </summary>
    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float Half(int i) => i == 0 ? HalfSize.X : i == 1 ? HalfSize.Y : HalfSize.Z;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var l = ToLocal(p);
        // A point inside the box passes through unclamped, so it comes back as itself, give or
        // take rounding.
        l = Vector3.Clamp(l, -HalfSize, HalfSize);
        return Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
    }

    /// <summary>
    /// Bits 0, 1 and 2 pick the positive side of X, Y and Z: 5 gives +X, -Y, +Z.
    /// </summary>
    public readonly Vector3 Corner(int i) =>
        Center + AxisX * ((i & 1) != 0 ? HalfSize.X : -HalfSize.X)
               + AxisY * ((i & 2) != 0 ? HalfSize.Y : -HalfSize.Y)
               + AxisZ * ((i & 4) != 0 ? HalfSize.Z : -HalfSize.Z);

    /// <summary>
    /// Absolute values stop opposing axis components cancelling; unit half sizes turned 45 degrees
    /// about Z reach about 1.41 along world X and Y.
    /// </summary>
    public readonly Vector3 WorldExtents => new(
        MathF.Abs(AxisX.X) * HalfSize.X + MathF.Abs(AxisY.X) * HalfSize.Y + MathF.Abs(AxisZ.X) * HalfSize.Z,
        MathF.Abs(AxisX.Y) * HalfSize.X + MathF.Abs(AxisY.Y) * HalfSize.Y + MathF.Abs(AxisZ.Y) * HalfSize.Z,
        MathF.Abs(AxisX.Z) * HalfSize.X + MathF.Abs(AxisY.Z) * HalfSize.Y + MathF.Abs(AxisZ.Z) * HalfSize.Z);
}
