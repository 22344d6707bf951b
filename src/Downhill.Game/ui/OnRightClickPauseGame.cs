using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>A right click on its control pauses the game; the left button is left to the control.</summary>
public sealed class OnRightClickPauseGame : Component, IUiClickHandler
{
    public void OnClick(UiPointerButton button)
    {
        if (button == UiPointerButton.Right) PlayerState.Instance?.PauseGame();
    }
}
