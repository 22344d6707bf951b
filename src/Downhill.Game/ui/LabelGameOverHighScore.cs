using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The level's best score on the game-over screen, counting up to a new best like the run's score.
/// Empty while the level has no star.
/// </summary>
public sealed class LabelGameOverHighScore : LabelComponent
{
    public const string Prefix = "High Score: ";

    public int currentScore;
    public int targetScore;
    public int scoreStep;

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;

    public string label => uiLabel?.text ?? string.Empty;

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        currentScore = 0;
        targetScore = 0;
        scoreStep = 0;
    }

    protected override void Update()
    {
        if (currentScore >= targetScore) return;
        currentScore = ScoreCount.Step(currentScore, targetScore, scoreStep);
        Refresh();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        if (keeper is null || levels is null) return false;
        keeper.onHighScoreChange += OnHighScoreChange;
        levels.onLevelChange += OnLevelChange;
        subscribedScore = keeper;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onHighScoreChange -= OnHighScoreChange;
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        subscribedScore = null;
        subscribedLevel = null;
    }

    private void OnHighScoreChange(int newHighScore)
    {
        targetScore = newHighScore;
        scoreStep = (newHighScore - currentScore) / ScoreCount.Frames;
        Refresh();
    }

    private void OnLevelChange(int newLevel, int oldLevel)
    {
        targetScore = 0;
        Refresh();
    }

    private void Refresh()
    {
        var keeper = PlayerScore.Instance;
        if (targetScore <= 0)
        {
            var figure = Math.Max(keeper?.GetHighScore() ?? 0, 0);
            currentScore = figure;
            targetScore = figure;
            scoreStep = 0;
        }
        if (uiLabel is null) return;
        labelText.Clear();
        if (keeper is not null && keeper.GetHighStarRatingForLevel() > 0) labelText.Append(Prefix).Append(currentScore);
        uiLabel.SetText(labelText);
    }
}
