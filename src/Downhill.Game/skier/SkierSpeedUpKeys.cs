using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>
/// The desktop's speed-up controls: Up or W, the pad's A button, and the left mouse button when
/// steering by mouse. Presses and releases set the skier's flag, so an on-screen press area can
/// drive it as well without the two fighting.
/// </summary>
public sealed class SkierSpeedUpKeys : Component
{
    public Skier? skier;
    public SkiGame? game;

    private bool held;

    protected override void Update()
    {
        game ??= SkiGame.Instance;
        skier ??= game?.skier;
        if (skier is null) return;
        var playing = PlayerState.Instance?.State == PlayerStates.Playing;
        var mouseSteering = game is not null && game.tiltControl == TiltControl.Mouse;
        var now = playing && (Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetPadButton(PadButton.A) || (mouseSteering && Input.GetMouseButton(0)));
        if (now == held) return;
        held = now;
        skier.SpeedUp = now;
    }
}
