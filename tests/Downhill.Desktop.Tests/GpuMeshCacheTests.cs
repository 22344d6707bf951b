/*
 * Checks that WithoutTrailingPoints cuts single-point triangles from the end only: 4,4,4,0,1,2
 * keeps all six indices, leading point included.
 */
namespace Downhill.Desktop.Tests;

public sealed class GpuMeshCacheTests
{
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 3, 3, 0, 0, 0 }, 3)]
    [InlineData(new[] { 4, 4, 4, 0, 1, 2 }, 6)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 0, 1, 2, 2, 2, 1 }, 6)]
    public void UnusedRoomAtTheEndOfAMeshIsNotDrawn(int[] triangles, int drawn)
    {
        Assert.Equal(drawn, GpuMeshCache.WithoutTrailingPoints(triangles, triangles.Length));
    }
}
