using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The game-over line that tells the player a run opened the next level. It notes at the start of
/// each run whether the next level was locked, and at the end whether it is open now. It sits on an
/// object that stays active (the screens' root), since the game-over screen is hidden during the run.
/// </summary>
public sealed class LevelUnlockedNotice : Component
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedOnGamePlaying;
    private Action<bool>? cachedOnGameOver;

    public UiLabel? label;

    private readonly StringBuilder text = new(32);
    private PlayerState? subscribed;
    private bool nextWasLocked;

    protected override void Start()
    {
        var state = PlayerState.Instance;
        if (state is null) return;
        state.onGamePlaying += cachedOnGamePlaying ??= OnGamePlaying;
        state.onGameOver += cachedOnGameOver ??= OnGameOver;
        subscribed = state;
    }

    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        subscribed.onGamePlaying -= cachedOnGamePlaying ??= OnGamePlaying;
        subscribed.onGameOver -= cachedOnGameOver ??= OnGameOver;
        subscribed = null;
    }

    /// <summary>The level after the current one, or -1 when there is none.</summary>
    private static int NextLevel()
    {
        var levels = PlayerLevel.Instance;
        if (levels is null) return -1;
        var next = levels.GetLevel() + 1;
        return next <= levels.GetMaxLevel() ? next : -1;
    }

    private static bool IsOpen(int level) => level >= 0 && PlayerScore.Instance is { } keeper && keeper.GetHighStarRatingForLevel(level) >= 0;

    private void OnGamePlaying()
    {
        // A resumed run keeps what its start saw.
        if (PlayerScore.Instance?.GetScore() > 0) return;
        var next = NextLevel();
        nextWasLocked = next >= 0 && !IsOpen(next);
        label?.SetText(string.Empty);
    }

    private void OnGameOver(bool won)
    {
        text.Clear();
        var next = NextLevel();
        if (nextWasLocked && IsOpen(next)) text.Append("Level ").Append(next).Append(" unlocked!");
        nextWasLocked = false;
        label?.SetText(text);
    }
}
