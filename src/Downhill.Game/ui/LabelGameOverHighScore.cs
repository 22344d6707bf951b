using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The level's best score on the game-over screen, counting up to a new best like the run's score.
/// It shows whether or not the level has a star yet: a player who has not earned one wants to
/// know the score to beat all the more.
/// </summary>
public sealed class LabelGameOverHighScore : LabelCountingScore
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int>? cachedOnHighScoreChange;
    private Action<int, int>? cachedOnLevelChange;

    public const string Prefix = "High Score: ";

    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        if (keeper is null || levels is null) return false;
        keeper.onHighScoreChange += cachedOnHighScoreChange ??= OnHighScoreChange;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        subscribedScore = keeper;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onHighScoreChange -= cachedOnHighScoreChange ??= OnHighScoreChange;
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        subscribedScore = null;
        subscribedLevel = null;
    }

    private void OnHighScoreChange(int newHighScore) => CountTo(newHighScore);

    private void OnLevelChange(int newLevel, int oldLevel)
    {
        targetScore = 0;
        Refresh();
    }

    protected override int CurrentFigure() => Math.Max(PlayerScore.Instance?.GetHighScore() ?? 0, 0);

    protected override void WriteText(StringBuilder text)
    {
        if (PlayerScore.Instance is not null) text.Append(Prefix).Append(currentScore);
    }
}
