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

    /// <summary>
    /// Reorders the first <paramref name="indexCount"/> indices part by part and renumbers the
    /// vertices they use: on return <paramref name="vertexSource"/>[i] is the original vertex of new
    /// vertex i, for i below <paramref name="vertexCount"/>. Writes the parts in grid order (rows of
    /// x within z) and returns how many; 0, with nothing changed, when the mesh is too small or too
    /// narrow to be worth cutting.
    /// </summary>
    public int Split(ReadOnlySpan<System.Numerics.Vector3> positions, int[] indices, int indexCount,
        ref MeshPart[] parts, ref int[] vertexSource, out int vertexCount)
    {
        vertexCount = 0;
        var triangles = indexCount / 3;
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
        var sizeX = MathF.Max(1e-4f, (max.X - min.X) / cellsX);
        var sizeZ = MathF.Max(1e-4f, (max.Z - min.Z) / cellsZ);

        Grow(ref cellOf, triangles);
        Grow(ref sorted, triangles * 3);
        Array.Clear(counts);
        for (var t = 0; t < triangles; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            var cx = Math.Clamp((int)(((a.X + b.X + c.X) / 3f - min.X) / sizeX), 0, cellsX - 1);
            var cz = Math.Clamp((int)(((a.Z + b.Z + c.Z) / 3f - min.Z) / sizeZ), 0, cellsZ - 1);
            var cell = cz * cellsX + cx;
            cellOf[t] = cell;
            counts[cell]++;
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
        for (var t = 0; t < triangles; t++)
        {
            var at = next[cellOf[t]]++ * 3;
            sorted[at] = indices[t * 3];
            sorted[at + 1] = indices[t * 3 + 1];
            sorted[at + 2] = indices[t * 3 + 2];
        }

        // New numbers in order of first use within each part; a stamp per part tells whether a
        // vertex already has one in this part.
        Grow(ref newOf, positions.Length);
        Grow(ref stampOf, positions.Length);
        if (vertexSource.Length < positions.Length) vertexSource = new int[positions.Length + positions.Length / 2];
        if (parts.Length != nonEmpty) parts = new MeshPart[nonEmpty];
        var n = 0;
        for (var cell = 0; cell < cells; cell++)
        {
            if (counts[cell] == 0) continue;
            if (++stamp == int.MaxValue)
            {
                Array.Clear(stampOf);
                stamp = 1;
            }
            var first = starts[cell] * 3;
            var end = first + counts[cell] * 3;
            var lo = new System.Numerics.Vector3(float.MaxValue);
            var hi = new System.Numerics.Vector3(float.MinValue);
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
            parts[n++] = new MeshPart(first, counts[cell], new Vector3(lo.X, lo.Y, lo.Z), new Vector3(hi.X, hi.Y, hi.Z));
        }
        return n;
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
