using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Pooling;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Items;

public class ItemsInAPlayingSceneTests
{
    private static readonly string[] ItemPools = { "Trees", "Rocks", "Ramps", "Gates", "Fences", "Hills", "Snow", "Torches" };

    private static void Tick() => World.Current.Loop.Tick(1f / 60f);

    [Theory]
    [InlineData(1, 9)]
    [InlineData(4, 9)]
    public void OnceWarmARunMakesNoNewObjects(int scene, int level)
    {
        World.Reset();
        // One fixed layout, so the test says the same thing on every run.
        Rng.Seed(4242 + scene);
        Downhill.Engine.Storage.PlayerPrefs.SetInt(PreferenceKeys.LastLevel, level);
        var layout = new PlayingSceneLayout(scene);
        World.Current.Scenes.Register(layout);
        World.Current.Scenes.LoadScene(layout.Name);
        Tick();
        var levels = PlayerLevel.Instance!;
        for (var i = 0; i < 900 && (levels.Loading || SkiCourse.Instance is not { PreAddItemsDone: true }); i++) Tick();
        Assert.Equal(level, levels.level);
        Assert.False(levels.Loading);

        var warm = new Dictionary<string, int>();
        foreach (var name in ItemPools) warm[name] = PoolManager.Pools[name].totalCount;
        Assert.True(warm["Trees"] > 0 && warm["Rocks"] > 0 && warm["Ramps"] > 0);

        // Carry the camera down the course at 20 units a second for a minute; its own follow
        // behaviour would keep it behind the waiting skier.
        var camera = SkiCourse.Instance!.MainCamera!.transform;
        foreach (var follow in camera.gameObject.GetComponents<Downhill.Game.Cameras.CameraFollow>()) follow.enabled = false;
        var start = camera.position;
        var despawner = SkiDespawner.Instance!;
        var mostOut = 0;
        for (var frame = 1; frame <= 3600; frame++)
        {
            camera.position = start + new Vector3(0f, 0f, frame * 20f / 60f);
            Tick();
            var spawned = 0;
            foreach (var d in despawner.skiDespawns) spawned += d.Spawned ? 1 : 0;
            mostOut = Math.Max(mostOut, spawned);
        }

        Assert.Equal(0, Log.Memory.Count(LogLevel.Error));
        foreach (var name in ItemPools) Assert.Equal(warm[name], PoolManager.Pools[name].totalCount);
        // Out of the pools at any time: what the live stretch holds, not what the run has passed.
        Assert.InRange(mostOut, 50, 600);
        // The sets kept up with the camera, 1200 units down, and left nothing out behind it.
        var line = start.Z + 1200f - 15f;
        var farthest = float.MinValue;
        foreach (var d in despawner.skiDespawns)
        {
            if (!d.Spawned) continue;
            // Handed out this frame, after the despawner's pass: measured on the next one.
            if (d.resetCollidersNeeded) continue;
            Assert.True(d.position.Z >= line - 1f, $"{d.name} left out at z {d.position.Z}");
            farthest = MathF.Max(farthest, d.position.Z);
        }
        Assert.True(farthest > start.Z + 1200f + 100f, $"farthest item at {farthest}");
    }
}
