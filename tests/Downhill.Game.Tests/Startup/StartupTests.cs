/*
 * Follows the game from its first launch through its scene manager: run count and display
 * settings, test mode, the one persistent root, scene loading, the frame rate meter, shadows and
 * quitting. Each test starts with World.Reset and then fills in saved preferences or scene fields
 * before the component wakes, because that is when many of them are read. Templates exist for this
 * purpose: Instantiate runs the builder, which sets the fields, and wakes the components
 * afterwards. Frames advances the loop for whatever happens later.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Startup;

public class StartupTests
{
    private static void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(dt);
    }

    [Fact]
    public void RunCountIsOneOnTheFirstStartAndTwoOnTheNext()
    {
        World.Reset();
        // Kept so that the second start can be given the same saved values after the world is
        // reset.
        var store = PlayerPrefs.Store;
        Assert.Equal(1, PlayerStartInit.RunCount);
        // Both settings begin away from the expected values, so the asserts below prove that they
        // were written.
        Application.targetFrameRate = 30;
        QualitySettings.vSyncCount = 0;

        var first = new GameObject("Start").AddComponent<PlayerStartInit>();
        // No frame has run yet, so these settings are made as the component wakes, while the run
        // count is checked after one frame.
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1, QualitySettings.vSyncCount);
        GameLaunch.Options = new LaunchOptions();
        Frames(1);
        Assert.Equal(1, first.runCount);
        // Asked for a window: the start-up leaves it.
        Assert.False(((NullHost)Application.Host).FullScreen);
        Assert.Equal(1, PlayerPrefs.GetInt("RunCount"));

        World.Reset();
        // Stands for a second launch: a new world with the old preferences, put back before the
        // component reads the run count.
        PlayerPrefs.Store = store;
        GameLaunch.Options = new LaunchOptions { FullScreen = true };
        var second = new GameObject("Start").AddComponent<PlayerStartInit>();
        Frames(1);
        Assert.Equal(2, second.runCount);
        Assert.Equal(2, PlayerStartInit.RunCount);
        Assert.True(((NullHost)Application.Host).FullScreen);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
    }

    /// <summary>
    /// The store is emptied only when test mode and the clear flag are both on; the clear flag
    /// alone, in the third row, leaves the high score in place.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, false, 0)]
    public void MainSceneDecidesAndStoresTheTestMode(bool testMode, bool clear, bool storeEmptied, int storedTestMode)
    {
        World.Reset();
        PlayerPrefs.SetInt("HighScore_1_1", 2500);
        // Stores the opposite of the expected value, so the scene must write its own to pass.
        PlayerPrefs.SetInt("TestMode", 1 - storedTestMode);

        // Fields as the main scene's data sets them before the manager wakes.
        var template = new ObjectTemplate("Main", () =>
        {
            var o = new GameObject("Managers");
            var s = o.AddComponent<PlayerScene>();
            s.scene = 0;
            s.testMode = testMode;
            s.clearPlayerPrefsOnRun = clear;
            return o;
        });
        var managers = GameObject.Instantiate(template).GetComponent<PlayerScene>()!;

        Assert.Equal(testMode, managers.GetTestMode());
        Assert.Equal(!storeEmptied, PlayerPrefs.HasKey("HighScore_1_1"));
        Assert.Equal(storedTestMode, PlayerPrefs.GetInt("TestMode"));
    }

    /// <summary>
    /// With nothing stored the mode is off, and reading it must not create the key.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 0, false)]
    public void PlayingSceneReadsTheStoredTestMode(bool stored, int value, bool expected)
    {
        World.Reset();
        if (stored) PlayerPrefs.SetInt("TestMode", value);
        var template = new ObjectTemplate("Playing", () =>
        {
            var o = new GameObject("Managers");
            o.AddComponent<PlayerScene>().scene = 2;
            return o;
        });
        var scene = GameObject.Instantiate(template).GetComponent<PlayerScene>()!;
        Assert.Equal(expected, scene.GetTestMode());
        Assert.Equal(stored, PlayerPrefs.HasKey("TestMode"));
    }

    [Fact]
    public void SecondPersistentRootDestroysItselfBeforeAnythingUnderItWakes()
    {
        World.Reset();
        // With a pad present, every PlayerConfig that runs logs a connection, so the single log
        // line below shows that the second root's config never ran.
        Input.SetControllerNames(new[] { "Pad" });
        var first = MakeRoot(showDialogs: false);
        Frames(1);
        var second = MakeRoot(showDialogs: true);
        Frames(1);

        Assert.Same(first.GetComponent<PlayerSingleton>(), PlayerSingleton.Instance);
        Assert.True(second.isDestroyed);
        Assert.False(first.isDestroyed);
        Assert.Single(Log.Memory.Entries, e => e.Message == "Game Controller Connected");
        Assert.Contains(Log.Memory.Entries, e => e.Message.Contains("PlayerSingleton::Awake, Instance != null"));

        // The survivor outlives a scene change; the scene's own objects do not.
        var sceneObject = new GameObject("SceneObject");
        World.Current.Scenes.Register("Other", () => new GameObject("OtherObject"));
        World.Current.Scenes.LoadScene("Other");
        Frames(1);
        Assert.False(first.isDestroyed);
        Assert.True(sceneObject.isDestroyed);
        Assert.NotNull(GameObject.Find("OtherObject"));
    }

    private static GameObject MakeRoot(bool showDialogs)
    {
        var template = new ObjectTemplate("Root", () =>
        {
            var root = new GameObject("PlayerSingleton");
            root.AddComponent<PlayerSingleton>().showTestModeDialogs = showDialogs;
            var config = new GameObject("PlayerConfig");
            // The config hangs below the root, so it depends on the root's check for an existing
            // instance.
            config.transform.SetParent(root.transform, false);
            config.AddComponent<PlayerConfig>();
            return root;
        });
        return GameObject.Instantiate(template);
    }

    /// <summary>
    /// Scene 0 is the main scene and the others use their number in two digits, so 2 opens
    /// Level_02.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "Level_Main")]
    [InlineData(3, 2, "Level_02")]
    [InlineData(0, 4, "Level_04")]
    public void LoadSceneAsyncOpensTheNamedScene(int from, int to, string expectedName)
    {
        World.Reset();
        RegisterStubScenes();
        var scene = MakeSceneManager(from);
        scene.LoadSceneAsync(to);
        Assert.NotNull(scene.asyncSceneLoad);
        Assert.Equal(expectedName, scene.asyncSceneLoad!.sceneName);
        // Loading finishes over later frames; the limit of ten keeps a stuck load from hanging the
        // test.
        for (var i = 0; i < 10 && !scene.asyncSceneLoad.isDone; i++) Frames(1);
        Assert.Equal(expectedName, World.Current.Scenes.activeScene.name);
    }

    [Fact]
    public void LoadingTheCurrentSceneDoesNothing()
    {
        World.Reset();
        RegisterStubScenes();
        var scene = MakeSceneManager(3);
        scene.LoadSceneAsync(3);
        Frames(3);
        Assert.Null(scene.asyncSceneLoad);
        Assert.False(World.Current.Scenes.isLoading);
        Assert.Equal(0, World.Current.Scenes.loadCount);
    }

    private static void RegisterStubScenes()
    {
        foreach (var name in new[] { "Level_Main", "Level_01", "Level_02", "Level_03", "Level_04" })
        {
            // The loop variable is new in each pass, so every builder keeps its own scene name.
            World.Current.Scenes.Register(name, () => new GameObject(name + "Object"));
        }
    }

    private static PlayerScene MakeSceneManager(int number)
    {
        var template = new ObjectTemplate("Managers", () =>
        {
            var o = new GameObject("Managers");
            o.AddComponent<PlayerScene>().scene = number;
            return o;
        });
        return GameObject.Instantiate(template).GetComponent<PlayerScene>()!;
    }

    [Fact]
    public void FrameRateMeterReportsOncePerSecondOfGameTimeAndStandsStillWhilePaused()
    {
        World.Reset();
        // Stored before the manager is made, because this saved value turns the meter on.
        PlayerPrefs.SetInt("FPSCounter", 1);
        // A frame time that binary floats hold exactly, so every second ends on a whole frame.
        const float dt = 1f / 32f;
        var scene = MakeSceneManager(1);
        var reports = new List<float>();
        Frames(1, dt);
        Assert.True(scene.fpsEnabled);
        // Subscribed after the first frame, so the list holds only the meter's later reports.
        scene.onFpsChange += reports.Add;

        // 96 frames of 1/32 s make three seconds, hence three reports of 32.
        Frames(96, dt);
        Assert.Equal(new[] { 32f, 32f, 32f }, reports);
        Assert.Equal(32f, scene.GetFps());

        Time.timeScale = 0f;
        Frames(120, dt);
        Assert.Equal(3, reports.Count);

        Time.timeScale = 1f;
        // One second of play gives one report. Had the 120 paused frames counted, it would have
        // covered 152 frames instead of 32.
        Frames(32, dt);
        Assert.Equal(4, reports.Count);
        // Frames drawn while paused do not inflate the first figure after the pause.
        Assert.Equal(32f, reports[3]);
    }

    [Fact]
    public void FrameRateMeterIsOffOutsideTestModeAndReportsMinusOne()
    {
        World.Reset();
        var scene = MakeSceneManager(1);
        float? first = null;
        // Keeps the first report only; later ones leave it unchanged.
        scene.onFpsChange += fps => first ??= fps;
        Frames(100, 1f / 30f);
        Assert.Equal(-1f, first);
        Assert.Equal(-1f, scene.GetFps());
        Assert.Equal(0, PlayerPrefs.GetInt("FPSCounter"));
        // GetInt also returns 0 for a missing key, so this shows that the default was really
        // saved.
        Assert.True(PlayerPrefs.HasKey("FPSCounter"));
    }

    [Theory]
    [InlineData(LightShadows.Soft, 1, true)]
    [InlineData(LightShadows.Hard, 0, false)]
    [InlineData(LightShadows.None, 1, false)]
    public void ShadowsNeedTheSunToCastThemAndTheQualityToAllowThem(LightShadows mode, int quality, bool expected)
    {
        World.Reset();
        QualitySettings.SetQualityLevel(quality);
        // The tag marks this light as the sun, and it exists before the manager that looks at its
        // shadows.
        var sun = new GameObject("Sun") { tag = "DirectionalLight" };
        sun.AddComponent<Light>().shadows = mode;
        var scene = MakeSceneManager(1);
        // Nullable, so that an event that never came is told apart from one announcing false.
        bool? announced = null;
        scene.onShadowsChange += on => announced = on;
        Frames(1);
        Assert.Equal(expected, scene.GetShadows());
        Assert.Equal(expected, announced);
    }

    [Fact]
    public void ExitGameQuitsOnEscapeOrPadButtonOne()
    {
        World.Reset();
        new GameObject("Exit").AddComponent<ExitGame>();
        var host = (NullHost)Application.Host;
        Frames(2);
        Assert.Equal(0, host.QuitRequests);
        Input.SetPadButton(PadButton.B, true);
        Frames(1);
        Assert.Equal(1, host.QuitRequests);
        // Released first, so the second quit request can come only from Escape.
        Input.SetPadButton(PadButton.B, false);
        Input.SetKey(Key.Escape, true);
        Frames(1);
        Assert.Equal(2, host.QuitRequests);
    }
}
