/*
 * Loads whole levels through the normal launch path, without a window, and checks that the terrain
 * pool is filled and the ground lies where the level table says. LoadLevel ticks the loop until
 * scene and level have finished loading, so the tests can read the singletons and pools directly
 * afterwards.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Pooling;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Course;

public class CourseSceneTests
{
    private static void LoadLevel(int scene, int level)
    {
        GameLaunch.Start(new LaunchOptions { Scene = scene, Level = level, TestMode = true, Headless = true });
        // Allows up to 900 frames, or 15 seconds of game time. The first frames are never accepted
        // as done, whatever the loading flags say.
        for (var i = 0; i < 900; i++)
        {
            World.Current.Loop.Tick(1f / 60f);
            if (PlayerScene.Instance?.GetScene() == scene && !World.Current.Scenes.isLoading && PlayerLevel.Instance is { Loading: false } && i > 10) return;
        }
        Assert.Fail("the level did not load");
    }

    [Theory]
    [InlineData(1, 9, false)]
    [InlineData(2, 3, true)]
    public void APlayingSceneLaysItsLevelsGroundUnderTheCourse(int scene, int level, bool meshes)
    {
        World.Reset();
        LoadLevel(scene, level);
        var definition = LevelTable.Get(scene, level)!;
        Assert.Equal(meshes, definition.useTerrainMeshes);
        var pool = PoolManager.Pools[CourseBuilder.TerrainPoolName];
        Assert.Equal(meshes ? 285 : 72, pool.spawnedCount);
        Assert.Equal(0, Log.ErrorCount);

        // The ground query finds the level's own relief where the course runs (away from any jump).
        var course = SkiCourse.Instance!;
        // Waypoints lie one unit apart from z 0, so index 1240 is also the z used below.
        var w = course.Waypoints[1240];
        var shape = new TerrainShape(definition.terrainType, definition.flatSide, definition.flatHeight, definition.slopeSide, definition.hillHeight);
        var d = TerrainHeights.Relief(shape, w.Center, 1240f, w.Left, w.Center, w.Right, w.SideWidth);
        if (definition.addDips) d += TerrainHeights.Dip(w.Center, 1240f, w.Center);
        // The expected height is the slope's fall at this z plus the relief across the course, and
        // the dip where the level has dips.
        var expected = TerrainHeights.Fall(shape, 1240f) + d;
        Assert.Equal(expected, SkiSpawner.Elevation(new Vector3(w.Center, 0f, 1240f), SkiSpawner.LayerTerrain), 1);
    }
}
