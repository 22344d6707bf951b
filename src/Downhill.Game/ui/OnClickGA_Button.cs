using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The analytics button: a click stamps the analytics timer when a submission is due.</summary>
public sealed class OnClickGA_Button : Component, IUiClickHandler
{
    public PlayerState? playerState;

    protected override void Start() => playerState = PlayerState.Instance;

    public void OnClick(UiPointerButton button)
    {
        if (!IsAlive(playerState)) playerState = PlayerState.Instance;
        playerState?.AnalyticsSubmitQueueIfDue();
    }
}
