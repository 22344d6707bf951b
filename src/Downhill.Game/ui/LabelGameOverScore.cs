using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The run's score on the game-over screen. It shows the final score at once, then counts up to
/// any later rise (a bonus) in about 60 frames; a rise of less than 60 is shown in the next frame.
/// </summary>
public sealed class LabelGameOverScore : LabelComponent
{
    public const string Prefix = "Score: ";

    public int currentScore;
    public int targetScore;
    public int scoreStep;

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;

    /// <summary>The text last set.</summary>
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
        if (keeper is null) return false;
        keeper.onScoreChange += OnScoreChange;
        subscribedScore = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null) subscribedScore.onScoreChange -= OnScoreChange;
        subscribedScore = null;
    }

    private void OnScoreChange(int newScore)
    {
        targetScore = newScore;
        scoreStep = (newScore - currentScore) / ScoreCount.Frames;
        Refresh();
    }

    private void Refresh()
    {
        if (targetScore <= 0)
        {
            var figure = PlayerScore.Instance?.GetScore() ?? 0;
            currentScore = figure;
            targetScore = figure;
            scoreStep = 0;
        }
        if (uiLabel is null) return;
        labelText.Clear();
        labelText.Append(Prefix).Append(currentScore);
        uiLabel.SetText(labelText);
    }
}
