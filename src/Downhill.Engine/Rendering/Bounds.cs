/*
 * Stores a box as centre and half sizes and answers containment, overlap and segment queries,
 * deriving the corners when needed. FromMinMax turns corners back into that form, and Encapsulate
 * goes through it. Contains and Intersects rely on half sizes that are not negative.
 */
using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public bool Intersects(Bounds other) =>
        MathF.Abs(center.X - other.center.X) <= extents.X + other.extents.X &&
        MathF.Abs(center.Y - other.center.Y) <= extents.Y + other.extents.Y &&
        MathF.Abs(center.Z - other.center.Z) <= extents.Z + other.extents.Z;

    /// <summary>The point of the box nearest to <paramref name="p"/> (itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (a slab test).</summary>
    public bool IntersectsSegment(Vector3 a, Vector3 b)
    {
        // Positions along the segment run from 0 at a to 1 at b; each Slab call narrows the shared
        // range t0 to t1, and the first axis that empties it ends the test.
        var d = b - a;
        var t0 = 0f;
        var t1 = 1f;
        var lo = min;
        var hi = max;
        return Slab(a.X, d.X, lo.X, hi.X, ref t0, ref t1)
            && Slab(a.Y, d.Y, lo.Y, hi.Y, ref t0, ref t1)
            && Slab(a.Z, d.Z, lo.Z, hi.Z, ref t0, ref t1);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float t0, ref float t1)
    {
        // Nearly parallel to this pair of faces: the start must already lie between them, and
        // dividing by almost zero is avoided.
        if (MathF.Abs(direction) < 1e-7f) return origin >= min && origin <= max;
        var inv = 1f / direction;
        var near = (min - origin) * inv;
        var far = (max - origin) * inv;
        // Moving towards lower values meets max first: origin 5, direction -10, slab 0 to 2 gives
        // 0.5 and 0.3, swapped to enter at 0.3.
        if (near > far) (near, far) = (far, near);
        if (near > t0) t0 = near;
        if (far < t1) t1 = far;
        return t0 <= t1;
    }

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    /// <summary>The axis-aligned box around this box after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute matrix terms add up the farthest reach on each axis; a quarter turn about Z
        // swaps the X and Y half sizes.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e);
    }
}
