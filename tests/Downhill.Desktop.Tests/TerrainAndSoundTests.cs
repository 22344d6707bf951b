/*
 * Compares the geometry and the sound data made for the devices with values worked out
 * independently in the tests. The terrain tests build small height fields, have the drawer write
 * triangle indices for them, and then walk those triangles to check direction, coverage and
 * height. The sound tests check the conversion of pitch and samples at their limits, NaN included.
 */
using System.Numerics;
using Downhill.Engine.Terrain;

namespace Downhill.Desktop.Tests;

public sealed class TerrainAndSoundTests
{
    [Fact]
    public void DrawnTerrainTrianglesFaceUpAndMatchTheHeightsTheColliderUses()
    {
        const int res = 5;
        var data = new TerrainData { heightmapResolution = res, size = new Vector3(8f, 10f, 8f) };
        var h = new float[res, res];
        for (var z = 0; z < res; z++)
        {
            // The heights are uneven on purpose: the first cell's corners are 0, 0.4, 0.6 and 0,
            // so its two diagonals pass the middle at different heights. Splitting a cell along
            // the wrong diagonal therefore shows up below.
            for (var x = 0; x < res; x++) h[z, x] = ((x * 7 + z * 3) % 5) / 5f;
        }
        data.SetHeights(0, 0, h);
        var scale = data.heightmapScale;
        var vertices = new Vector3[res * res];
        for (var z = 0; z < res; z++)
        {
            // Vertices lie row by row along x, the layout the written indices count on.
            for (var x = 0; x < res; x++) vertices[z * res + x] = new Vector3(x * scale.X, data.GetHeight(x, z), z * scale.Z);
        }
        // Each cell takes two triangles of three indices, so 4 x 4 cells need 96.
        var indices = new int[(res - 1) * (res - 1) * 6];

        var count = TerrainDrawer.WriteCellIndices(indices, res - 1, res - 1);

        Assert.Equal(indices.Length, count);
        for (var t = 0; t < count; t += 3)
        {
            Vector3 a = vertices[indices[t]], b = vertices[indices[t + 1]], c = vertices[indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t / 3} faces down");
            // The centre of each drawn triangle must lie on the surface the collider samples.
            var centre = (a + b + c) / 3f;
            Assert.Equal(data.GetInterpolatedHeight(centre.X / data.size.X, centre.Z / data.size.Z), centre.Y, 4);
        }
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(5, 3)]
    [InlineData(1, 2)]
    public void AChunksCoarseCoverSpansTheSameGroundOnItsOwnVertices(int cellsX, int cellsZ)
    {
        // The chunk's own vertices come first, 6 x 4 = 24 for 5 x 3 cells, and the coarse cover's
        // vertices follow from this index on.
        var full = (cellsX + 1) * (cellsZ + 1);
        var cx = TerrainDrawer.Coarse(cellsX);
        var cz = TerrainDrawer.Coarse(cellsZ);
        var vertices = new MeshVertex[full + (cx + 1) * (cz + 1)];
        for (var j = 0; j <= cellsZ; j++)
        {
            // The height depends on x and z alone, so the last loop can work out what a cover
            // vertex should have from its position.
            for (var i = 0; i <= cellsX; i++) vertices[j * (cellsX + 1) + i].Position = new Microsoft.Xna.Framework.Vector3(i, (i * 3 + j) % 4, j);
        }
        var indices = new int[cx * cz * 6];

        TerrainDrawer.WriteCoarseCover(vertices, 0, cellsX, cellsZ, full);
        var count = TerrainDrawer.WriteCellIndices(indices, cx, cz);

        // Its triangles face up and cover the chunk's plan exactly, standing on the chunk's own vertices.
        var area = 0f;
        for (var t = 0; t < count; t += 3)
        {
            // The indices count from the cover's first vertex, hence the added offset.
            var a = vertices[full + indices[t]].Position;
            var b = vertices[full + indices[t + 1]].Position;
            var c = vertices[full + indices[t + 2]].Position;
            // This is the y part of Cross(b - a, c - a), which is also twice the triangle's area
            // seen from above.
            var up = (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);
            Assert.True(up > 0f, $"coarse triangle {t / 3} faces down");
            area += up / 2f;
        }
        // With the triangles facing up no area cancels out, so a gap would make the sum too small
        // and an overlap too large: 5 x 3 cells must give 15.
        Assert.Equal(cellsX * cellsZ, area, 3);
        for (var k = full; k < vertices.Length; k++)
        {
            var p = vertices[k].Position;
            Assert.Equal((p.X * 3 + p.Z) % 4, p.Y);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void PitchAsARateBecomesOctavesWithinTheDevicesRange(float rate, float octaves)
    {
        // Octaves are the base-2 logarithm of the rate, held to -1..1: a rate of 4 would be 2
        // octaves and is cut to 1. Zero and NaN, which have no usable logarithm, end at -1.
        Assert.Equal(octaves, DeviceAudioBackend.DevicePitch(rate), 4);
    }

    [Fact]
    public void SamplesBecomeLittleEndianSixteenBitFromTheAskedSample()
    {
        var pcm = DeviceAudioBackend.ToPcm16(new[] { 0.5f, 1f, -1f, 2f, float.NaN }, 1);

        // The start index 1 skips the 0.5, leaving four samples of two bytes. 1 becomes 32767 (FF
        // 7F), -1 becomes -32767 (01 80), 2 is clamped to 32767 and NaN turns into silence.
        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0xFF, 0x7F, 0x00, 0x00 }, pcm);
    }
}
