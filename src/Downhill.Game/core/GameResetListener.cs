namespace Downhill.Game.Core;

/// <summary>A component whose only call-back is the game's reset: it puts itself back for the next run.</summary>
public abstract class GameResetListener : CallbackComponent
{
    /// <summary>Back to the start of a run.</summary>
    public abstract void ResetGame();

    protected override bool Subscribe()
    {
        var state = PlayerState.Instance;
        if (state is null) return false;
        state.onGameReset += ResetGame;
        return true;
    }

    protected override void Unsubscribe()
    {
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= ResetGame;
    }
}
