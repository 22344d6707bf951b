using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The steering-source setting. (Skeleton: the settings toggle comes with the menus.)</summary>
public sealed class PrefsSetTiltControl : Component
{
    public const string Key = "TiltControl";

    public TiltControl tiltControl;

    /// <summary>The stored steering source; the first read chooses one and stores it.</summary>
    public static TiltControl GetValue()
    {
        if (PlayerPrefs.HasKey(Key)) return (TiltControl)PlayerPrefs.GetInt(Key);
        var choice = Input.acceleration.LengthSquared() > 0f ? TiltControl.Device : TiltControl.Mouse;
        PlayerPrefs.SetInt(Key, (int)choice);
        PlayerPrefs.Save();
        return choice;
    }
}
