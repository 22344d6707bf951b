/*
 * Checks the ground query SkiSpawner.Elevation and the spawner's reporting of instances that were
 * not warmed up. The elevation tests lay boxes with Ground, cast down on them, and read the logged
 * warnings to tell a hit from a miss. The spawning tests go through StartedSpawner, because the
 * pool exists only once the loop has ticked. World and Log.Memory are shared state, so tests that
 * build objects call World.Reset first.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Course;

namespace Downhill.Game.Tests.Course;

public class SkiSpawnerTests
{
    /// <summary>
    /// Takes the height of the top face: the box is one unit thick, so its centre goes half a unit
    /// below, and height 3.2 puts the centre at 2.7.
    /// </summary>
    private static void Ground(float height, float x = 0f, float z = 0f, float size = 20f, int layer = CourseBuilder.TerrainLayerIndex)
    {
        var ground = new GameObject("Ground") { layer = layer };
        ground.transform.position = new Vector3(x, height - 0.5f, z);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
    }

    private static string[] Warnings() => Log.Memory.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void ElevationFindsTheGroundOnTheMaskedLayersOnly()
    {
        World.Reset();
        Ground(3.2f);
        Ground(7f, x: 100f, layer: 5);
        // The query starts at y -50, under the ground, and still finds 3.2: only x and z count, as
        // the ray starts from a fixed height (10000 in the miss messages).
        Assert.Equal(3.2f, SkiSpawner.Elevation(new Vector3(1f, -50f, 2f), SkiSpawner.LayerTerrain), 4);
        Assert.Empty(Warnings());
        // The box at x 100 is on layer 5, which the terrain mask leaves out, so this is a miss and
        // gives 0. The next call, with bit 5 as its mask, finds the same box.
        Assert.Equal(0f, SkiSpawner.Elevation(new Vector3(100f, 0f, 0f), SkiSpawner.LayerTerrain));
        Assert.Equal(7f, SkiSpawner.Elevation(new Vector3(100f, 0f, 0f), 1 << 5), 4);
    }

    [Fact]
    public void ElevationOverAHoleWarnsTwiceAndGivesZero()
    {
        World.Reset();
        Ground(3.2f);
        Assert.Equal(0f, SkiSpawner.Elevation(new Vector3(50f, 1f, 60f), SkiSpawner.LayerTerrain));
        Assert.Equal(new[]
        {
            "TerrainElevation: Raycast miss, position = (50.0, 10000.0, 60.0), retryCount = 0",
            "TerrainElevation: Raycast miss, position = (50.0, 10000.0, 60.0), retryCount = 1",
        }, Warnings());
    }

    [Fact]
    public void ElevationRetriesAHairFurtherOn()
    {
        World.Reset();
        // The ground begins just past the first ray, so only the retry finds it.
        var ground = new GameObject("Edge") { layer = CourseBuilder.TerrainLayerIndex };
        ground.transform.position = new Vector3(10.005f + 5f, 1.5f, 10.005f + 5f);
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        // The box spans 10.005 to 20.005 in x and z with its top at 1.5 + 0.5 = 2. A ray at 10
        // misses it, so the retry must move at least 0.005 along both axes.
        Assert.Equal(2f, SkiSpawner.Elevation(new Vector3(10f, 0f, 10f), SkiSpawner.LayerTerrain), 4);
        Assert.Single(Warnings());
    }

    [Fact]
    public void GroundAtExactlyZeroIsCastTwiceWithoutAWarning()
    {
        World.Reset();
        Ground(0f);
        // Zero is also the result of a miss, so only the empty warning list shows that the ground
        // was really hit.
        Assert.Equal(0f, SkiSpawner.Elevation(Vector3.Zero, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void LayerMasksAreTheirBits()
    {
        Assert.Equal(1 << 21, SkiSpawner.LayerTerrain);
        Assert.Equal(1 << 22, SkiSpawner.LayerRamp);
        Assert.Equal(1 << 23, SkiSpawner.LayerRock);
    }

    /// <summary>
    /// Sets the fields before the tick, since the tick is what starts the spawner and gives it its
    /// pool.
    /// </summary>
    private static SkiSpawner StartedSpawner(bool logErrors)
    {
        var spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Items";
        spawner.logPreSpawnErrors = logErrors;
        World.Current.Loop.Tick(1f / 60f);
        return spawner;
    }

    private static ObjectTemplate Item() => new("Rock", static () =>
    {
        var go = new GameObject("Rock");
        go.AddComponent<SkiDespawn>();
        return go;
    });

    private static int Errors() => Log.Memory.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void SpawnBeforeTheSpawnerStartedGivesNothing()
    {
        World.Reset();
        var spawner = new GameObject("Spawner").AddComponent<SkiSpawner>();
        spawner.poolName = "Items";
        Assert.Null(spawner.Spawn(Item(), Vector3.Zero, Quaternion.Identity, false));
        spawner.PreSpawn(Item(), 3, Vector3.Zero);
        Assert.Null(spawner.pool);
    }

    [Fact]
    public void OnlyInstancesMadeBeyondTheWarmUpAreReportedAndOnlyOnce()
    {
        World.Reset();
        new GameObject("Level").AddComponent<PlayerLevel>().level = 4;
        var spawner = StartedSpawner(logErrors: true);
        var template = Item();
        spawner.PreSpawn(template, 2, new Vector3(0f, 0f, -30f));
        Assert.Equal(2, spawner.pool!.totalCount);
        // Warmed instances stay spawned after PreSpawn, so GetSpawned finds them here, and
        // DespawnAll is needed before the pool can hand them out again.
        var warmed = spawner.pool.GetSpawned(0).gameObject.GetComponent<SkiDespawn>()!;
        Assert.True(warmed.PreSpawned && warmed.Spawned && warmed.resetCollidersNeeded);
        Assert.Same(spawner.pool, warmed.spawnPool);
        spawner.DespawnAll();

        spawner.Spawn(template, Vector3.One, Quaternion.Identity, false);
        spawner.Spawn(template, Vector3.One, Quaternion.Identity, false);
        Assert.Equal(0, Errors());

        // The two warmed instances are both out by now, so the pool has to make a third, and that
        // is what gets reported. The message carries the instance's name.
        var extra = spawner.Spawn(template, Vector3.One, Quaternion.Identity, false)!;
        Assert.Equal(new[] { "Error: Not PreSpawned -> Level = '4', Pool = 'Items', Template = '" + extra.name + "'" },
            Log.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        spawner.DespawnAll();
        // The pool now holds three instances, so three spawns reuse them and the error count stays
        // at 1.
        for (var i = 0; i < 3; i++) spawner.Spawn(template, Vector3.One, Quaternion.Identity, false);
        Assert.Equal(1, Errors());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void MissingWarmUpIsSilentWhileWarmingOrWhenNotAsked(bool preSpawning, bool logErrors)
    {
        World.Reset();
        var spawner = StartedSpawner(logErrors);
        // Either condition alone silences the report: the spawn counts as warming, or logging is
        // off. The instance ends up marked PreSpawned in both cases.
        var instance = spawner.Spawn(Item(), Vector3.One, Quaternion.Identity, preSpawning);
        Assert.NotNull(instance);
        Assert.True(instance!.gameObject.GetComponent<SkiDespawn>()!.PreSpawned);
        Assert.Equal(0, Errors());
    }
}
