using System.Numerics;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Downhill.Desktop.Tests;

public sealed class MeshPartitionTests
{
    /// <summary>A ground piece like the game's: a grid of <paramref name="segments"/> squared cells over <paramref name="size"/> metres, gently bumpy.</summary>
    private static (Vector3[] Positions, int[] Indices) Grid(float size, int segments)
    {
        var side = segments + 1;
        var positions = new Vector3[side * side];
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                positions[z * side + x] = new Vector3(x * size / segments - size / 2f, MathF.Sin(x * 0.3f) + z * 0.2f, z * size / segments - size / 2f);
            }
        }
        var indices = new int[segments * segments * 6];
        TerrainDrawer.WriteCellIndices(indices, segments, segments);
        return (positions, indices);
    }

    [Fact]
    public void ACutPieceKeepsEveryTriangleAndEachPartSpansOnlyItsOwnVertices()
    {
        var (positions, original) = Grid(100f, 50);
        var indices = (int[])original.Clone();
        var parts = Array.Empty<MeshPart>();
        var source = Array.Empty<int>();

        var count = new MeshPartition().Split(positions, indices, indices.Length, ref parts, ref source, out var vertexCount);

        Assert.Equal(16, count);
        Assert.Equal(count, parts.Length);
        // Every triangle of the piece is drawn exactly once, corners in their original order (winding kept).
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t < original.Length; t += 3) expected.Add((positions[original[t]], positions[original[t + 1]], positions[original[t + 2]]));
        var drawn = new List<(Vector3, Vector3, Vector3)>();
        var nextIndex = 0;
        foreach (var part in parts)
        {
            Assert.Equal(nextIndex, part.StartIndex);
            nextIndex += part.PrimitiveCount * 3;
            var lowest = int.MaxValue;
            var highest = int.MinValue;
            var used = new HashSet<int>();
            for (var k = part.StartIndex; k < part.StartIndex + part.PrimitiveCount * 3; k += 3)
            {
                var corners = new Vector3[3];
                for (var c = 0; c < 3; c++)
                {
                    var v = indices[k + c];
                    Assert.InRange(v, 0, vertexCount - 1);
                    lowest = Math.Min(lowest, v);
                    highest = Math.Max(highest, v);
                    used.Add(v);
                    corners[c] = positions[source[v]];
                    var p = corners[c];
                    Assert.True(p.X >= part.Min.X && p.X <= part.Max.X && p.Y >= part.Min.Y && p.Y <= part.Max.Y && p.Z >= part.Min.Z && p.Z <= part.Max.Z,
                        $"vertex {p} outside its part's box");
                }
                drawn.Add((corners[0], corners[1], corners[2]));
            }
            // The renderer shades the whole range of vertex numbers a draw spans: no gaps in it.
            Assert.Equal(used.Count, highest - lowest + 1);
        }
        Assert.Equal(original.Length, nextIndex);
        Assert.Equal(expected.OrderBy(Key), drawn.OrderBy(Key));
        // Only vertices along the cuts are repeated: a fifth more at most, or the cut would cost shading.
        Assert.InRange(vertexCount, positions.Length, positions.Length * 5 / 4);
    }

    private static string Key((Vector3 A, Vector3 B, Vector3 C) t) => $"{t.A}{t.B}{t.C}";

    private static float PlanArea(Vector3[] positions, int[] source, int[] indices, int start, int count)
    {
        var area = 0f;
        for (var k = start; k < start + count * 3; k += 3)
        {
            var a = positions[source[indices[k]]];
            var b = positions[source[indices[k + 1]]];
            var c = positions[source[indices[k + 2]]];
            area += ((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(100f, 52)] // the game's pieces: 53 vertices a side
    [InlineData(100f, 51)] // an odd count of cells: the last coarse column is one cell wide
    public void ACoarseCoverIsCutAlongTheSameLinesAndGetsVerticesOfItsOwn(float size, int segments)
    {
        var (positions, full) = Grid(size, segments);
        var coarse = Downhill.Game.Course.TerrainMesh.CoarseGrid(segments + 1, segments + 1);
        var indices = full.Concat(coarse).ToArray();
        var parts = Array.Empty<MeshPart>();
        var source = Array.Empty<int>();

        var count = new MeshPartition().Split(positions, indices, full.Length, ref parts, ref source, out var vertexCount, coarse.Length);

        Assert.Equal(16, count);
        var fullVertices = 0;
        var coarseTotal = 0;
        foreach (var part in parts)
        {
            Assert.True(part.CoarsePrimitiveCount > 0);
            for (var k = part.StartIndex; k < part.StartIndex + part.PrimitiveCount * 3; k++) fullVertices = Math.Max(fullVertices, indices[k] + 1);
            coarseTotal += part.CoarsePrimitiveCount;
            // A near part drawn in full meets a far one drawn coarse without a gap: both kinds cover the same ground.
            Assert.Equal(PlanArea(positions, source, indices, part.StartIndex, part.PrimitiveCount),
                PlanArea(positions, source, indices, part.CoarseStartIndex, part.CoarsePrimitiveCount), 0.01f);
        }
        Assert.Equal(coarse.Length / 3, coarseTotal);
        Assert.Equal(full.Length, parts[0].CoarseStartIndex);
        // A coarse draw spans only vertices of its own, numbered after all the full ones, with no gaps in a part.
        foreach (var part in parts)
        {
            var used = new HashSet<int>();
            for (var k = part.CoarseStartIndex; k < part.CoarseStartIndex + part.CoarsePrimitiveCount * 3; k++) used.Add(indices[k]);
            Assert.True(used.Min() >= fullVertices);
            Assert.Equal(used.Count, used.Max() - used.Min() + 1);
            Assert.InRange(used.Max(), 0, vertexCount - 1);
        }
    }

    [Fact]
    public void ACoarseCoverThatLeavesAPartBareIsDropped()
    {
        var (positions, full) = Grid(100f, 50);
        // A cover of only the first rows of the grid: most parts would have nothing coarse to draw far away.
        var coarse = Downhill.Game.Course.TerrainMesh.CoarseGrid(51, 51)[..120];
        var indices = full.Concat(coarse).ToArray();
        var parts = Array.Empty<MeshPart>();
        var source = Array.Empty<int>();

        var count = new MeshPartition().Split(positions, indices, full.Length, ref parts, ref source, out _, coarse.Length);

        Assert.Equal(16, count);
        Assert.All(parts, p => Assert.Equal(0, p.CoarsePrimitiveCount));
        Assert.Equal(full.Length / 3, parts.Sum(p => p.PrimitiveCount));
    }

    [Theory]
    [InlineData(100f, 20, 0)] // 800 triangles: cheaper drawn whole
    [InlineData(20f, 40, 0)] // many triangles, but smaller than one part
    [InlineData(60f, 40, 9)]
    public void OnlyLargeMeshesAreCut(float size, int segments, int expectedParts)
    {
        var (positions, indices) = Grid(size, segments);
        var before = (int[])indices.Clone();
        var parts = Array.Empty<MeshPart>();
        var source = Array.Empty<int>();

        var count = new MeshPartition().Split(positions, indices, indices.Length, ref parts, ref source, out _);

        Assert.Equal(expectedParts, count);
        if (count == 0) Assert.Equal(before, indices);
    }

    [Fact]
    public void CuttingARecycledPieceAgainReusesItsPartsAndGivesTheSameResult()
    {
        var (positions, original) = Grid(100f, 50);
        var partition = new MeshPartition();
        var parts = Array.Empty<MeshPart>();
        var source = Array.Empty<int>();
        var first = (int[])original.Clone();
        partition.Split(positions, first, first.Length, ref parts, ref source, out var firstCount);
        var firstParts = parts;
        var firstSource = source[..firstCount];

        var second = (int[])original.Clone();
        partition.Split(positions, second, second.Length, ref parts, ref source, out var secondCount);

        Assert.Same(firstParts, parts);
        Assert.Equal(first, second);
        Assert.Equal(firstSource, source[..secondCount]);

        // Planted anew with less on it (a forest stretch with trees left out), it is cut into fewer parts in the same list.
        var half = original[..(original.Length / 2)];
        var fewer = partition.Split(positions, half, half.Length, ref parts, ref source, out _);
        Assert.InRange(fewer, 2, firstParts.Length - 1);
        Assert.Same(firstParts, parts);
    }

    [Fact]
    public void APartsWorldBoxHoldsItsCornersUnderATurnedAndMovedPiece()
    {
        var part = new MeshPart(0, 1, new XnaVector3(-2f, 0f, 1f), new XnaVector3(3f, 4f, 6f));
        var world = XnaMatrix.CreateRotationY(0.7f) * XnaMatrix.CreateRotationX(0.2f) * XnaMatrix.CreateTranslation(10f, -3f, 40f);

        MeshPartition.WorldBox(part, world, out var min, out var max);

        for (var corner = 0; corner < 8; corner++)
        {
            var local = new XnaVector3((corner & 1) == 0 ? part.Min.X : part.Max.X, (corner & 2) == 0 ? part.Min.Y : part.Max.Y, (corner & 4) == 0 ? part.Min.Z : part.Max.Z);
            var p = XnaVector3.Transform(local, world);
            Assert.True(p.X >= min.X - 1e-4f && p.X <= max.X + 1e-4f && p.Y >= min.Y - 1e-4f && p.Y <= max.Y + 1e-4f && p.Z >= min.Z - 1e-4f && p.Z <= max.Z + 1e-4f,
                $"corner {p} outside [{min}, {max}]");
        }
        // Not a loose box either: no wider than the turned box needs.
        Assert.True(max.X - min.X < 9f && max.Z - min.Z < 9f);
    }
}
