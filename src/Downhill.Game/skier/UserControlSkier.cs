using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>Feeds the character controller's move input from the steering reading in controller mode.</summary>
public sealed class UserControlSkier : Component
{
    public Vector3 direction;
    public SkiGame? game;
    /// <summary>Walk instead of run: halves the move input.</summary>
    public bool walkByDefault;
    /// <summary>The input the character controller reads this frame.</summary>
    public Vector3 moveInput;

    protected override void Update()
    {
        game ??= SkiGame.Instance;
        var state = PlayerState.Instance;
        var levels = PlayerLevel.Instance;
        if (state is null || levels is null || state.State != PlayerStates.Playing || levels.Loading || game is null)
        {
            moveInput = Vector3.Zero;
            return;
        }
        direction = new Vector3(game.AccelerometerReading.X, 0f, 1f);
        var normalised = direction.Length() > 0.00001f ? Vector3.Normalize(direction) : Vector3.Zero;
        moveInput = normalised * (walkByDefault ? 0.5f : 1f);
    }
}
