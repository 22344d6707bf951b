using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"New Record!" on the game-over screen when the run just saved set a new best score and earned a star.</summary>
public sealed class LabelGameOverNewRecord : Component
{
    public const string NewRecordText = "New Record!";

    public UiLabel? uiLabel;
    public bool started;
    public bool registered;

    private PlayerScore? subscribedScore;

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
        if (keeper is null) return;
        keeper.onHighScoreChange += OnHighScoreChange;
        subscribedScore = keeper;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedScore is not null) subscribedScore.onHighScoreChange -= OnHighScoreChange;
        subscribedScore = null;
        registered = false;
    }

    private void OnHighScoreChange(int newHighScore) => Refresh();

    private void Refresh()
    {
        if (uiLabel is null) return;
        var keeper = PlayerScore.Instance;
        var record = keeper is not null && keeper.GetNewHighScore() && keeper.GetLastStarRating() >= 1;
        uiLabel.SetText(record ? NewRecordText : string.Empty);
    }
}
