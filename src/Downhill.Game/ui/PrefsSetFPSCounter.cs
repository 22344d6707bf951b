using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The frame-rate toggle: shows the stored switch, stores each change and has the scene manager re-read it.</summary>
public sealed class PrefsSetFPSCounter : ToggleComponent
{
    public string keyName = PreferenceKeys.FPSCounter;

    protected override void Show() => toggle?.SetValueWithoutNotify(PlayerPrefs.GetInt(keyName) > 0);

    protected override void OnChange(UiToggle changed)
    {
        PlayerPrefs.SetInt(keyName, changed.value ? 1 : 0);
        PlayerPrefs.Save();
        PlayerScene.Instance?.SetFpsCounter();
    }
}
