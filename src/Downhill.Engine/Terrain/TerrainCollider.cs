/*
 * Answers ray, closest-point, box and surface queries against a terrain's height grid by testing
 * the two triangles of each cell involved. ComputeWorldShape copies the position, cell size and
 * resolution into fields, and the queries turn world positions into grid coordinates with those
 * copies while reading heights live from the data. They therefore rely on the copies matching the
 * data. Changes arrive two ways: TerrainData calls DataChanged when heights or size change, and
 * ShapeDirty compares version numbers. Both triangles share the diagonal from v00 to v11, the
 * split SampleGrid also uses, so heights and contacts agree.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Terrain;

/// <summary>
/// The collider of a height field, exact against its triangles. The terrain lies with its corner at the
/// transform's position and follows neither rotation nor scale (a height field is always level).
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? data;
    /// <summary>
    /// The data's version starts at 0 and counts up, so this start value makes the first comparison
    /// report a change.
    /// </summary>
    private int dataVersion = int.MinValue;
    private Vector3 origin;
    private Vector3 cell;
    private int res;

    /// <summary>
    /// Setting this moves the collider from the old data's Users list to the new one's, so only the
    /// current data notifies it. Assigning the same data returns early, which keeps it from being
    /// listed twice.
    /// </summary>
    public TerrainData? terrainData
    {
        get => data;
        set
        {
            if (data == value) return;
            data?.Users.Remove(this);
            data = value;
            data?.Users.Add(this);
            ShapeChanged();
        }
    }

    internal void DataChanged() => ShapeChanged();

    internal override ShapeKind Kind => ShapeKind.HeightField;

    /// <summary>
    /// The version also moves when layers or weights change, so painting marks the shape dirty
    /// although no height moved.
    /// </summary>
    private protected override bool ShapeDirty() => data is not null && data.version != dataVersion;

    private protected override Bounds ComputeWorldShape()
    {
        origin = transform.position;
        // Without data the box is a point at the transform, and cell and res keep their earlier
        // values; the queries check data before relying on them.
        if (data is null) return new Bounds(origin, Vector3.Zero);
        dataVersion = data.version;
        res = data.heightmapResolution;
        var s = data.size;
        cell = data.heightmapScale;
        // The box spans only the heights in use: with origin y 10, size y 600 and heights from 0.1
        // to 0.5 it runs from y 70 to 310.
        var min = origin + new Vector3(0f, data.MinHeight * s.Y, 0f);
        var max = origin + new Vector3(s.X, data.MaxHeight * s.Y, s.Z);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Needs data to be set and x and z within 0 to res - 1, since Raw does no clamping of its own.
    /// </summary>
    private Vector3 Vertex(int x, int z) => new(origin.X + x * cell.X, origin.Y + data!.Raw(x, z) * cell.Y, origin.Z + z * cell.Z);

    /// <summary>Grid coordinates of world (x, z); false when there is no data or the point lies outside the terrain.</summary>
    [MemberNotNullWhen(true, nameof(data))]
    private bool OnGrid(float wx, float wz, out float gx, out float gz)
    {
        gx = (wx - origin.X) / cell.X;
        gz = (wz - origin.Z) / cell.Z;
        return data is not null && !(gx < 0f || gz < 0f || gx > res - 1 || gz > res - 1);
    }

    /// <summary>The cell a grid coordinate falls in, held to the grid so edges and points beyond it use the border cell.</summary>
    private int CellOf(float g) => Math.Clamp((int)MathF.Floor(g), 0, res - 2);

    /// <summary>World height of the surface at world (x, z); false outside the terrain.</summary>
    internal bool SurfaceHeight(float wx, float wz, out float height)
    {
        height = 0f;
        if (!OnGrid(wx, wz, out var gx, out var gz)) return false;
        height = origin.Y + data.SampleGrid(gx, gz) * cell.Y;
        return true;
    }

    /// <summary>Upward normal of the triangle under world (x, z); straight up outside the terrain.</summary>
    internal Vector3 SurfaceNormal(float wx, float wz)
    {
        if (!OnGrid(wx, wz, out var gx, out var gz)) return Vector3.UnitY;
        var ix = CellOf(gx);
        var iz = CellOf(gz);
        var v00 = Vertex(ix, iz);
        var v11 = Vertex(ix + 1, iz + 1);
        // The larger fraction tells the side of the diagonal: grid point (2.7, 5.2) lies in cell
        // (2, 5) with 0.7 >= 0.2, so the triangle through corner (3, 5) is used. The operand order
        // makes both cross products point up.
        var n = gx - ix >= gz - iz
            ? Vector3.Cross(v11 - v00, Vertex(ix + 1, iz) - v00)
            : Vector3.Cross(Vertex(ix, iz + 1) - v00, v11 - v00);
        n = ShapeMath.SafeNormalize(n, Vector3.UnitY);
        return n.Y < 0f ? -n : n;
    }

    private protected override bool RaycastShape(Vector3 rayOrigin, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        point = default;
        if (data is null) return false;
        var b = CurrentBounds;
        // Clip the ray to the terrain's box, then walk the grid cells it crosses in order.
        var tMin = 0f;
        var tMax = maxDistance;
        // The small padding gives the box of a flat terrain some thickness. Clipping narrows tMin
        // and tMax to the stretch inside it.
        if (!ShapeMath.ClipRayToBox(rayOrigin, direction, b.min - new Vector3(1e-4f), b.max + new Vector3(1e-4f), ref tMin, ref tMax)) return false;

        var start = rayOrigin + direction * tMin;
        var gx = (start.X - origin.X) / cell.X;
        var gz = (start.Z - origin.Z) / cell.Z;
        var ix = CellOf(gx);
        var iz = CellOf(gz);
        // A zero step pairs with infinite crossing distances, so that axis is never advanced; a
        // vertical ray tests a single cell and ends at tMax.
        var stepX = direction.X > 0f ? 1 : direction.X < 0f ? -1 : 0;
        var stepZ = direction.Z > 0f ? 1 : direction.Z < 0f ? -1 : 0;
        var tDeltaX = stepX != 0 ? cell.X / MathF.Abs(direction.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? cell.Z / MathF.Abs(direction.Z) : float.PositiveInfinity;
        // Distance along the ray to the next cell border in x. With cell size 1, a start 2.5 cells
        // in and direction.X 0.5, the border at 3 is 1 further on, and later ones follow every 2.
        var tNextX = stepX != 0 ? tMin + ((stepX > 0 ? ix + 1 : ix) * cell.X + origin.X - start.X) / direction.X : float.PositiveInfinity;
        var tNextZ = stepZ != 0 ? tMin + ((stepZ > 0 ? iz + 1 : iz) * cell.Z + origin.Z - start.Z) / direction.Z : float.PositiveInfinity;
        var tEnter = tMin;
        // Caps the walk; a straight crossing enters fewer than 2 * res cells, so the cap leaves
        // ample room.
        var guard = 4 * res + 8;
        while (guard-- > 0)
        {
            var tExit = MathF.Min(MathF.Min(tNextX, tNextZ), tMax);
            // Cells are visited in ray order, so the first one hit holds the nearest hit and the
            // walk can stop.
            if (HitCell(ix, iz, rayOrigin, direction, tEnter, tExit, tMax, out distance, out point, out normal)) return true;
            if (tExit >= tMax) return false;
            if (tNextX < tNextZ)
            {
                ix += stepX;
                tEnter = tNextX;
                tNextX += tDeltaX;
            }
            else
            {
                iz += stepZ;
                tEnter = tNextZ;
                tNextZ += tDeltaZ;
            }
            if (ix < 0 || iz < 0 || ix > res - 2 || iz > res - 2) return false;
        }
        return false;
    }

    /// <summary>
    /// Tests one cell's two triangles and keeps the nearer hit. The caller supplies the distances
    /// at which the ray enters and leaves the cell.
    /// </summary>
    private bool HitCell(int ix, int iz, Vector3 o, Vector3 d, float tEnter, float tExit, float tMax, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        point = default;
        var v00 = Vertex(ix, iz);
        var v10 = Vertex(ix + 1, iz);
        var v01 = Vertex(ix, iz + 1);
        var v11 = Vertex(ix + 1, iz + 1);
        // Skip cells the ray passes wholly above or below.
        var yA = o.Y + d.Y * tEnter;
        // Ray height is linear in distance, so its heights at entry and exit bound it across the
        // whole cell.
        var yB = o.Y + d.Y * tExit;
        var cMin = MathF.Min(MathF.Min(v00.Y, v10.Y), MathF.Min(v01.Y, v11.Y)) - 1e-4f;
        var cMax = MathF.Max(MathF.Max(v00.Y, v10.Y), MathF.Max(v01.Y, v11.Y)) + 1e-4f;
        if (MathF.Min(yA, yB) > cMax || MathF.Max(yA, yB) < cMin) return false;
        var best = float.MaxValue;
        if (ShapeMath.RayTriangle(o, d, v00, v11, v10, tMax, out var t1) && t1 < best)
        {
            best = t1;
            normal = Vector3.Cross(v11 - v00, v10 - v00);
        }
        if (ShapeMath.RayTriangle(o, d, v00, v01, v11, tMax, out var t2) && t2 < best)
        {
            best = t2;
            normal = Vector3.Cross(v01 - v00, v11 - v00);
        }
        if (best == float.MaxValue) return false;
        t = best;
        normal = ShapeMath.SafeNormalize(normal, Vector3.UnitY);
        // The normal faces up even when the ray comes from below the surface.
        if (normal.Y < 0f) normal = -normal;
        // Runs last because it needs the final normal; t goes by reference, so the reported
        // distance can be adjusted along with the point.
        point = ShapeMath.OntoPlane(o + d * t, d, v00, normal, ref t);
        return true;
    }

    /// <summary>
    /// A point on or under the surface is its own closest point. Otherwise the triangles of all
    /// cells within reach are compared.
    /// </summary>
    private protected override bool ClosestPointShape(Vector3 p, float searchRadius, out Vector3 closest)
    {
        closest = p;
        if (data is null) return false;
        // Under the surface counts as inside the ground.
        if (SurfaceHeight(p.X, p.Z, out var h) && p.Y <= h) return true;
        // Limits the number of cells scanned: with cells of 2 by 3 the radius is held to 192.
        searchRadius = MathF.Min(searchRadius, MathF.Max(cell.X, cell.Z) * 64f);
        var x0 = CellOf((p.X - searchRadius - origin.X) / cell.X);
        var x1 = CellOf((p.X + searchRadius - origin.X) / cell.X);
        var z0 = CellOf((p.Z - searchRadius - origin.Z) / cell.Z);
        var z1 = CellOf((p.Z + searchRadius - origin.Z) / cell.Z);
        // CellOf clamps to the border cells, so a search square entirely off the terrain would
        // still scan them; this rejects it first.
        if (p.X + searchRadius < origin.X || p.Z + searchRadius < origin.Z || p.X - searchRadius > origin.X + (res - 1) * cell.X || p.Z - searchRadius > origin.Z + (res - 1) * cell.Z) return false;
        // Starting from the squared radius makes the loop accept only points within reach,
        // including those exactly at the radius.
        var best = searchRadius * searchRadius;
        var found = false;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var v00 = Vertex(x, z);
                var v10 = Vertex(x + 1, z);
                var v01 = Vertex(x, z + 1);
                var v11 = Vertex(x + 1, z + 1);
                var q = ShapeMath.ClosestPointOnTriangle(p, v00, v11, v10);
                var d = Vector3.DistanceSquared(p, q);
                if (d <= best) { best = d; closest = q; found = true; }
                q = ShapeMath.ClosestPointOnTriangle(p, v00, v01, v11);
                d = Vector3.DistanceSquared(p, q);
                if (d <= best) { best = d; closest = q; found = true; }
            }
        }
        return found;
    }

    /// <summary>
    /// A centre on or under the surface counts as overlap, which catches boxes buried too deep to
    /// touch a triangle. Otherwise the cells under the box's world extents are tested, stopping at
    /// the first touch.
    /// </summary>
    internal bool OverlapBox(in Obb box)
    {
        if (data is null) return false;
        if (SurfaceHeight(box.Center.X, box.Center.Z, out var h) && box.Center.Y <= h) return true;
        var e = box.WorldExtents;
        var x0 = CellOf((box.Center.X - e.X - origin.X) / cell.X);
        var x1 = CellOf((box.Center.X + e.X - origin.X) / cell.X);
        var z0 = CellOf((box.Center.Z - e.Z - origin.Z) / cell.Z);
        var z1 = CellOf((box.Center.Z + e.Z - origin.Z) / cell.Z);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var v00 = Vertex(x, z);
                var v10 = Vertex(x + 1, z);
                var v01 = Vertex(x, z + 1);
                var v11 = Vertex(x + 1, z + 1);
                if (ShapeMath.BoxTriangle(box, v00, v11, v10) || ShapeMath.BoxTriangle(box, v00, v01, v11)) return true;
            }
        }
        return false;
    }
}
