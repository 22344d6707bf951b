/*
 * Decides whether two colliders touch by refreshing both, putting them in ShapeKind order and
 * choosing a test for the pair. Spheres ask the other collider for its closest point, and capsules
 * use segment distances or, against meshes and height fields, a row of spheres. Boxes use
 * separating axes or the other collider's own box test.
 */
using System.Numerics;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Physics;

/// <summary>Whether two colliders' shapes touch; exact for the convex shapes, triangle-exact for boxes against meshes and height fields.</summary>
internal static class ShapeOverlap
{
    public static bool Overlaps(Collider a, Collider b)
    {
        // Both must be refreshed before their world-space centres, radii and boxes are read below.
        a.Refresh();
        b.Refresh();
        var ka = a.Kind;
        var kb = b.Kind;
        // After the swap a has the lower kind, so each case handles only partners of its own kind
        // or later ones.
        if (ka > kb)
        {
            (a, b) = (b, a);
            (ka, kb) = (kb, ka);
        }
        switch (ka)
        {
            case ShapeKind.Sphere:
            {
                var s = (SphereCollider)a;
                return SphereOverlaps(b, s.WorldCenter, s.WorldRadius);
            }
            case ShapeKind.Capsule:
            {
                var c = (CapsuleCollider)a;
                switch (kb)
                {
                    case ShapeKind.Capsule:
                    {
                        var o = (CapsuleCollider)b;
                        var r = c.WorldRadius + o.WorldRadius;
                        // The result is a squared distance, so it is compared with the squared sum
                        // of radii.
                        return ShapeMath.SegmentSegment(c.WorldP0, c.WorldP1, o.WorldP0, o.WorldP1, out _, out _) <= r * r;
                    }
                    case ShapeKind.Box:
                        return SegmentBoxDistanceSquared(c.WorldP0, c.WorldP1, ((BoxCollider)b).WorldBox) <= c.WorldRadius * c.WorldRadius;
                    default:
                        return CapsuleAsSpheres(b, c.WorldP0, c.WorldP1, c.WorldRadius);
                }
            }
            case ShapeKind.Box:
            {
                var box = ((BoxCollider)a).WorldBox;
                // The kinds are sorted, so the last arm can only be a height field.
                return kb switch
                {
                    ShapeKind.Box => ShapeMath.BoxBox(box, ((BoxCollider)b).WorldBox),
                    ShapeKind.Mesh => ((MeshCollider)b).OverlapBox(box),
                    _ => ((TerrainCollider)b).OverlapBox(box),
                };
            }
            default:
                // Mesh against mesh or height field: rare and only for scenery; their boxes decide.
                return a.CurrentBounds.Intersects(b.CurrentBounds);
        }
    }

    public static bool SphereOverlaps(Collider other, Vector3 center, float radius)
    {
        // The search reaches slightly past the radius so that rounding doesn't drop a point right
        // at the limit; the exact comparison follows.
        if (!other.ClosestPointInternal(center, radius + 1e-4f, out var q)) return false;
        return Vector3.DistanceSquared(center, q) <= radius * radius;
    }

    private static bool CapsuleAsSpheres(Collider other, Vector3 p0, Vector3 p1, float r)
    {
        var len = Vector3.Distance(p0, p1);
        // Spheres sit at most half a radius apart until the limit of 64 steps: length 2 with r =
        // 0.5 gives 8 steps and 9 spheres. At least one step means both ends are tested.
        var steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r * 0.5f, 1e-3f)), 1, 64);
        for (var i = 0; i <= steps; i++)
        {
            if (SphereOverlaps(other, Vector3.Lerp(p0, p1, i / (float)steps), r)) return true;
        }
        return false;
    }

    /// <summary>Distance of a segment to a box by alternating projections (both are convex, so it converges).</summary>
    private static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in Obb box)
    {
        var onSegment = (p0 + p1) * 0.5f;
        var onBox = box.ClosestPoint(onSegment);
        for (var i = 0; i < 12; i++)
        {
            onSegment = ShapeMath.ClosestPointOnSegment(onBox, p0, p1);
            var next = box.ClosestPoint(onSegment);
            // The box point has moved less than 0.00001, so further rounds would change almost
            // nothing.
            if (Vector3.DistanceSquared(next, onBox) < 1e-10f)
            {
                onBox = next;
                break;
            }
            onBox = next;
        }
        var best = Vector3.DistanceSquared(onSegment, onBox);
        // The ends are cheap extra candidates that guard against slow convergence along a face.
        best = MathF.Min(best, Vector3.DistanceSquared(p0, box.ClosestPoint(p0)));
        return MathF.Min(best, Vector3.DistanceSquared(p1, box.ClosestPoint(p1)));
    }
}
