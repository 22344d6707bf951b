/*
 * Pins the shape of the bent valley and the conditions under which a terrain generator rewrites
 * its heightmap. One test calls the height formula directly; another loads the bench scene and
 * compares a mesh vertex, the mesh bounds and two downward raycasts with numbers from that
 * formula. The generator tests set a seed and a request flag, run frames and check what was
 * written. Tests that use the shared World reset it before building anything.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;
using Downhill.Game.Course;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Course;

public class TerrainToolsTests
{
    private const float Frame = 1f / 60f;

    private static void LoadBench()
    {
        World.Reset();
        World.Current.Scenes.Register(new TerrainToolsLayout());
        World.Current.Scenes.LoadScene(TerrainToolsLayout.SceneName);
        World.Current.Loop.Tick(Frame);
        World.Current.Loop.Tick(Frame);
    }

    /// <summary>
    /// Height is the cross-section at x minus a tenth of z + worldZ. At x 45 the section gives 20,
    /// so worldZ 100 leaves 20 - 10 = 10. At x -90 and z 10 it is 40 - 1 = 39, so negative x rises
    /// like positive x.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(45f, 0f, 100f, 10f)]
    [InlineData(90f, 0f, 0f, 40f)]
    [InlineData(-90f, 10f, 0f, 39f)]
    [InlineData(0f, 0f, 100f, -10f)]
    public void The_valley_is_180_wide_40_deep_and_falls_a_tenth_per_unit(float x, float z, float worldZ, float height)
    {
        Assert.Equal(height, TerrainUpdate.ValleyHeight(x, z, worldZ), 3);
    }

    [Fact]
    public void The_bench_scene_bends_its_grid_into_the_valley_and_its_collider_follows()
    {
        LoadBench();
        var valley = World.Current.Objects.First(o => o.name == "Valley");
        var mesh = valley.GetComponent<MeshRenderer>()!.mesh!;

        // The grid's vertex at local x 45, z 0 on an object at world z 100.
        var index = Array.FindIndex(mesh.vertices, v => MathF.Abs(v.X - 45f) < 1e-3f && MathF.Abs(v.Z) < 1e-3f);
        // FindIndex gives -1 when no vertex matches, which would make the next line throw instead
        // of failing clearly.
        Assert.True(index >= 0);
        Assert.Equal(10f, mesh.vertices[index].Y, 3);
        // Highest at the rims of the grid's uphill edge: 40 - (100 - 90) / 10.
        Assert.Equal(39f, mesh.bounds.max.Y, 1);

        // A ray straight down onto the rim and onto the floor lands on the bent surface, not the flat one.
        Assert.True(Physics.Raycast(new Vector3(90f, 500f, 100f), -Vector3.UnitY, out var rim, 1000f));
        // The rim's 40 less 100 / 10; the floor below starts from 0 and ends at -10.
        Assert.Equal(30f, rim.point.Y, 1);
        Assert.True(Physics.Raycast(new Vector3(0f, 500f, 100f), -Vector3.UnitY, out var floor, 1000f));
        Assert.Equal(-10f, floor.point.Y, 1);
    }

    [Fact]
    public void A_generation_in_play_writes_the_curve_down_the_rows_only_after_the_seed_changed()
    {
        LoadBench();
        var generator = World.Current.Objects.First(o => o.GetComponent<TerrainGenerator>() is not null).GetComponent<TerrainGenerator>()!;
        var data = generator.terrain!.terrainData!;
        var r = data.heightmapResolution;

        // Enabling takes the seed as already generated: the terrain is still flat.
        Assert.All(data.GetHeights(0, 0, r, r).Cast<float>(), h => Assert.Equal(0f, h));
        generator.generateNow = true;
        World.Current.Loop.Tick(Frame);
        // The request is consumed even though the unchanged seed means nothing is written.
        Assert.False(generator.generateNow);
        Assert.All(data.GetHeights(0, 0, r, r).Cast<float>(), h => Assert.Equal(0f, h));

        generator.seed = 7;
        generator.generateNow = true;
        World.Current.Loop.Tick(Frame);

        Assert.Equal(7, TerrainGenerator.mLastSeed);
        var heights = data.GetHeights(0, 0, r, r);
        for (var row = 0; row < r; row += 8)
        {
            // Dividing by r rather than r - 1 means the last row samples the curve at 1 / r, never
            // at 0, hence the loose bound on that row at the end.
            var expected = Math.Clamp(generator.curve1.Evaluate(1f - (float)row / r), 0f, 1f);
            for (var column = 0; column < r; column += 16) Assert.Equal(expected, heights[row, column], 5);
        }
        // Row 0 is the top of the profile (curve at 1), the last row near its foot.
        Assert.Equal(1f, heights[0, 0], 5);
        Assert.True(heights[r - 1, 0] < 0.05f);
    }

    [Fact]
    public void A_generator_without_a_terrain_does_nothing()
    {
        World.Reset();
        var generator = new GameObject("Generator").AddComponent<TerrainGenerator>();
        generator.seed = 99;
        generator.generateNow = true;
        World.Current.Loop.Tick(Frame);
        World.Current.Loop.Tick(Frame);
        // The flag is cleared without a terrain too, so a request does not stay pending.
        Assert.False(generator.generateNow);
        Assert.Null(Terrain.activeTerrain);
    }
}
