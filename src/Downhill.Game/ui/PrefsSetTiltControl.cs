using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// One toggle of the steering-source choice (the screen puts the toggles in one group). It shows
/// whether its source is the one in use; turning it on stores its source and shows the source's
/// help lines. The game controller reads the choice when the next run starts.
/// </summary>
public sealed class PrefsSetTiltControl : ToggleComponent
{
    public const string Key = PreferenceKeys.TiltControl;

    public static string keyName => Key;

    public TiltControl tiltControl;
    public UiLabel? helpLine1Label;
    public UiLabel? helpLine2Label;
    public string helpLine1Text = string.Empty;
    public string helpLine2Text = string.Empty;

    /// <summary>
    /// The stored steering source. The first read chooses one and stores it: the controller on a
    /// television, the device's tilt when it reports any acceleration, else the mouse.
    /// </summary>
    public static TiltControl GetValue()
    {
        if (PlayerPrefs.HasKey(Key)) return (TiltControl)PlayerPrefs.GetInt(Key);
        TiltControl choice;
        if (PlayerConfig.Instance?.IsAndroidTV == true) choice = TiltControl.Controller;
        else choice = Input.acceleration.LengthSquared() > 0f ? TiltControl.Device : TiltControl.Mouse;
        PlayerPrefs.SetInt(Key, (int)choice);
        PlayerPrefs.Save();
        return choice;
    }

    protected override void Show()
    {
        if (toggle is null) return;
        var on = GetValue() == tiltControl;
        toggle.SetValueWithoutNotify(on);
        // The help lines describe the source in use from the moment the screen opens.
        if (on) ShowHelp();
    }

    protected override void OnChange(UiToggle changed)
    {
        // The toggle going off when another comes on stores nothing: the one coming on does.
        if (changed != toggle || !changed.value) return;
        PlayerPrefs.SetInt(Key, (int)tiltControl);
        PlayerPrefs.Save();
        ShowHelp();
    }

    private void ShowHelp()
    {
        helpLine1Label?.SetText(helpLine1Text);
        helpLine2Label?.SetText(helpLine2Text);
    }
}
