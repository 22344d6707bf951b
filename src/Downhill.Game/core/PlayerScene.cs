/*
 * Publishes itself as the scene's manager in Awake, where the main scene (number 0) stores the
 * test flag and other scenes read it back. Start then works out the frame-rate and shadow
 * switches, so their values hold only from that point, and listeners are told through the matching
 * events. Update passes on the progress of a running scene load and feeds the frame-rate meter,
 * which reports when game time enters a new whole second.
 */
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Scenes;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// The manager every scene brings along: which scene this is, whether the game runs in test mode,
/// loading another scene, the frame-rate meter and the shadow switch.
/// </summary>
public sealed class PlayerScene : Component
{
    public const string MainSceneName = "Level_Main";
    public const string DirectionalLightTag = "DirectionalLight";

    // Published in the world, so a new world starts without the old one's.
    public static PlayerScene? Instance
    {
        get => World.Current.Instances.Get<PlayerScene>();
        private set => World.Current.Instances.Set(value);
    }

    public int scene = 1;
    public bool testMode;
    public bool clearPlayerPrefsOnRun;

    private readonly HandlerList<float> onSceneLoadProgressHandlers = new();

    public event Action<float>? onSceneLoadProgress
    {
        add => onSceneLoadProgressHandlers.Add(value);
        remove => onSceneLoadProgressHandlers.Remove(value);
    }

    private readonly HandlerList<float> onFpsChangeHandlers = new();

    public event Action<float>? onFpsChange
    {
        add => onFpsChangeHandlers.Add(value);
        remove => onFpsChangeHandlers.Remove(value);
    }

    private readonly HandlerList<bool> onShadowsChangeHandlers = new();

    public event Action<bool>? onShadowsChange
    {
        add => onShadowsChangeHandlers.Add(value);
        remove => onShadowsChangeHandlers.Remove(value);
    }

    public AsyncOperation? asyncSceneLoad;
    public string keyName = PreferenceKeys.FPSCounter;
    public bool fpsEnabled;
    public bool shadowsEnabled;
    public float deltaAverage;
    public float deltaMin = 0.099f;
    public float deltaMax;
    public float fpsAverage;
    /// <summary>
    /// Frame count at the last report, moved on by one for each paused frame. With 100 here, 30
    /// paused frames make it 130, so a report at frame 190 gives 60.
    /// </summary>
    public float frameCountLastSecond;
    /// <summary>
    /// Game time of the last report, not of the previous frame.
    /// </summary>
    public float timeLastFrame;

    /// <summary>The registered name of a scene number: "Level_Main" for 0, "Level_0" and the number otherwise.</summary>
    public static string SceneName(int sceneNumber) => sceneNumber == 0 ? MainSceneName : "Level_0" + sceneNumber;

    protected override void Awake()
    {
        Instance = this;
        if (scene == 0)
        {
            // The wipe must come before the flag is written, or it would delete the flag that the
            // other scenes read.
            if (testMode && clearPlayerPrefsOnRun) PlayerPrefs.DeleteAll();
            PlayerPrefs.SetInt(PreferenceKeys.TestMode, testMode ? 1 : 0);
            PlayerPrefs.Save();
        }
        else
        {
            testMode = PlayerPrefs.GetInt(PreferenceKeys.TestMode) > 0;
        }
    }

    protected override void Start()
    {
        SetFpsCounter();
        SetShadows();
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have taken the slot; only its current holder may empty it.
        if (Instance == this) Instance = null;
    }

    public int GetScene() => scene;

    public bool GetTestMode() => testMode;

    public float GetFps() => fpsEnabled ? fpsAverage : -1f;

    public bool GetShadows() => shadowsEnabled;

    /// <summary>True while a load started here has not finished.</summary>
    public bool IsLoadingScene => asyncSceneLoad is { isDone: false };

    public void LoadSceneAsync(int sceneToLoad)
    {
        if (sceneToLoad == scene) return;
        asyncSceneLoad = World.Current.Scenes.LoadSceneAsync(SceneName(sceneToLoad));
    }

    public void SetFpsCounter()
    {
        // Test mode decides only while nothing is stored. That first choice is then saved, and
        // from then on the stored value wins.
        fpsEnabled = testMode;
        if (PlayerPrefs.HasKey(keyName))
        {
            fpsEnabled = PlayerPrefs.GetInt(keyName) > 0;
        }
        else
        {
            PlayerPrefs.SetInt(keyName, fpsEnabled ? 1 : 0);
            PlayerPrefs.Save();
        }
        onFpsChangeHandlers.Invoke(fpsEnabled ? fpsAverage : -1f);
    }

    public void SetShadows()
    {
        var lightObject = GameObject.FindWithTag(DirectionalLightTag);
        var light = lightObject?.GetComponent<Light>();
        // Needs the tagged light, shadows on that light and shadows in the quality settings; a
        // missing light counts as off.
        shadowsEnabled = light is not null && light.shadows != LightShadows.None && QualitySettings.shadows;
        onShadowsChangeHandlers.Invoke(shadowsEnabled);
    }

    protected override void Update()
    {
        // Only unfinished loads are reported, so listeners cannot count on a last call with full
        // progress.
        if (asyncSceneLoad is { isDone: false } load) onSceneLoadProgressHandlers.Invoke(load.progress);
        if (fpsEnabled) UpdateFpsMeter();
    }

    private void UpdateFpsMeter()
    {
        var dt = Time.deltaTime;
        var t = Time.time;
        if (dt <= 0f)
        {
            // Game time stands still while paused; frames drawn meanwhile belong to no second,
            // or the first figure after the pause would add them all up.
            frameCountLastSecond += 1f;
            return;
        }
        // Running average in which a new frame weighs one sixtieth: 0.016 followed by a 0.076
        // frame gives 0.017.
        deltaAverage = (deltaAverage * 59f + dt) / 60f;
        if (dt > deltaMax) deltaMax = dt;
        if (dt < deltaMin) deltaMin = dt;
        // With the last report at 4.01, a frame at 4.99 stops here and one at 5.02 reports.
        if (MathF.Floor(t) == MathF.Floor(timeLastFrame)) return;
        float frame = Time.frameCount;
        fpsAverage = frame - frameCountLastSecond;
        frameCountLastSecond = frame;
        timeLastFrame = t;
        onFpsChangeHandlers.Invoke(fpsEnabled ? fpsAverage : -1f);
        // Reset after the event, so handlers can still read the finished interval's extremes.
        // Frames longer than 0.099 never lower the minimum.
        deltaMin = 0.099f;
        deltaMax = 0f;
    }
}
