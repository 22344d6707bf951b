using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Ui;

/// <summary>The score to aim for next on the current level; empty while the level has no thresholds.</summary>
public sealed class LabelTargetScore : Component
{
    public const string Prefix = "Target: ";

    public UiLabel? uiLabel;
    public bool started;
    public bool registered;

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;
    private IHighscoreTable? subscribedTable;

    public string label => uiLabel?.text ?? string.Empty;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // The label may have been added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        started = true;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (!started) return;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered) return;
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        var table = keeper?.HighscoreTable;
        if (keeper is null || levels is null || table is null) return;
        keeper.onScoreChange += OnFigureChange;
        keeper.onHighScoreChange += OnFigureChange;
        keeper.onScoreMaxChange += OnFigureChange;
        keeper.onTargetScoreChange += Refresh;
        levels.onLevelChange += OnLevelChange;
        table.onHighscoresRefreshed += Refresh;
        subscribedScore = keeper;
        subscribedLevel = levels;
        subscribedTable = table;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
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
        registered = false;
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
