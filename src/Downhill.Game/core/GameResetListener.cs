namespace Downhill.Game.Core;

/// <summary>A component whose only call-back is the game's reset: it puts itself back for the next run.</summary>
public abstract class GameResetListener : CallbackComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedResetGame;

    /// <summary>Back to the start of a run.</summary>
    public abstract void ResetGame();

    protected override bool Subscribe()
    {
        var state = PlayerState.Instance;
        if (state is null) return false;
        state.onGameReset += cachedResetGame ??= ResetGame;
        return true;
    }

    protected override void Unsubscribe()
    {
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= cachedResetGame ??= ResetGame;
    }
}
