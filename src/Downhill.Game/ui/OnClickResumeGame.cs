using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The resume button: tells the game the run goes on. The run's screen it shows sets the state.</summary>
public sealed class OnClickResumeGame : Component, IUiClickHandler
{
    public void OnClick(UiPointerButton button) => PlayerState.Instance?.ResumeGame();
}
