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
            for (var x = 0; x < res; x++) h[z, x] = ((x * 7 + z * 3) % 5) / 5f;
        }
        data.SetHeights(0, 0, h);
        var scale = data.heightmapScale;
        var vertices = new Vector3[res * res];
        for (var z = 0; z < res; z++)
        {
            for (var x = 0; x < res; x++) vertices[z * res + x] = new Vector3(x * scale.X, data.GetHeight(x, z), z * scale.Z);
        }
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
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void PitchAsARateBecomesOctavesWithinTheDevicesRange(float rate, float octaves)
    {
        Assert.Equal(octaves, DeviceAudioBackend.DevicePitch(rate), 4);
    }

    [Fact]
    public void SamplesBecomeLittleEndianSixteenBitFromTheAskedSample()
    {
        var pcm = DeviceAudioBackend.ToPcm16(new[] { 0.5f, 1f, -1f, 2f, float.NaN }, 1);

        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0xFF, 0x7F, 0x00, 0x00 }, pcm);
    }
}
