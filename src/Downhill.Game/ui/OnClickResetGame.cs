using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The reset button: everything that takes part in a run goes back to its start.</summary>
public sealed class OnClickResetGame : Component, IUiClickHandler
{
    public void OnClick(UiPointerButton button) => PlayerState.Instance?.ResetGame();
}
