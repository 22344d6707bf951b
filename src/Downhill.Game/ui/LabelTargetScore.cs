using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Ui;

/// <summary>The score to aim for next on the current level; empty while the level has no thresholds.</summary>
public sealed class LabelTargetScore : LabelComponent
{
    public const string Prefix = "Target: ";


    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;
    private IHighscoreTable? subscribedTable;

    public string label => uiLabel?.text ?? string.Empty;

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        var table = keeper?.HighscoreTable;
        if (keeper is null || levels is null || table is null) return false;
        keeper.onScoreChange += OnFigureChange;
        keeper.onHighScoreChange += OnFigureChange;
        keeper.onScoreMaxChange += OnFigureChange;
        keeper.onTargetScoreChange += Refresh;
        levels.onLevelChange += OnLevelChange;
        table.onHighscoresRefreshed += Refresh;
        subscribedScore = keeper;
        subscribedLevel = levels;
        subscribedTable = table;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null)
        {
            subscribedScore.onScoreChange -= OnFigureChange;
            subscribedScore.onHighScoreChange -= OnFigureChange;
            subscribedScore.onScoreMaxChange -= OnFigureChange;
            subscribedScore.onTargetScoreChange -= Refresh;
        }
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        if (subscribedTable is not null) subscribedTable.onHighscoresRefreshed -= Refresh;
        subscribedScore = null;
        subscribedLevel = null;
        subscribedTable = null;
    }

    private void OnFigureChange(int value) => Refresh();

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    public void Refresh()
    {
        var keeper = PlayerScore.Instance;
        if (uiLabel is null || keeper is null) return;
        var target = keeper.GetTargetScore();
        labelText.Clear();
        if (target != int.MaxValue) labelText.Append(Prefix).Append(target);
        uiLabel.SetText(labelText);
    }
}
