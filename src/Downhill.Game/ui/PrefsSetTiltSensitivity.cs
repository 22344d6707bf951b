/*
 * Keeps a slider and one stored number in step: Start shows the value and then subscribes, and the
 * handler stays attached while the component is disabled, until OnDestroy removes it.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The steering sensitivity slider: shows the stored value (storing 0.5 the first time) and stores each change.</summary>
public sealed class PrefsSetTiltSensitivity : Component
{
    public UiSlider? mSlider;
    public string keyName = PreferenceKeys.TiltSensitivity;
    public bool started;

    private bool subscribed;

    protected override void Awake() => mSlider = GetComponent<UiSlider>();

    protected override void Start()
    {
        started = true;
        Show();
        if (mSlider is null) return;
        mSlider.onChange += OnChange;
        subscribed = true;
    }

    protected override void OnEnable()
    {
        if (started) Show();
    }

    protected override void OnDestroy()
    {
        // Start leaves subscribed false when it finds no slider, and then there is no handler to
        // take off.
        if (subscribed && mSlider is not null) mSlider.onChange -= OnChange;
        subscribed = false;
    }

    private void Show()
    {
        if (mSlider is null) return;
        if (!PlayerPrefs.HasKey(keyName))
        {
            // The default is stored, not only shown, so the read below finds a value and later
            // calls skip this block.
            PlayerPrefs.SetFloat(keyName, PreferenceKeys.DefaultTiltSensitivity);
            PlayerPrefs.Save();
        }
        mSlider.SetValueWithoutNotify(PlayerPrefs.GetFloat(keyName));
    }

    private void OnChange(UiSlider slider)
    {
        PlayerPrefs.SetFloat(keyName, slider.value);
        PlayerPrefs.Save();
    }
}
