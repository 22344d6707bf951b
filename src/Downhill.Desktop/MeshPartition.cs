using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// Cuts a large mesh (a ground piece a hundred metres across) into a grid of parts over its ground
/// plan, so a view that sees a corner of it shades and sets up only that corner. A software renderer
/// runs every vertex of a draw through the vertex shader and every triangle through setup and
/// clipping on one thread whether it ends up on screen or not, so drawing each piece whole made the
/// ground the dearest thing in the frame. Triangles are reordered part by part in one index buffer
/// and the vertices renumbered part by part, since the renderer shades the whole range of vertex
/// numbers a draw spans; a vertex on a border is repeated in each part that uses it. The scratch
/// arrays are kept, so cutting a recycled piece again allocates nothing.
/// </summary>
internal sealed class MeshPartition
{
    /// <summary>Meshes with fewer triangles are drawn whole: a part costs a draw call of its own.</summary>
    public const int MinTriangles = 1024;
    /// <summary>Side of a part in metres (mesh space), about a fifth of the view's depth.</summary>
    public const float CellSize = 25f;
    private const int MaxCellsPerSide = 8;

    private int[] cellOf = Array.Empty<int>();
    private int[] sorted = Array.Empty<int>();
    private int[] newOf = Array.Empty<int>();
    private int[] stampOf = Array.Empty<int>();
    private int stamp;
    private readonly int[] counts = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly int[] starts = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly int[] next = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly int[] coarseCounts = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly int[] coarseStarts = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly int[] coarseNext = new int[MaxCellsPerSide * MaxCellsPerSide];
    private readonly float[] edgesX = new float[MaxCellsPerSide - 1];
    private readonly float[] edgesZ = new float[MaxCellsPerSide - 1];

    /// <summary>
    /// Reorders the first <paramref name="indexCount"/> indices part by part and renumbers the
    /// vertices they use: on return <paramref name="vertexSource"/>[i] is the original vertex of new
    /// vertex i, for i below <paramref name="vertexCount"/>. Writes the parts in grid order (rows of
    /// x within z) to the start of <paramref name="parts"/> (a new list only when they do not fit) and
    /// returns how many; 0, with nothing changed, when the mesh is too small or too
    /// narrow to be worth cutting.
    /// </summary>
    /// <remarks>
    /// The <paramref name="coarseIndexCount"/> indices after those are a coarse cover of the same
    /// surface, drawn in place of the full one far away. They are cut along the same lines, which
    /// are moved onto the coarse cover's own vertex rows and columns, so that a grid's coarse cells
    /// never straddle a cut and a part's coarse and full triangles cover the same ground: a near part
    /// drawn in full then meets a far one drawn coarse without a gap. The coarse triangles get
    /// vertices of their own after all the full ones, so a draw of either kind spans only the
    /// vertices it uses. When some part would lack one kind, the coarse cover is dropped: every
    /// part's <see cref="MeshPart.CoarsePrimitiveCount"/> is then 0.
    /// </remarks>
    public int Split(ReadOnlySpan<System.Numerics.Vector3> positions, int[] indices, int indexCount,
        ref MeshPart[] parts, ref int[] vertexSource, out int vertexCount, int coarseIndexCount = 0)
    {
        vertexCount = 0;
        var triangles = indexCount / 3;
        var coarse = coarseIndexCount / 3;
        if (triangles < MinTriangles || positions.Length == 0) return 0;
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        for (var i = 0; i < positions.Length; i++)
        {
            min = System.Numerics.Vector3.Min(min, positions[i]);
            max = System.Numerics.Vector3.Max(max, positions[i]);
        }
        var cellsX = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / CellSize), 1, MaxCellsPerSide);
        var cellsZ = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / CellSize), 1, MaxCellsPerSide);
        var cells = cellsX * cellsZ;
        if (cells < 2) return 0;
        for (var k = 1; k < cellsX; k++) edgesX[k - 1] = min.X + (max.X - min.X) * k / cellsX;
        for (var k = 1; k < cellsZ; k++) edgesZ[k - 1] = min.Z + (max.Z - min.Z) * k / cellsZ;
        if (coarse > 0)
        {
            SnapEdges(positions, indices.AsSpan(indexCount, coarse * 3), edgesX.AsSpan(0, cellsX - 1), 0);
            SnapEdges(positions, indices.AsSpan(indexCount, coarse * 3), edgesZ.AsSpan(0, cellsZ - 1), 2);
        }

        Grow(ref cellOf, triangles + coarse);
        Grow(ref sorted, (triangles + coarse) * 3);
        Array.Clear(counts);
        Array.Clear(coarseCounts);
        for (var t = 0; t < triangles + coarse; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            var cell = CellOf((a + b + c) / 3f, cellsX, cellsZ);
            cellOf[t] = cell;
            if (t < triangles) counts[cell]++;
            else coarseCounts[cell]++;
        }
        for (var cell = 0; coarse > 0 && cell < cells; cell++)
        {
            // Cut again along even lines without it (nothing has been written yet).
            if ((counts[cell] > 0) != (coarseCounts[cell] > 0)) return Split(positions, indices, indexCount, ref parts, ref vertexSource, out vertexCount);
        }
        var used = 0;
        var nonEmpty = 0;
        for (var cell = 0; cell < cells; cell++)
        {
            starts[cell] = used;
            next[cell] = used;
            used += counts[cell];
            if (counts[cell] > 0) nonEmpty++;
        }
        for (var cell = 0; cell < cells; cell++)
        {
            coarseStarts[cell] = used;
            coarseNext[cell] = used;
            used += coarseCounts[cell];
        }
        for (var t = 0; t < triangles + coarse; t++)
        {
            var at = (t < triangles ? next[cellOf[t]]++ : coarseNext[cellOf[t]]++) * 3;
            sorted[at] = indices[t * 3];
            sorted[at + 1] = indices[t * 3 + 1];
            sorted[at + 2] = indices[t * 3 + 2];
        }

        // New numbers in order of first use within each part; a stamp per part tells whether a
        // vertex already has one in this part.
        Grow(ref newOf, positions.Length);
        Grow(ref stampOf, positions.Length);
        if (vertexSource.Length < positions.Length) vertexSource = new int[positions.Length + positions.Length / 2];
        // A piece cut again into a different number of parts (a forest stretch planted anew) keeps its list when it fits.
        if (parts.Length < nonEmpty) parts = new MeshPart[nonEmpty];
        var n = 0;
        for (var cell = 0; cell < cells; cell++)
        {
            if (counts[cell] == 0) continue;
            var lo = new System.Numerics.Vector3(float.MaxValue);
            var hi = new System.Numerics.Vector3(float.MinValue);
            var first = starts[cell] * 3;
            Renumber(positions, indices, first, first + counts[cell] * 3, ref vertexSource, ref vertexCount, ref lo, ref hi);
            parts[n++] = new MeshPart(first, counts[cell], new Vector3(lo.X, lo.Y, lo.Z), new Vector3(hi.X, hi.Y, hi.Z));
        }
        n = 0;
        for (var cell = 0; cell < cells; cell++)
        {
            if (counts[cell] == 0) continue;
            ref var part = ref parts[n++];
            // The box grows over the coarse triangles too: a coarse cell may reach past the full one's vertices.
            var lo = new System.Numerics.Vector3(part.Min.X, part.Min.Y, part.Min.Z);
            var hi = new System.Numerics.Vector3(part.Max.X, part.Max.Y, part.Max.Z);
            var coarseFirst = coarseStarts[cell] * 3;
            var coarseCount = coarseCounts[cell];
            Renumber(positions, indices, coarseFirst, coarseFirst + coarseCount * 3, ref vertexSource, ref vertexCount, ref lo, ref hi);
            part = new MeshPart(part.StartIndex, part.PrimitiveCount, new Vector3(lo.X, lo.Y, lo.Z), new Vector3(hi.X, hi.Y, hi.Z),
                coarseCount > 0 ? coarseFirst : 0, coarseCount);
        }
        return n;
    }

    /// <summary>The cell of a point, by the cut lines (which need not be evenly spaced).</summary>
    private int CellOf(System.Numerics.Vector3 p, int cellsX, int cellsZ)
    {
        var cx = 0;
        while (cx < cellsX - 1 && p.X >= edgesX[cx]) cx++;
        var cz = 0;
        while (cz < cellsZ - 1 && p.Z >= edgesZ[cz]) cz++;
        return cz * cellsX + cx;
    }

    /// <summary>Moves each cut line onto the nearest coordinate (x at 0, z at 2) of a vertex the coarse triangles use.</summary>
    private static void SnapEdges(ReadOnlySpan<System.Numerics.Vector3> positions, ReadOnlySpan<int> coarse, Span<float> edges, int axis)
    {
        for (var e = 0; e < edges.Length; e++)
        {
            var best = edges[e];
            var bestDistance = float.MaxValue;
            for (var k = 0; k < coarse.Length; k++)
            {
                var p = positions[coarse[k]];
                var v = axis == 0 ? p.X : p.Z;
                var d = MathF.Abs(v - edges[e]);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = v;
                }
            }
            edges[e] = best;
        }
    }

    /// <summary>Gives the vertices of indices [first, end) new numbers of their own, in order of first use, and widens the box over them.</summary>
    private void Renumber(ReadOnlySpan<System.Numerics.Vector3> positions, int[] indices, int first, int end,
        ref int[] vertexSource, ref int vertexCount, ref System.Numerics.Vector3 lo, ref System.Numerics.Vector3 hi)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stampOf);
            stamp = 1;
        }
        for (var k = first; k < end; k++)
        {
            var old = sorted[k];
            if (stampOf[old] != stamp)
            {
                stampOf[old] = stamp;
                if (vertexCount == vertexSource.Length) Array.Resize(ref vertexSource, vertexSource.Length * 2);
                newOf[old] = vertexCount;
                vertexSource[vertexCount++] = old;
            }
            indices[k] = newOf[old];
            lo = System.Numerics.Vector3.Min(lo, positions[old]);
            hi = System.Numerics.Vector3.Max(hi, positions[old]);
        }
    }

    private static void Grow(ref int[] array, int length)
    {
        if (array.Length < length) array = new int[Math.Max(length, array.Length * 2)];
    }

    /// <summary>The world box of a mesh-space box under an affine world matrix (row vectors, as the graphics library uses).</summary>
    public static void WorldBox(in MeshPart part, in Matrix world, out Vector3 min, out Vector3 max)
    {
        var centre = Vector3.Transform((part.Min + part.Max) * 0.5f, world);
        var e = (part.Max - part.Min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        min = centre - extent;
        max = centre + extent;
    }
}
