using System.Text;

namespace Downhill.Game.Ui;

/// <summary>
/// A score on the game-over screen that shows its figure at once, then counts up to any later rise
/// in about <see cref="ScoreCount.Frames"/> frames, so that a bonus is seen being added. Hiding it
/// forgets the count: the next showing starts from the figure as it is then.
/// </summary>
public abstract class LabelCountingScore : LabelComponent
{
    public int currentScore;
    public int targetScore;
    public int scoreStep;

    private readonly StringBuilder labelText = new(32);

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

    /// <summary>Counts from the figure shown now up to a new one.</summary>
    protected void CountTo(int figure)
    {
        targetScore = figure;
        scoreStep = (figure - currentScore) / ScoreCount.Frames;
        Refresh();
    }

    /// <summary>Shows the count; with nothing to count towards it takes the current figure at once.</summary>
    protected void Refresh()
    {
        if (targetScore <= 0)
        {
            var figure = CurrentFigure();
            currentScore = figure;
            targetScore = figure;
            scoreStep = 0;
        }
        if (uiLabel is null) return;
        labelText.Clear();
        WriteText(labelText);
        uiLabel.SetText(labelText);
    }

    /// <summary>The figure as it stands, shown without counting.</summary>
    protected abstract int CurrentFigure();

    /// <summary>Writes the label's text for <see cref="currentScore"/> (nothing to leave it empty).</summary>
    protected abstract void WriteText(StringBuilder text);
}
