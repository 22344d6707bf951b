/*
 * Drives the real start-up, scene loads and level choice in a headless world, frame by frame, and
 * reads the outcome from the singletons, the stored preferences, the log and the run report. Each
 * test resets the world, launches with its own options, then waits with UntilScene and, where the
 * course matters, UntilLevelLoaded before checking anything. Those waits are needed because
 * loading is spread over frames. Input is simulated by setting a key or button, running a frame
 * and releasing it again.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Scenes;

public class SceneFlowTests
{
    /// <summary>
    /// Steps the loop by a fixed 1/60 s, so 60 frames are one second of game time however fast the
    /// test runs.
    /// </summary>
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(1f / 60f);
    }

    /// <summary>Runs frames until the level's ground and course are laid (at most ten seconds).</summary>
    private static void UntilLevelLoaded()
    {
        // A missing PlayerLevel counts as not loading and ends the wait at once, so call this only
        // after UntilScene has brought up a playing scene.
        for (var i = 0; i < 600 && (PlayerLevel.Instance?.Loading ?? false); i++) Frames(1);
        Assert.False(PlayerLevel.Instance!.Loading, "the level did not finish loading");
    }

    /// <summary>Runs frames until the wanted scene is loaded and no load is pending (at most a few seconds).</summary>
    private static void UntilScene(int scene)
    {
        for (var i = 0; i < 300; i++)
        {
            Frames(1);
            // Both conditions are needed: the scene number has to match and no load may still be
            // pending, otherwise a test could go on in the middle of a switch.
            if (PlayerScene.Instance?.GetScene() != scene || World.Current.Scenes.isLoading) continue;
            // One more frame, so the new scene's components have started.
            Frames(1);
            return;
        }
        // Reached after 300 frames, which is five seconds of game time; the message names the
        // scene that is active instead.
        Assert.Fail($"scene {scene} did not load; now {World.Current.Scenes.activeScene.name}");
    }

    /// <summary>
    /// Collects into a fresh dictionary on each call, so the values are those of the moment and
    /// nothing is left over from an earlier report.
    /// </summary>
    private static Dictionary<string, object?> Report()
    {
        var game = new Dictionary<string, object?>();
        RunReport.Collect(game);
        return game;
    }

    /// <summary>
    /// Matches on the parent as well as the name, so only a direct child of "Levels" is returned.
    /// It throws if there is none.
    /// </summary>
    private static GameObject LevelObject(string name) =>
        World.Current.Objects.First(o => o.name == name && o.transform.parent?.gameObject.name == "Levels");

    [Fact]
    public void BootShowsTheMainSceneAndTheKeyboardOpensTheFirstPlayingScene()
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Headless = true });
        UntilScene(0);
        Assert.Equal("Level_Main", World.Current.Scenes.activeScene.name);
        Assert.Equal(1, PlayerPrefs.GetInt("RunCount"));
        Assert.Equal(0, PlayerPrefs.GetInt("TestMode"));
        Assert.NotNull(PlayerSingleton.Instance);
        Assert.NotNull(PlayerConfig.Instance);
        Assert.NotNull(GameObject.FindWithTag("DirectionalLight")?.GetComponent<Light>());

        // Play has the focus on the start screen, then the first scene on the scene choice; Enter presses each.
        for (var press = 0; press < 2; press++)
        {
            Input.SetKey(Key.Enter, true);
            Frames(1);
            Input.SetKey(Key.Enter, false);
            Frames(1);
        }
        UntilScene(1);

        Assert.Equal("Level_01", World.Current.Scenes.activeScene.name);
        Assert.Equal(1, PlayerLevel.Instance!.GetLevel());
        Assert.True(LevelObject("L1").activeSelf);
        Assert.False(LevelObject("L2").activeSelf);
        Assert.False(LevelObject("L10x").activeSelf);
        // Eleven children sit under "Levels", levels 0 to 9 and the test level; taking one away
        // leaves the ten expected here.
        Assert.Equal(10, World.Current.Objects.Count(o => o.transform.parent?.gameObject.name == "Levels") - 1);
        Assert.Equal(9, PlayerLevel.Instance.GetMaxLevel());
        // The root and the start-up ran once: the copy the playing scene brought is gone.
        Assert.Single(World.Current.Objects, o => o.GetComponent<PlayerSingleton>() is not null);
        Assert.Equal(1, PlayerPrefs.GetInt("RunCount"));

        UntilLevelLoaded();
        Frames(5);
        var report = Report();
        Assert.Equal(1, report["scene"]);
        Assert.Equal(1, report["level"]);
        // The main scene counts as the first load and the playing scene as the second; going back
        // to the main scene below makes it three.
        Assert.Equal(2, report["sceneLoads"]);
        Assert.Equal(1f, report["loadingProgress"]);
        Assert.Equal(0, Log.ErrorCount);

        // Escape, on release, goes back to the main scene without quitting on the way.
        Input.SetKey(Key.Escape, true);
        Frames(1);
        Input.SetKey(Key.Escape, false);
        UntilScene(0);
        Frames(5);
        // The same key press that leaves the playing scene must not also reach the main scene's
        // way out, so the quit count is read a few frames after arrival.
        Assert.Equal(0, ((NullHost)Application.Host).QuitRequests);
        Assert.Equal(1, PlayerPrefs.GetInt("RunCount"));
        Assert.Equal(3, World.Current.Scenes.loadCount);
    }

    /// <summary>
    /// Each row gives scene, asked level, test mode, expected level and number of warnings. Level
    /// 10 opens only in test mode: without it, the third row falls back to level 1 and logs a
    /// warning.
    /// </summary>
    [Theory]
    // A fresh player's level 3 is locked: selected, with a warning that the run cannot start.
    [InlineData(2, 3, false, 3, 1)]
    [InlineData(4, 10, true, 10, 0)]
    [InlineData(3, 10, false, 1, 1)]
    [InlineData(1, 1, false, 1, 0)]
    public void LaunchOptionsOpenTheAskedSceneAndLevelThroughTheStartUp(int scene, int level, bool testMode, int expectedLevel, int warnings)
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Scene = scene, Level = level, TestMode = testMode, Headless = true });
        UntilScene(scene);
        Frames(2);

        Assert.Equal(testMode ? 1 : 0, PlayerPrefs.GetInt("TestMode"));
        Assert.Equal(1, PlayerPrefs.GetInt("RunCount"));
        Assert.Equal(testMode, PlayerScene.Instance!.GetTestMode());
        Assert.Equal(expectedLevel, PlayerLevel.Instance!.GetLevel());
        // The object name comes from the level table, so this also ties the table's names to the
        // objects in the scene.
        Assert.True(LevelObject(LevelTable.Get(scene, expectedLevel)!.objectName).activeSelf);
        var report = Report();
        Assert.Equal(scene, report["scene"]);
        Assert.Equal(expectedLevel, report["level"]);
        // Main scene first, then the asked scene.
        Assert.Equal(2, report["sceneLoads"]);
        Assert.Equal(warnings, Log.WarningCount);
        // The warning names the level that was asked for, not the one chosen: asking for 10 and
        // getting 1 still logs "level 10".
        if (warnings > 0) Assert.Contains(Log.Memory.Entries, e => e.Message.StartsWith("LaunchDirector: level " + level, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two rows differ in test mode alone. Level 5 is selected in both, but without test mode
    /// the run stays on the level choice and warns.
    /// </summary>
    [Theory]
    [InlineData(false, PlayerStates.LevelSelect)]
    [InlineData(true, PlayerStates.Playing)]
    public void A_scripted_run_on_a_locked_level_says_so_or_plays_it_in_test_mode(bool testMode, PlayerStates reached)
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Scene = 1, Level = 5, TestMode = testMode, Autoplay = true, Headless = true });
        UntilScene(1);
        UntilLevelLoaded();
        // Two seconds of game time give autoplay the chance to start the run, or to be turned
        // down, before the state is read.
        Frames(120);

        Assert.Equal(5, PlayerLevel.Instance!.GetLevel());
        Assert.Equal(reached, PlayerState.Instance!.State);
        // Counted rather than just found, so a warning repeated on every frame would fail the
        // test.
        var locked = Log.Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is locked", StringComparison.Ordinal));
        Assert.Equal(testMode ? 0 : 1, locked);
    }

    [Fact]
    public void SceneLoadingReportsRisingProgressAndTheLevelButtonsSwitchLevels()
    {
        World.Reset();
        // A finished level is open, so its cell in the level grid can be clicked.
        PlayerPrefs.SetInt("HighScore_3_4", 0);
        GameLaunch.Start(new LaunchOptions { Headless = true, TestMode = true });
        UntilScene(0);
        var main = PlayerScene.Instance!;
        var progress = new List<float>();
        // Subscribed before the load begins, so the first progress values are caught as well.
        main.onSceneLoadProgress += progress.Add;
        main.LoadSceneAsync(3);
        Frames(2);
        // Two frames into the load the report must not be ready for measuring; it becomes so only
        // once the scene and its level are complete.
        Assert.False(RunReport.MeasuringReady);
        UntilScene(3);
        UntilLevelLoaded();
        Frames(1);
        Assert.True(RunReport.MeasuringReady);
        Assert.True(progress.Count >= 5, $"progress reported {progress.Count} times");
        // Equal neighbours are allowed because progress may stand still between frames, but it
        // must not fall.
        for (var i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);

        var changes = new List<(int, int)>();
        // The handler receives the new level first and the old one second, so going from level 1
        // to level 4 is recorded as (4, 1).
        PlayerLevel.Instance!.onLevelChange += (n, o) => changes.Add((n, o));
        var level4 = World.Current.Objects.First(o => o.name == "LevelL4").GetComponent<UiButton>()!;
        // Clicks through the pointer rather than calling the button, so the cell must really lie
        // under the mouse and accept input. Press and release each get their own frame.
        Input.SetMousePosition(level4.rect.center);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal(new[] { (4, 1) }, changes);
        Assert.True(level4.transform.Find("Selected")!.gameObject.activeSelf);
        Assert.True(LevelObject("L4").activeSelf);
        Assert.False(LevelObject("L1").activeSelf);
    }

    [Fact]
    public void TestOnlyLevelButtonsAreHiddenOutsideTestMode()
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Scene = 1, Headless = true });
        UntilScene(1);
        // Gives the buttons' components time to start and hide themselves. Level 9 is checked too,
        // to show that an ordinary button stays even though its level is not yet open.
        Frames(2);
        Assert.False(World.Current.Objects.First(o => o.name == "LevelL0").activeSelf);
        Assert.False(World.Current.Objects.First(o => o.name == "LevelL10x").activeSelf);
        Assert.True(World.Current.Objects.First(o => o.name == "LevelL9").activeSelf);
    }
}
