using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The pause button: asks the game to pause. The pause screen it opens sets the state.</summary>
public sealed class OnClickPauseGame : Component, IUiClickHandler
{
    public void OnClick(UiPointerButton button) => PlayerState.Instance?.PauseGame();
}
