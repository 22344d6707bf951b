/*
 * Keeps one grid cell's unlock hint in step with the scores. Subscribe hooks lock, high-score and
 * level changes, and each of them ends in Refresh, which rebuilds the text from the current
 * PlayerScore. The level asked about is the cell's own field, not the level being played.
 */
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// Under a locked level's lock in the level grid: what opens it ("1 :* on Level 3"), so a player who
/// finds the cell will not take a click does not have to guess. Empty for an open level.
/// </summary>
public sealed class LevelLockHint : CallbackComponent
{
    public int level;
    public UiLabel? uiLabel;

    private readonly StringBuilder text = new(40);
    private PlayerScore? subscribedScore;
    private PlayerLevel? subscribedLevel;
    private bool started;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        started = true;
        base.Start();
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Before Start has run this is skipped; Start does the first refresh itself.
        if (started) Refresh();
    }

    protected override bool Subscribe()
    {
        var keeper = PlayerScore.Instance;
        var levels = PlayerLevel.Instance;
        // Both managers must exist before anything is hooked, so a false result leaves no
        // half-made subscription behind.
        if (keeper is null || levels is null) return false;
        keeper.onLockedChange += Refresh;
        keeper.onHighScoreChange += OnHighScoreChange;
        levels.onLevelChange += OnLevelChange;
        subscribedScore = keeper;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedScore is not null)
        {
            subscribedScore.onLockedChange -= Refresh;
            subscribedScore.onHighScoreChange -= OnHighScoreChange;
        }
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= OnLevelChange;
        subscribedScore = null;
        subscribedLevel = null;
    }

    private void OnHighScoreChange(int best) => Refresh();

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    public void Refresh()
    {
        var keeper = PlayerScore.Instance;
        if (uiLabel is null || keeper is null) return;
        text.Clear();
        // Level 3 rated -1 gives "1 [FFFF00]:*[-] on Level 2". Levels below 2 and open levels
        // leave the builder empty, which blanks the label.
        if (level >= 2 && keeper.GetHighStarRatingForLevel(level) == -1) text.Append("1 [FFFF00]:*[-] on Level ").Append(level - 1);
        uiLabel.SetText(text);
    }
}
