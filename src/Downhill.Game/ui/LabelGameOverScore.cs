using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The run's score on the game-over screen. It shows the final score at once, then counts up to
/// any later rise (a bonus) in about 60 frames; a rise of less than 60 is shown in the next frame.
/// </summary>
public sealed class LabelGameOverScore : Component
{
    public const string Prefix = "Score: ";

    public UiLabel? uiLabel;
    public bool started;
    public bool registered;
    public int currentScore;
    public int targetScore;
    public int scoreStep;

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;

    /// <summary>The text last set.</summary>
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

    protected override void OnDisable()
    {
        UnRegisterCallBacks();
        currentScore = 0;
        targetScore = 0;
        scoreStep = 0;
    }

    protected override void OnDestroy() => UnRegisterCallBacks();

    protected override void Update()
    {
        if (currentScore >= targetScore) return;
        currentScore = ScoreCount.Step(currentScore, targetScore, scoreStep);
        Refresh();
    }

    public void RegisterCallBacks()
    {
        if (registered) return;
        var keeper = PlayerScore.Instance;
        if (keeper is null) return;
        keeper.onScoreChange += OnScoreChange;
        subscribedScore = keeper;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedScore is not null) subscribedScore.onScoreChange -= OnScoreChange;
        subscribedScore = null;
        registered = false;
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
