using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The music volume slider. It stores every change and applies it to the sources marked as music,
/// so the slider does what a player expects. With nothing stored the music plays at full volume:
/// a fresh installation must not start with the music silenced.
/// </summary>
public sealed class PrefsMusicVolume : Component
{
    public const float DefaultVolume = 1f;

    public UiSlider? mSlider;
    public string keyName = PreferenceKeys.MusicVolume;

    private bool subscribed;

    /// <summary>The stored music volume, or <see cref="DefaultVolume"/> when none is stored.</summary>
    public static float StoredVolume() =>
        PlayerPrefs.HasKey(PreferenceKeys.MusicVolume) ? PlayerPrefs.GetFloat(PreferenceKeys.MusicVolume) : DefaultVolume;

    public static void Apply(float volume) => AudioListener.musicVolume = volume;

    protected override void Awake()
    {
        mSlider = GetComponent<UiSlider>();
        if (mSlider is null) return;
        mSlider.SetValueWithoutNotify(PlayerPrefs.HasKey(keyName) ? PlayerPrefs.GetFloat(keyName) : DefaultVolume);
        mSlider.onChange += OnChange;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && mSlider is not null) mSlider.onChange -= OnChange;
        subscribed = false;
    }

    private void OnChange(UiSlider slider)
    {
        PlayerPrefs.SetFloat(keyName, slider.value);
        PlayerPrefs.Save();
        Apply(slider.value);
    }
}
