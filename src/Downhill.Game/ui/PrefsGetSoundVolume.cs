using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// Applies the stored sound volume to the listener and the UI sounds. Until it starts nothing is
/// heard, so a scene never blares for a frame before the setting arrives. A fresh installation
/// stores full volume, or silence in test mode. The sound sliders of the settings and pause
/// screens are heard at once while they are dragged (their own components store the value).
/// </summary>
public sealed class PrefsGetSoundVolume : Component
{
    public float defaultVolume = 1f;
    public UiSlider? settingsSoundSlider;
    public UiSlider? pauseSoundSlider;
    public AudioListener? audioListener;
    public string keyName = PreferenceKeys.SoundVolume;

    private bool subscribed;

    protected override void Awake()
    {
        AudioListener.volume = 0f;
        audioListener = GetComponent<AudioListener>() ?? gameObject.AddComponent<AudioListener>();
        audioListener.enabled = true;
    }

    protected override void Start()
    {
        float volume;
        if (PlayerPrefs.HasKey(keyName))
        {
            volume = PlayerPrefs.GetFloat(keyName);
        }
        else
        {
            if (LabelTexts.TestMode()) defaultVolume = 0f;
            volume = defaultVolume;
            PlayerPrefs.SetFloat(keyName, volume);
            PlayerPrefs.Save();
        }
        ApplyVolume(volume);
        PrefsMusicVolume.Apply(PrefsMusicVolume.StoredVolume());

        if (settingsSoundSlider is not null) settingsSoundSlider.onChange += OnSliderChange;
        if (pauseSoundSlider is not null) pauseSoundSlider.onChange += OnSliderChange;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        if (settingsSoundSlider is not null) settingsSoundSlider.onChange -= OnSliderChange;
        if (pauseSoundSlider is not null) pauseSoundSlider.onChange -= OnSliderChange;
        subscribed = false;
    }

    public static void ApplyVolume(float volume)
    {
        UiSystem.soundVolume = volume;
        AudioListener.volume = volume;
    }

    private static void OnSliderChange(UiSlider slider) => ApplyVolume(slider.value);
}
