using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The play-next button: usable when a next level exists and is open; a click switches to it.</summary>
public sealed class OnClickPlayNext : Component, IUiClickHandler
{
    public bool started;
    public bool registered;
    public UiButton? uiButton;
    public UiLabel? uiLabel;
    public string stringLabel = string.Empty;

    private PlayerLevel? subscribedLevel;
    private PlayerScore? subscribedScore;

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel = GetComponentInChildren<UiLabel>(true);
        stringLabel = uiLabel?.text ?? string.Empty;
    }

    protected override void Start()
    {
        started = true;
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        if (started) Refresh();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    public void RegisterCallBacks()
    {
        if (registered) return;
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return;
        levels.onLevelChange += OnLevelChange;
        keeper.onLockedChange += Refresh;
        keeper.onHighScoreChange += OnHighScoreChange;
        subscribedLevel = levels;
        subscribedScore = keeper;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        if (subscribedScore is not null)
        {
            subscribedScore.onLockedChange -= Refresh;
            subscribedScore.onHighScoreChange -= OnHighScoreChange;
        }
        subscribedLevel = null;
        subscribedScore = null;
        registered = false;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void OnHighScoreChange(int newHighScore) => Refresh();

    public void Refresh()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return;
        var level = levels.GetLevel();
        var open = level < levels.GetMaxLevel() && keeper.GetHighStarRatingForLevel(level + 1) >= 0;
        if (uiButton is not null) uiButton.isEnabled = open;
        uiLabel?.SetText(open ? stringLabel : string.Empty);
    }

    public void OnClick(UiPointerButton button)
    {
        var levels = PlayerLevel.Instance;
        levels?.SetLevel(levels.GetLevel() + 1);
    }
}
