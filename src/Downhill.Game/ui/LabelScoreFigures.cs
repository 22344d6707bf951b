using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Ui;

/// <summary>
/// A label drawn from the level's score figures: it is told when the run's score, the best score or
/// the level's top score moves, when the level changes, and when the high-score table has been
/// fetched again. It needs all three managers before it subscribes to any.
/// </summary>
public abstract class LabelScoreFigures : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int>? cachedOnFigureChange;
    private Action<int, int>? cachedOnLevelChange;
    private Action? cachedOnTableRefreshed;

    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;
    private IHighscoreTable? subscribedTable;

    /// <summary>The score keeper subscribed to, while subscribed.</summary>
    protected PlayerScore? SubscribedScore => subscribedScore;

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        var table = keeper?.HighscoreTable;
        if (keeper is null || levels is null || table is null) return false;
        keeper.onScoreChange += cachedOnFigureChange ??= OnFigureChange;
        keeper.onHighScoreChange += cachedOnFigureChange ??= OnFigureChange;
        keeper.onScoreMaxChange += cachedOnFigureChange ??= OnFigureChange;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        table.onHighscoresRefreshed += cachedOnTableRefreshed ??= OnTableRefreshed;
        table.onLeaderboardRefreshed += cachedOnTableRefreshed ??= OnTableRefreshed;
        subscribedScore = keeper;
        subscribedLevel = levels;
        subscribedTable = table;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null)
        {
            subscribedScore.onScoreChange -= cachedOnFigureChange ??= OnFigureChange;
            subscribedScore.onHighScoreChange -= cachedOnFigureChange ??= OnFigureChange;
            subscribedScore.onScoreMaxChange -= cachedOnFigureChange ??= OnFigureChange;
        }
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        if (subscribedTable is not null)
        {
            subscribedTable.onHighscoresRefreshed -= cachedOnTableRefreshed ??= OnTableRefreshed;
            subscribedTable.onLeaderboardRefreshed -= cachedOnTableRefreshed ??= OnTableRefreshed;
        }
        subscribedScore = null;
        subscribedLevel = null;
        subscribedTable = null;
    }

    /// <summary>One of the figures moved; <paramref name="levelChanged"/> when it is because another level is now current.</summary>
    protected abstract void OnFiguresChanged(bool levelChanged);

    private void OnFigureChange(int value) => OnFiguresChanged(false);

    private void OnLevelChange(int newLevel, int oldLevel) => OnFiguresChanged(true);

    private void OnTableRefreshed() => OnFiguresChanged(false);
}
