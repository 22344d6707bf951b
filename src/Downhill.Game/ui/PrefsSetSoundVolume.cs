/*
 * Ties a slider to a stored number: Start and later enables copy the value onto the slider and
 * subscribe to it, and disabling or destroying unsubscribes. The registered flag keeps repeated
 * shows from attaching a second handler.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>A sound volume slider: shows the stored volume and stores every change at once.</summary>
public sealed class PrefsSetSoundVolume : Component
{
    public UiSlider? mSlider;
    public string keyName = PreferenceKeys.SoundVolume;
    public bool registered;

    private bool started;

    protected override void Awake() => mSlider = GetComponent<UiSlider>();

    protected override void Start()
    {
        started = true;
        Show();
    }

    protected override void OnEnable()
    {
        if (started) Show();
    }

    protected override void OnDisable() => UnRegister();

    protected override void OnDestroy() => UnRegister();

    private void Show()
    {
        if (mSlider is null) return;
        // Set without notifying, so showing the stored value does not come back through OnChange
        // and get saved again.
        mSlider.SetValueWithoutNotify(PlayerPrefs.GetFloat(keyName));
        if (registered) return;
        mSlider.onChange += OnChange;
        registered = true;
    }

    private void UnRegister()
    {
        if (!registered) return;
        if (mSlider is not null) mSlider.onChange -= OnChange;
        registered = false;
    }

    private void OnChange(UiSlider slider)
    {
        // The running volume is set beside the stored one, so a drag takes effect without a
        // reload.
        UiSystem.soundVolume = slider.value;
        PlayerPrefs.SetFloat(keyName, slider.value);
        PlayerPrefs.Save();
    }
}
