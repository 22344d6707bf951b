using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// Sits on a screen panel and sets the game state whenever the panel is shown: this is how the
/// game moves between its states. Showing a panel whose state is already current changes nothing.
/// </summary>
public sealed class OnEnableSetPlayerState : Component
{
    public PlayerStates playerState;

    protected override void OnEnable()
    {
        var holder = PlayerState.Instance;
        if (holder is not null) holder.State = playerState;
    }
}
