using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// For launches straight into a level with the built-in driver (demos, headless runs): presses its
/// button the way a player would, once the button can be used and its screen has been up for
/// <see cref="delaySeconds"/>. Nothing happens in an ordinary launch.
/// </summary>
public sealed class AutoplayPress : Component
{
    public UiButton? button;
    public float delaySeconds = 0.5f;

    private float shownFor;

    /// <summary>A launch into a level with the driver and no particular screen asked for.</summary>
    public static bool Active => GameLaunch.Options.Autoplay && GameLaunch.Options.Scene is not null && string.IsNullOrEmpty(GameLaunch.Options.Screen);

    protected override void OnEnable() => shownFor = 0f;

    protected override void Update()
    {
        if (!Active || button is null || !button.interactable) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < delaySeconds) return;
        shownFor = float.NegativeInfinity;
        button.Click();
    }
}
