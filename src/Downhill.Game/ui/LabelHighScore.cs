using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The menu line under the level: its best score once it has a star, or what opens it while it
/// is locked ("Score 150 on Level 3" and "to unlock" on a second line).
/// </summary>
public sealed class LabelHighScore : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;
    private Action<int>? cachedOnHighScoreChange;
    private Action? cachedRefresh;

    public string scoreLabel = "High Score: ";

    private readonly StringBuilder labelText = new(48);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        if (keeper is null || levels is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        keeper.onHighScoreChange += cachedOnHighScoreChange ??= OnHighScoreChange;
        keeper.onLockedChange += cachedRefresh ??= Refresh;
        subscribedScore = keeper;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        if (subscribedScore is not null)
        {
            subscribedScore.onHighScoreChange -= cachedOnHighScoreChange ??= OnHighScoreChange;
            subscribedScore.onLockedChange -= cachedRefresh ??= Refresh;
        }
        subscribedScore = null;
        subscribedLevel = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void OnHighScoreChange(int newHighScore) => Refresh();

    public void Refresh()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        if (uiLabel is null || keeper is null || levels is null) return;
        var level = levels.GetLevel();
        var rating = keeper.GetHighStarRatingForLevel();
        labelText.Clear();
        if (rating < 0)
        {
            var previous = level - 1;
            var threshold = keeper.GetStarScore(CurrentScene.Number(CurrentScene.Manager(null)), previous, 1);
            // A level never played has no thresholds yet; the unreachable placeholder is no score to show.
            if (threshold == PreferenceKeys.StarScoreAbsent) labelText.Append("Earn a star on Level ").Append(previous).Append("\nto unlock");
            else labelText.Append("Score ").Append(threshold).Append(" on Level ").Append(previous).Append("\nto unlock");
        }
        else if (rating > 0)
        {
            labelText.Append(scoreLabel).Append(Math.Max(keeper.GetHighScore(), 0));
        }
        uiLabel.SetText(labelText);
    }
}
