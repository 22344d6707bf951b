/*
 * Checks that the settings controls load their stored value, apply a change at once and write it
 * back to the preferences. Most tests reset the world, store starting values, build the core scene
 * with a slider, toggle or button, and run one frame before changing the control. The steering
 * default is read through a static call instead, with no scene. PlayerPrefs is the state that ties
 * the controls to the components applying the values, and one test swaps in a recording store to
 * see the writes themselves.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Tests.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Menus;

public class SettingsTests
{
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void FirstStartStoresFullVolumeOrSilenceInTestMode(bool testMode, float expected)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        var scene = CoreScene.Build();
        var applier = new GameObject("Listener").AddComponent<PrefsGetSoundVolume>();
        // Nothing is heard before the stored volume arrives.
        Assert.Equal(0f, AudioListener.volume);
        // The first frame is where the default gets chosen, stored and applied, so test mode must
        // be set before it.
        scene.Tick();

        Assert.Equal(expected, PlayerPrefs.GetFloat("SoundVolume"));
        Assert.Equal(expected, AudioListener.volume);
        Assert.Equal(expected, UiSystem.soundVolume);
        Assert.Equal(expected, applier.defaultVolume);
    }

    [Fact]
    public void SoundSlidersAreHeardAtOnceAndStoredByTheirOwnComponent()
    {
        // The two stored values differ from each other and from the defaults, so a slider that
        // read the wrong key would show.
        World.Reset();
        PlayerPrefs.SetFloat("SoundVolume", 0.8f);
        PlayerPrefs.SetFloat("MusicVolume", 0.3f);
        var scene = CoreScene.Build();
        var canvas = MenuKit.Canvas();
        var soundSlider = UiLayout.Slider("Sound", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 40f));
        soundSlider.gameObject.AddComponent<PrefsSetSoundVolume>();
        var musicSlider = UiLayout.Slider("Music", canvas, TextAnchor.MiddleCenter, new Vector2(0f, 60f), new Vector2(300f, 40f));
        musicSlider.gameObject.AddComponent<PrefsMusicVolume>();
        var applier = new GameObject("Listener").AddComponent<PrefsGetSoundVolume>();
        // The applier needs the slider before the first frame, when the stored volume is handed
        // out.
        applier.settingsSoundSlider = soundSlider;
        scene.Tick();
        Assert.Equal(0.8f, soundSlider.value);
        Assert.Equal(0.3f, musicSlider.value);
        Assert.Equal(0.3f, AudioListener.musicVolume);

        // No frame is run between these changes and the checks below, so both hearing and storing
        // have to happen inside the change itself.
        soundSlider.value = 0.4f;
        musicSlider.value = 0.6f;

        Assert.Equal(0.4f, AudioListener.volume);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("SoundVolume"));
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("MusicVolume"));
        Assert.Equal(0.6f, AudioListener.musicVolume);
    }

    [Theory]
    [InlineData(0f, TiltControl.Mouse)]
    [InlineData(0.3f, TiltControl.Device)]
    public void SteeringDefaultIsChosenOnceAndStored(float accelerationX, TiltControl expected)
    {
        World.Reset();
        Input.SetAcceleration(new Vector3(accelerationX, 0f, 0f));
        // No steering value is stored yet, so this call picks one from the acceleration: none at
        // all means the mouse, 0.3 on the X axis means the device. It also writes the choice.
        Assert.Equal(expected, PrefsSetTiltControl.GetValue());
        Assert.Equal((int)expected, PlayerPrefs.GetInt("TiltControl"));
        // Stored: a later reading changes nothing.
        Input.SetAcceleration(new Vector3(0.3f - accelerationX, 0f, 0f));
        // The reading was swapped, 0 for 0.3 and 0.3 for 0, so choosing again would give the other
        // source. Only the stored value explains an unchanged answer.
        Assert.Equal(expected, PrefsSetTiltControl.GetValue());
    }

    [Fact]
    public void OnlyTheSourceThatCameOnIsStoredWithItsHelpLines()
    {
        World.Reset();
        var store = new RecordingStore();
        // Installed after the reset and before anything is written, so that the components built
        // later use the recording store.
        PlayerPrefs.Store = store;
        PlayerPrefs.SetInt("TiltControl", (int)TiltControl.Mouse);
        var scene = CoreScene.Build();
        var canvas = MenuKit.Canvas();
        var group = canvas.gameObject.AddComponent<UiToggleGroup>();
        var help1 = UiLayout.Label("Help1", canvas, "", 20f, TextAnchor.LowerCenter, Vector2.Zero, new Vector2(400f, 30f));
        var help2 = UiLayout.Label("Help2", canvas, "", 20f, TextAnchor.LowerCenter, new Vector2(0f, -30f), new Vector2(400f, 30f));
        var toggles = new Dictionary<TiltControl, UiToggle>();
        foreach (var source in new[] { TiltControl.Mouse, TiltControl.Keyboard, TiltControl.Controller })
        {
            var toggle = UiLayout.Toggle(source.ToString(), canvas, source.ToString(), TextAnchor.MiddleCenter, new Vector2(0f, 50f * (int)source), new Vector2(300f, 40f), group);
            var setting = toggle.gameObject.AddComponent<PrefsSetTiltControl>();
            setting.tiltControl = source;
            // All three toggles share the same two labels, so the text must come from the one that
            // is on; a toggle going off must not write its own lines.
            setting.helpLine1Label = help1;
            setting.helpLine2Label = help2;
            setting.helpLine1Text = source + " 1";
            setting.helpLine2Text = source + " 2";
            toggles[source] = toggle;
        }
        scene.Tick();
        Assert.True(toggles[TiltControl.Mouse].value);
        Assert.False(toggles[TiltControl.Keyboard].value);
        // Drops what setup and the first frame wrote, so that the list holds only the effects of
        // the click.
        store.tiltWrites.Clear();

        toggles[TiltControl.Keyboard].Click();

        // One click changes two toggles, since the group turns Mouse off as Keyboard comes on. A
        // single entry proves that the one going off stored nothing.
        Assert.Equal(new[] { (int)TiltControl.Keyboard }, store.tiltWrites);
        Assert.False(toggles[TiltControl.Mouse].value);
        Assert.Equal("Keyboard 1", help1.text);
        Assert.Equal("Keyboard 2", help2.text);
        Assert.Equal(TiltControl.Keyboard, PrefsSetTiltControl.GetValue());
    }

    [Fact]
    public void SensitivitySliderStoresItsDefaultOnceThenEveryChange()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var slider = UiLayout.Slider("Sensitivity", MenuKit.Canvas(), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 40f));
        slider.gameObject.AddComponent<PrefsSetTiltSensitivity>();
        scene.Tick();
        // Nothing was stored beforehand, so 0.5 is the component's default, already written by the
        // first frame.
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("TiltSensitivity"));
        Assert.Equal(0.5f, slider.value);
        slider.value = 0.9f;
        Assert.Equal(0.9f, PlayerPrefs.GetFloat("TiltSensitivity"), 4);
    }

    [Fact]
    public void FrameRateToggleStoresAndTheMeterFollows()
    {
        World.Reset();
        // An explicit 0 fixes the starting point, so the click is certain to turn the counter on.
        PlayerPrefs.SetInt("FPSCounter", 0);
        var scene = CoreScene.Build();
        var manager = new GameObject("PlayerScene").AddComponent<PlayerScene>();
        var toggle = UiLayout.Toggle("Fps", MenuKit.Canvas(), "Frame rate", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 40f));
        toggle.gameObject.AddComponent<PrefsSetFPSCounter>();
        scene.Tick();
        Assert.False(toggle.value);
        Assert.False(manager.fpsEnabled);

        toggle.Click();

        Assert.Equal(1, PlayerPrefs.GetInt("FPSCounter"));
        // The scene manager follows without another frame being run, so it learns of the change
        // during the click.
        Assert.True(manager.fpsEnabled);
    }

    /// <summary>
    /// Outside test mode the button moves between levels 0 and 1, and from any higher level it
    /// first drops to 0: 3, 0, 1, 0. In test mode it steps through all four and wraps: 2, 3, 0, 1.
    /// </summary>
    [Theory]
    // test mode, starting level, levels after each of three clicks spaced 0.2 s apart
    [InlineData(false, 0, new[] { 1, 0, 1 })]
    [InlineData(false, 3, new[] { 0, 1, 0 })]
    [InlineData(true, 2, new[] { 3, 0, 1 })]
    public void QualityButtonAlternatesOrVisitsEveryLevelInTestMode(bool testMode, int start, int[] expected)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        QualitySettings.Configure(new[] { "Fast", "Beautiful", "Fantastic", "Ultra" }, new[] { false, true, true, true }, start);
        var scene = CoreScene.Build();
        MenuKit.Button<OnClickChangeQuality>("", out var button);
        scene.Tick();
        // The caption counts from 1 while the level counts from 0, so level 3 reads "Quality:
        // Ultra (4)".
        Assert.Equal($"Quality: {QualitySettings.names[start]} ({start + 1})", MenuKit.Caption(button).text);

        var seen = new List<int>();
        foreach (var _ in expected)
        {
            button.Click();
            seen.Add(QualitySettings.GetQualityLevel());
            // Spaced beyond the tenth of a second in which a second click is ignored; without this
            // gap only the first click would count.
            World.Current.Loop.Tick(0.2f);
        }

        Assert.Equal(expected, seen);
        Assert.Equal($"Quality: {QualitySettings.names[expected[^1]]} ({expected[^1] + 1})", MenuKit.Caption(button).text);
    }

    [Fact]
    public void TwoQualityClicksWithinATenthOfASecondChangeOnce()
    {
        World.Reset();
        QualitySettings.Configure(new[] { "Fast", "Beautiful" }, new[] { false, true }, 0);
        var scene = CoreScene.Build();
        MenuKit.Button<OnClickChangeQuality>("", out var button);
        scene.Tick();
        button.Click();
        World.Current.Loop.Tick(0.05f);
        button.Click();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // 0.05 and 0.06 add up to 0.11 s since the accepted click, so the third click counts even
        // though the ignored one was only 0.06 s ago.
        World.Current.Loop.Tick(0.06f);
        button.Click();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void The_chosen_quality_is_there_again_at_the_next_launch()
    {
        World.Reset();
        var scene = CoreScene.Build();
        MenuKit.Button<OnClickChangeQuality>("", out var button);
        scene.Tick();
        // The engine's default level is 1, so the click to 0 leaves a choice that can be told
        // apart from the default after the relaunch.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        button.Click();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // The store is held here across the reset and put back afterwards, standing for the
        // preferences that outlive the process.
        var kept = PlayerPrefs.Store;

        // A new launch: fresh engine state at its default level, the same preference file.
        World.Reset();
        PlayerPrefs.Store = kept;
        // Confirms that the reset brought the default back and that restoring the store alone
        // applies nothing; the 0 below must then come from the start component.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // No frame is run before the check, so the stored level has to be applied as the component
        // is added.
        new GameObject("Start").AddComponent<PlayerStartInit>();

        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    /// <summary>The memory store, noting every write of the steering source in order.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();
        /// <summary>
        /// Repeated values are kept too, so a needless second write of the same source would show
        /// up in a comparison.
        /// </summary>
        public readonly List<int> tiltWrites = new();

        public bool HasKey(string key) => inner.HasKey(key);
        public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);
        public bool TryGetFloat(string key, out float value) => inner.TryGetFloat(key, out value);
        public bool TryGetString(string key, out string value) => inner.TryGetString(key, out value);

        public void SetInt(string key, int value)
        {
            // Only this key is noted; every write, noted or not, still reaches the inner store, so
            // later reads see it.
            if (key == "TiltControl") tiltWrites.Add(value);
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public bool Save() => inner.Save();
        public IEnumerable<string> Keys => inner.Keys;
    }
}
