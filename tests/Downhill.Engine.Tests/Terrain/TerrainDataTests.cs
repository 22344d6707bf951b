/*
 * Checks that TerrainData keeps its two grids, heights and layer weights, in the order and range
 * its callers expect. Arrays are indexed z first and then x, while the method arguments take x
 * before z, so the tests use uneven positions that would expose a swap. Heights go in as fractions
 * of size.Y and come out of GetHeight in units.
 */
using System.Numerics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Terrain;

using Physics = Downhill.Engine.Physics.Physics;
using Terrain = Downhill.Engine.Terrain.Terrain;

public class TerrainDataTests
{
    [Fact]
    public void HeightsAreIndexedRowByZAndClampedIntoTheGrid()
    {
        World.Reset();
        var data = new TerrainData { heightmapResolution = 5, size = new Vector3(40f, 10f, 40f) };
        var block = new float[2, 3];
        block[0, 2] = 0.5f;   // z 1, x 4
        block[1, 0] = 2f;     // z 2, x 2: clamped to 1
        // The block starts at x 2, z 1, so block[0, 2] lands on x 4, z 1 and reads 0.5 * 10 = 5.
        // The point x 1, z 2 lies just left of the block and stays 0.
        data.SetHeights(2, 1, block);
        Assert.Equal(5f, data.GetHeight(4, 1));
        Assert.Equal(10f, data.GetHeight(2, 2));
        Assert.Equal(0f, data.GetHeight(1, 2));

        // A block sticking out of the grid keeps its inside part.
        data.SetHeights(4, 4, new float[,] { { 0.3f, 0.9f }, { 0.9f, 0.9f } });
        Assert.Equal(3f, data.GetHeight(4, 4), 1e-5f);
    }

    [Fact]
    public void LayerWeightsRoundTripAndMoveTheVersion()
    {
        World.Reset();
        var data = new TerrainData { alphamapResolution = 16 };
        data.terrainLayers = new[]
        {
            new TerrainLayer { name = "groomed", color = Color.white },
            new TerrainLayer { name = "ice" },
            new TerrainLayer { name = "rough" },
            new TerrainLayer { name = "rock", tileSize = new Vector2(8f, 8f) },
        };
        // Before any weights are set, the first layer covers the whole map.
        Assert.Equal(1f, data.GetAlphamap(3, 3, 0));

        var map = new float[16, 16, 4];
        for (var z = 0; z < 16; z++)
        {
            // Columns 0 to 7 go to layer 1 and 8 to 15 to layer 3. Layer 0 gets nothing, so its
            // starting weight has to disappear.
            for (var x = 0; x < 16; x++) map[z, x, x < 8 ? 1 : 3] = 1f;
        }
        var version = data.version;
        data.SetAlphamaps(0, 0, map);
        Assert.NotEqual(version, data.version);

        var back = data.GetAlphamaps(0, 0, data.alphamapWidth, data.alphamapHeight);
        Assert.Equal(1f, back[5, 2, 1]);
        Assert.Equal(0f, back[5, 2, 3]);
        Assert.Equal(1f, back[5, 12, 3]);
        Assert.Equal(0f, back[5, 12, 0]);
        Assert.Equal(4, data.alphamapLayers);
    }
}
