/*
 * Checks how PlayerLevel restores, bounds, stores and switches the current level, and how it turns
 * the builders' reports into loading progress. Each test resets the world first and writes the
 * preferences it needs before the scene is built, because the stored level is already applied when
 * CoreScene.Build returns. Results are then read from the level numbers, the active flags of the
 * level objects, the raised events and the preference store.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public class PlayerLevelTests
{
    /// <summary>A builder that reports outstanding work for a number of frames.</summary>
    private sealed class ReportingBuilder : Component
    {
        public float total;
        public float current;
        public int framesLeft;

        protected override void Update()
        {
            // The countdown ends the reports after a set number of frames, so a test can watch
            // progress both with and without outstanding work.
            if (framesLeft <= 0) return;
            framesLeft--;
            var levels = PlayerLevel.Instance!;
            // Adding, not assigning, lets several builders share one frame's totals whatever order
            // they update in.
            levels.ItemsToAddTotal += total;
            levels.ItemsToAddCurrent += current;
        }
    }

    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 10)]
    public void Eleven_level_objects_with_one_test_level(bool testMode, int maxLevel)
    {
        World.Reset();
        PlayerPrefs.SetInt("TestMode", testMode ? 1 : 0);
        var scene = CoreScene.Build();

        Assert.Equal(11, scene.Levels.levels!.Length);
        Assert.Equal(1, scene.Levels.testLevels);
        // Index 0 is not a playable level, so eleven objects give levels 1 to 10, and the one test
        // level is left out unless test mode is on: 11 - 1 - 1 = 9.
        Assert.Equal(maxLevel, scene.Levels.GetMaxLevel());
        Assert.Equal(1, scene.Levels.GetLevel());
        for (var i = 0; i < scene.LevelObjects.Length; i++) Assert.Equal(i == 1, scene.LevelObjects[i].activeSelf);

        scene.Levels.SetLevel(10);
        // Level 10 is above the maximum of 9 without test mode, so that request is ignored and
        // level 1 stays.
        Assert.Equal(testMode ? 10 : 1, scene.Levels.GetLevel());
        Assert.Equal(testMode, scene.LevelObjects[10].activeSelf);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(5, 5)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 1)]
    [InlineData(40, 1)]
    public void Stored_last_level_is_restored_or_falls_back_to_one(int? stored, int expected)
    {
        // Test mode is not set here, yet a stored 10 comes back although the normal maximum is 9.
        // Restoring is bounded by the level objects, whose last index is 10, so 11 and 40 fall
        // back to 1, as do zero and negative values.
        World.Reset();
        if (stored.HasValue) PlayerPrefs.SetInt("LastLevel", stored.Value);

        var scene = CoreScene.Build();

        Assert.Equal(expected, scene.Levels.GetLevel());
        Assert.True(scene.LevelObjects[expected].activeSelf);
        Assert.Equal(1f, scene.Levels.LoadingProgress);
        Assert.False(scene.Levels.Loading);
    }

    [Fact]
    public void Set_level_switches_objects_stores_the_level_and_reports_progress_before_the_change()
    {
        World.Reset();
        PlayerPrefs.SetInt("LastLevel", 2);
        var scene = CoreScene.Build();
        var events = new List<string>();
        scene.Levels.onLevelLoadProgress += p => events.Add("progress:" + p);
        scene.Levels.onLevelChange += (n, o) => events.Add($"change:{n},{o}");
        // Moves the clock on after the scene is built, so the analytics stamp can match the
        // present time only if the level switch renews it. Seven seconds is under the minute that
        // a timed submit waits for, so the switch must stamp at once.
        World.Current.Loop.Tick(7f);

        scene.Levels.SetLevel(3);

        // Listeners hear progress 0 before the change, and the change passes the new level first
        // and the old one second.
        Assert.Equal("progress:0,change:3,2", string.Join(",", events));
        Assert.Equal(3, PlayerPrefs.GetInt("LastLevel"));
        Assert.False(scene.LevelObjects[2].activeSelf);
        Assert.True(scene.LevelObjects[3].activeSelf);
        Assert.True(scene.Levels.Loading);
        Assert.Equal(Time.realtimeSinceStartup, scene.State.AnalyticsLastSubmitTime);

        // The adjustment is relative: 3 - 2 = 1.
        scene.Levels.AdjustLevel(-2);
        Assert.Equal(1, scene.Levels.GetLevel());
        Assert.Equal("change:1,3", events[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(11)]
    public void Unchanged_or_out_of_range_levels_raise_nothing_and_leave_the_store_alone(int newLevel)
    {
        // The three cases are the current level, one below the range and one past the last object.
        World.Reset();
        var scene = CoreScene.Build();
        var store = (MemoryPreferenceStore)PlayerPrefs.Store;
        // Counted after the build, so saves made while building do not blur the comparison.
        var saves = store.SaveCount;
        var raised = 0;
        scene.Levels.onLevelLoadProgress += _ => raised++;
        scene.Levels.onLevelChange += (_, _) => raised++;

        scene.Levels.SetLevel(newLevel);

        Assert.Equal(0, raised);
        Assert.Equal(saves, store.SaveCount);
        // Starting on the default level does not write it to the store either.
        Assert.False(PlayerPrefs.HasKey("LastLevel"));
        Assert.Equal(1, scene.Levels.GetLevel());
    }

    [Fact]
    public void Progress_is_the_ratio_of_one_frames_reports_and_returns_to_one_without_reports()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var reported = new List<float>();
        scene.Levels.onLevelLoadProgress += reported.Add;
        var builders = new GameObject("Builders");
        var a = builders.AddComponent<ReportingBuilder>();
        var b = builders.AddComponent<ReportingBuilder>();
        a.total = 100f;
        a.current = 30f;
        a.framesLeft = 1;
        b.total = 20f;
        b.framesLeft = 1;
        // The two reports add up to 30 of 120 items, which is 0.25. The totals are cleared within
        // the same frame, so the next frame starts from zero and old reports cannot pile up.
        scene.Tick();
        Assert.Equal(0.25f, scene.Levels.LoadingProgress);
        Assert.True(scene.Levels.Loading);
        Assert.Equal(0f, scene.Levels.ItemsToAddTotal);
        Assert.False(RunReport.MeasuringReady);

        // The builders are silent now, so the total is zero; progress is then 1 instead of a
        // division by zero, and measuring may begin.
        scene.Tick();
        Assert.Equal(1f, scene.Levels.LoadingProgress);
        Assert.False(scene.Levels.Loading);
        Assert.True(RunReport.MeasuringReady);

        // Progress stays at 1 in this frame, so no third event is raised.
        scene.Tick();
        Assert.Equal(new[] { 0.25f, 1f }, reported);
    }

    [Fact]
    public void Without_level_objects_the_maximum_is_zero_and_no_switch_happens()
    {
        World.Reset();
        PlayerPrefs.SetInt("LastLevel", 4);
        var levels = new GameObject("Levels").AddComponent<PlayerLevel>();

        Assert.Null(levels.levels);
        Assert.Equal(0, levels.GetMaxLevel());
        // With no objects to bound it, the stored 4 is kept as it is. Level 0 is then refused
        // although it equals the maximum.
        Assert.Equal(4, levels.GetLevel());
        levels.SetLevel(0);
        Assert.Equal(4, levels.GetLevel());
    }

    [Fact]
    public void Level_objects_given_by_the_scene_win_over_the_children()
    {
        World.Reset();
        GameObject[] chosen = Array.Empty<GameObject>();
        PlayerLevel? levels = null;
        CoreScene.Load(1, () =>
        {
            chosen = new[] { new GameObject("A"), new GameObject("B"), new GameObject("Cx") };
            var root = new GameObject("Levels");
            new GameObject("Child").transform.SetParent(root.transform, false);
            levels = root.AddComponent<PlayerLevel>();
            // Assigned after AddComponent but still inside the load callback; the array must
            // survive the start of the component and not be replaced by the children of its
            // object.
            levels.levels = chosen;
        });

        Assert.Same(chosen, levels!.levels);
        Assert.Equal(1, levels.GetMaxLevel());
        Assert.True(chosen[1].activeSelf);
        Assert.False(chosen[0].activeSelf);
        Assert.False(chosen[2].activeSelf);
    }
}
