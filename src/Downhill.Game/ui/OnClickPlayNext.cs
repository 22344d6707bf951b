/*
 * Enables the button from two sources: PlayerLevel says whether a next level exists, PlayerScore
 * whether it is open. Level, lock and high-score events all lead to Refresh, which reads both
 * afresh and passes the answer to ShowUsable. A click only sets the level.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The play-next button: usable when a next level exists and is open; a click switches to it.</summary>
public sealed class OnClickPlayNext : ButtonComponent, IUiClickHandler
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;
    private Action? cachedRefresh;
    private Action<int>? cachedOnHighScoreChange;

    private PlayerLevel? subscribedLevel;
    private PlayerScore? subscribedScore;

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        // All or nothing: with either manager absent no handler is added and the fields stay
        // unset.
        if (levels is null || keeper is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        keeper.onLockedChange += cachedRefresh ??= Refresh;
        keeper.onHighScoreChange += cachedOnHighScoreChange ??= OnHighScoreChange;
        subscribedLevel = levels;
        subscribedScore = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        // Handlers come off the instances remembered by Subscribe, not off whatever Instance
        // returns now.
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        if (subscribedScore is not null)
        {
            subscribedScore.onLockedChange -= cachedRefresh ??= Refresh;
            subscribedScore.onHighScoreChange -= cachedOnHighScoreChange ??= OnHighScoreChange;
        }
        subscribedLevel = null;
        subscribedScore = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void OnHighScoreChange(int newHighScore) => Refresh();

    public override void Refresh()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return;
        var level = levels.GetLevel();
        // On level 3 of 5 this asks for level 4's rating, and 0 or more means open. On level 5 the
        // first test fails, so no rating is asked for level 6.
        ShowUsable(level < levels.GetMaxLevel() && keeper.GetHighStarRatingForLevel(level + 1) >= 0);
    }

    public void OnClick(UiPointerButton button)
    {
        var levels = PlayerLevel.Instance;
        levels?.SetLevel(levels.GetLevel() + 1);
    }
}
