using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// On the run's screen: the up arrow, W, the pad's A and the left mouse button hold the skier's
/// speed-up. It acts only when one of them goes down or comes up, so it leaves the speed-up alone
/// for the press area and the built-in driver in between, and it lets go when the screen goes away.
/// </summary>
public sealed class SpeedUpKeys : Component
{
    public SkiGame? game;

    private bool held;

    public static bool AnyHeld() =>
        Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetPadButton(PadButton.A) || Input.GetMouseButton(0);

    protected override void OnEnable() => held = false;

    protected override void Update()
    {
        var now = PlayerState.Instance?.State == PlayerStates.Playing && AnyHeld();
        if (now == held) return;
        held = now;
        if (Skier() is { } skier) skier.speedUp = now;
    }

    protected override void OnDisable()
    {
        if (!held) return;
        held = false;
        if (Skier() is { } skier) skier.speedUp = false;
    }

    private Skiers.Skier? Skier()
    {
        if (!IsAlive(game)) game = SkiGame.Instance;
        return game?.skier;
    }
}
