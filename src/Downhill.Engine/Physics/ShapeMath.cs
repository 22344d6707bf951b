/*
 * Answers geometric questions with plain vector arithmetic and keeps no state, so the result
 * depends on the arguments alone. The ray tests report a distance t along the direction and a
 * bool; when the bool is false, t and the normal mean nothing. Ray directions must be unit length
 * for spheres and capsules, whose quadratics drop that factor. Capsules are built from the sphere
 * and segment tests, while the box overlap tests look for an axis that separates the shapes and
 * treat touching as overlap.
 */
using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>Closed-form ray, distance and overlap tests shared by the colliders. All in world space.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with squared lengths in the segment tests, so a segment shorter than about 0.001
    /// counts as a point.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>Ray against a sphere from outside; a ray that starts inside does not hit it (as with every solid shape here).</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        // A non-positive cc means the origin is inside or on the sphere, and a positive b means
        // the ray points away from the centre.
        if (cc <= 0f || b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From (0,0,-5) along +Z against a unit sphere at the
        // origin, b = -5, cc = 24 and disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT) return false;
        var p = o + d * t;
        normal = SafeNormalize(p - c, -d);
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b grown by r).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        // Starts at the largest value so that the side and both caps can compete below for the
        // nearest hit.
        t = float.MaxValue;
        normal = default;
        var found = false;
        // Covers the whole capsule, caps included: an origin within r of the axis segment is
        // inside and gives no hit.
        if (Vector3.DistanceSquared(o, ClosestPointOnSegment(o, a, b)) <= r * r) return false;
        var ab = b - a;
        var abLen2 = Vector3.Dot(ab, ab);
        if (abLen2 > Epsilon)
        {
            // Infinite cylinder around the axis, kept only between the caps.
            var ao = o - a;
            var abd = Vector3.Dot(ab, d);
            var abao = Vector3.Dot(ab, ao);
            // The quadratic is scaled by abLen2 to avoid normalising the axis. qa falls to zero as
            // the ray becomes parallel to the axis, and then only the caps can be hit.
            var qa = abLen2 - abd * abd;
            var qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            var qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            // The origin is within the endless cylinder. Between the caps that means inside the
            // capsule; beyond them the ray may still enter through a cap, so the test goes on.
            if (qc <= 0f)
            {
                var s = abao / abLen2;
                if (s >= 0f && s <= 1f) return false;
            }
            if (qa > Epsilon)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= maxT)
                    {
                        // Position of the hit along the axis, 0 at a and 1 at b. Outside that
                        // range the point lies on the endless cylinder but not on the capsule, and
                        // the caps decide.
                        var s = (abao + tc * abd) / abLen2;
                        if (s >= 0f && s <= 1f)
                        {
                            t = tc;
                            var p = o + d * tc;
                            normal = SafeNormalize(p - (a + ab * s), -d);
                            found = true;
                        }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out var ta, out var na) && ta < t) { t = ta; normal = na; found = true; }
        if (RaySphere(o, d, b, r, maxT, out var tb, out var nb) && tb < t) { t = tb; normal = nb; found = true; }
        return found;
    }

    /// <summary>Ray against an oriented box given by centre, unit axes and half sizes (slab test in the box's frame).</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Obb box, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var p = o - box.Center;
        var tMin = 0f;
        var tMax = maxT;
        // Stays -1 until a face raises tMin above 0. An origin inside the box or on its surface
        // never does that, so it ends as no hit.
        var axisHit = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var e = box.Half(i);
            var po = Vector3.Dot(p, axis);
            var dd = Vector3.Dot(d, axis);
            // The ray runs parallel to this pair of faces: it either misses outright or this axis
            // sets no limit. Skipping it also avoids the division by almost zero.
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (po < -e || po > e) return false;
                continue;
            }
            var inv = 1f / dd;
            var t1 = (-e - po) * inv;
            var t2 = (e - po) * inv;
            var s = -1f;
            // The near face is the negative one unless the ray travels against the axis. With half
            // size 1 and a ray from x = 5 along -X, t1 = 6 and t2 = 4 are swapped, giving t = 4
            // and a normal of +X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axisHit = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            // The latest entry lies beyond the earliest exit, so the ray is never inside all the
            // slabs at once.
            if (tMin > tMax) return false;
        }
        if (axisHit < 0) return false;
        t = tMin;
        normal = box.Axis(axisHit) * sign;
        return true;
    }

    /// <summary>Möller-Trumbore, two-sided, with a small tolerance so rays along shared edges never slip through.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        // The determinant nears zero when the ray lies parallel to the triangle or the triangle
        // has no area. Its sign is ignored, which is what makes both sides count.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var tv = o - a;
        var u = Vector3.Dot(tv, pv) * inv;
        // Slack on the barycentric weights u and v, so it is a fraction of the triangle's edges
        // and not a world distance.
        const float tol = 1e-5f;
        if (u < -tol || u > 1f + tol) return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < -tol || u + v > 1f + tol) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f && t <= maxT;
    }

    /// <summary>
    /// Moves a hit point found far along a ray back onto the plane it hit. Rays cast from far away (the ground
    /// probes start 10,000 up) lose digits in origin + t * direction; the correction is computed from small numbers.
    /// </summary>
    public static Vector3 OntoPlane(Vector3 p, Vector3 d, Vector3 onPlane, Vector3 n, ref float t)
    {
        var denom = Vector3.Dot(n, d);
        // A ray that runs along the plane has no usable crossing, so the point and t stay as they
        // were.
        if (MathF.Abs(denom) < 1e-6f) return p;
        // Signed step along the ray. With the plane y = 0, a ray straight down and p.y = 0.01,
        // denom is -1 and s = 0.01, which brings p to y = 0 and lengthens t by the same amount.
        var s = Vector3.Dot(n, onPlane - p) / denom;
        t += s;
        return p + d * s;
    }

    /// <summary>
    /// Projects p onto the line and clamps the fraction to 0..1, so points past an end give that
    /// end.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        if (len2 < Epsilon) return a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2); returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= Epsilon)
        {
            // The first segment is a point, so only the position on the second is free.
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments make denom vanish; any s then serves as a start, and 0 is
                // taken.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), t comes out as -0.5, is set to 0, and s =
                // 2/4 = 0.5 gives a squared distance of 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of a triangle to a point (Voronoi regions).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The corner and edge regions are ruled out one after another, and the face formula at the
        // end relies on every one having failed.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and p = (0.5,-1,0), d1 =
        // 0.5, d3 = -0.5 and vc = -1, so the result is halfway along ab.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // The projection falls inside the triangle; va, vb and vc are the corner weights once
        // divided by their sum.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Separating-axis test of an oriented box against a triangle.</summary>
    public static bool BoxTriangle(in Obb box, Vector3 a, Vector3 b, Vector3 c)
    {
        // Work in the box's frame so the box is axis-aligned.
        var v0 = box.ToLocal(a);
        var v1 = box.ToLocal(b);
        var v2 = box.ToLocal(c);
        var h = box.HalfSize;
        // The box's three face axes come first because they need only a minimum and a maximum per
        // coordinate.
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (!AxisOverlaps(n, v0, v1, v2, h)) return false;
        Span<Vector3> edges = stackalloc Vector3[3] { e0, e1, e2 };
        for (var i = 0; i < 3; i++)
        {
            var e = edges[i];
            // These three axes are the box's X, Y and Z axes crossed with the edge, written out.
            // With the three faces and the triangle normal they make 13 axes in all.
            if (!AxisOverlaps(new Vector3(0f, -e.Z, e.Y), v0, v1, v2, h)) return false;
            if (!AxisOverlaps(new Vector3(e.Z, 0f, -e.X), v0, v1, v2, h)) return false;
            if (!AxisOverlaps(new Vector3(-e.Y, e.X, 0f), v0, v1, v2, h)) return false;
        }
        return true;
    }

    /// <summary>
    /// Compares the triangle's span on the axis with the box's reach r. The axis need not be unit
    /// length, because both sides grow with it.
    /// </summary>
    private static bool AxisOverlaps(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // A vanishing axis, from an edge parallel to a box axis or a flat triangle, can't separate
        // anything and must not report a gap.
        if (axis.LengthSquared() < 1e-12f) return true;
        var p0 = Vector3.Dot(axis, v0);
        var p1 = Vector3.Dot(axis, v1);
        var p2 = Vector3.Dot(axis, v2);
        var r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return MathF.Max(p0, MathF.Max(p1, p2)) >= -r && MathF.Min(p0, MathF.Min(p1, p2)) <= r;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(in Obb a, in Obb b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Entry i * 3 + j is the cosine between axis i of a and axis j of b; the loops
                // below rely on this layout.
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                // The padding matters when edges are nearly parallel: their cross product is
                // almost zero, and rounding could otherwise show a gap that isn't there.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        var tw = b.Center - a.Center;
        // The centre offset in a's frame, so projecting on a's axes is just reading a component.
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        for (var i = 0; i < 3; i++)
        {
            var ra = a.Half(i);
            var rb = b.HalfSize.X * absR[i * 3] + b.HalfSize.Y * absR[i * 3 + 1] + b.HalfSize.Z * absR[i * 3 + 2];
            // Aligned boxes of half size 1 whose centres are 2.5 apart on X reach only about 2
            // together, so they are apart.
            if (MathF.Abs(Comp(t, i)) > ra + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = a.HalfSize.X * absR[j] + a.HalfSize.Y * absR[3 + j] + a.HalfSize.Z * absR[6 + j];
            var rb = b.Half(j);
            var proj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(proj) > ra + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            // The axis here is a's axis i crossed with b's axis j. Only the other two axes of each
            // box reach along it, hence i1, i2, j1 and j2.
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = a.Half(i1) * absR[i2 * 3 + j] + a.Half(i2) * absR[i1 * 3 + j];
                var rb = b.Half(j1) * absR[i * 3 + j2] + b.Half(j2) * absR[i * 3 + j1];
                var proj = Comp(t, i2) * r[i1 * 3 + j] - Comp(t, i1) * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Narrows [tMin, tMax] along the ray (o, d) to the part inside the axis-aligned box; false when none of it is.</summary>
    public static bool ClipRayToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float tMin, ref float tMax)
    {
        // The caller supplies the starting range, and it may already be narrowed when the result
        // is false. Unlike RayBox, an origin inside the box is accepted and keeps its tMin.
        for (var i = 0; i < 3; i++)
        {
            var oi = Comp(o, i);
            var di = Comp(d, i);
            var lo = Comp(min, i);
            var hi = Comp(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            // A negative direction meets the high side first, so the two are put in order of entry
            // and exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>
    /// Rigidbody uses this to refuse velocities, forces and torques holding NaN or infinity, which
    /// would otherwise spread through sums.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Any index other than 0 or 1 reads Z, so callers must stay within 0..2.
    /// </summary>
    public static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// The fallback is returned as given, so it must already be unit length; the ray tests pass the
    /// reversed direction.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len2 = v.LengthSquared();
        return len2 > 1e-20f ? v / MathF.Sqrt(len2) : fallback;
    }

    /// <summary>
    /// Signs are dropped, so a mirrored scale of (-3, 1, 2) gives 3.
    /// </summary>
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
