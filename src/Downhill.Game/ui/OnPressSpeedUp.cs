using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The HUD's press area: the skier speeds up while it is held down.</summary>
public sealed class OnPressSpeedUp : Component, IUiPressHandler
{
    public SkiGame? game;
    public PlayerState? playerState;

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        playerState ??= PlayerState.Instance;
        if (game?.skier is { } skier) skier.speedUp = false;
    }

    public void OnPress(bool isPressed)
    {
        if (game?.skier is { } skier) skier.speedUp = isPressed;
    }
}
