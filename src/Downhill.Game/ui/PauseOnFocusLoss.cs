using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// On the run's screen: when the window loses the focus during a run, the pause button is pressed,
/// so a player who switches away does not come back to a crashed skier.
/// </summary>
public sealed class PauseOnFocusLoss : Component
{
    public UiButton? pauseButton;

    protected override void Update()
    {
        if (Application.isFocused || pauseButton is null) return;
        if (PlayerState.Instance?.State != PlayerStates.Playing) return;
        pauseButton.Click();
    }
}
