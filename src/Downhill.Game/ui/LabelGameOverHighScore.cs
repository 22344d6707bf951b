using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The level's best score on the game-over screen, counting up to a new best like the run's score.
/// Empty while the level has no star.
/// </summary>
public sealed class LabelGameOverHighScore : Component
{
    public const string Prefix = "High Score: ";

    public UiLabel? uiLabel;
    public bool started;
    public bool registered;
    public int currentScore;
    public int targetScore;
    public int scoreStep;

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;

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
        var levels = PlayerLevel.Instance;
        if (keeper is null || levels is null) return;
        keeper.onHighScoreChange += OnHighScoreChange;
        levels.onLevelChange += OnLevelChange;
        subscribedScore = keeper;
        subscribedLevel = levels;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedScore is not null) subscribedScore.onHighScoreChange -= OnHighScoreChange;
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        subscribedScore = null;
        subscribedLevel = null;
        registered = false;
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
