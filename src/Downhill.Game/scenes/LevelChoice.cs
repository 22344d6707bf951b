/*
 * Keeps a list of level buttons in step with the level and score managers. Start gives each button
 * a click handler that calls PlayerLevel.SetLevel, so the list must be filled before then. A level
 * change or lock change runs Refresh, which rewrites every button from the managers' current
 * values. Those subscriptions last from enabling until disabling or destruction.
 */
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Scenes;

/// <summary>A playing scene's level buttons: each shows its stars or its lock, and marks the level shown.</summary>
public sealed class LevelChoice : Component
{
    public readonly List<TextButton> levelButtons = new();

    private bool registered;
    /// <summary>
    /// Remembers the instance subscribed to, so the handler comes off that same object even if
    /// PlayerLevel.Instance has changed since.
    /// </summary>
    private PlayerLevel? levelManager;
    private PlayerScore? scoreKeeper;

    protected override void Start()
    {
        var state = PlayerState.Instance;
        if (state is not null) state.State = PlayerStates.LevelSelect;
        for (var i = 0; i < levelButtons.Count; i++)
        {
            // Lambdas in a for loop share one i, which would equal levelButtons.Count by the time
            // of a click; the copy keeps each button's own index.
            var level = i;
            levelButtons[i].onClick += () => PlayerLevel.Instance?.SetLevel(level);
        }
        RegisterCallBacks();
        Refresh();
        // Start on the level being shown, when it can be chosen.
        var menu = GetComponent<ButtonMenu>();
        var current = PlayerLevel.Instance?.GetLevel() ?? -1;
        if (menu is not null && current >= 0 && current < levelButtons.Count && levelButtons[current].interactable) menu.focusIndex = current;
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy() => UnRegisterCallBacks();

    /// <summary>
    /// Does nothing if already registered or if either manager is missing, so Start can retry what
    /// OnEnable could not do without subscribing twice.
    /// </summary>
    public void RegisterCallBacks()
    {
        if (registered) return;
        var level = PlayerLevel.Instance;
        var score = PlayerScore.Instance;
        if (level is null || score is null) return;
        levelManager = level;
        scoreKeeper = score;
        level.onLevelChange += OnLevelChange;
        score.onLockedChange += Refresh;
        registered = true;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        if (levelManager is not null) levelManager.onLevelChange -= OnLevelChange;
        if (scoreKeeper is not null) scoreKeeper.onLockedChange -= Refresh;
        registered = false;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void Refresh()
    {
        var level = PlayerLevel.Instance;
        var score = PlayerScore.Instance;
        var testMode = PlayerScene.Instance?.GetTestMode() ?? false;
        var current = level?.GetLevel() ?? -1;
        for (var i = 0; i < levelButtons.Count; i++)
        {
            var button = levelButtons[i];
            var rating = score?.GetHighStarRatingForLevel(i) ?? 0;
            // Rating -1 means locked unless test mode is on; with no score keeper the rating falls
            // back to 0, leaving the button open.
            var locked = rating == -1 && !testMode;
            button.selected = i == current;
            button.interactable = !locked;
            var name = i == LevelTable.TestLevelNumber ? "Test level" : "Level " + i;
            // An ordinary level 3 rated 2 reads "Level 3  2*"; ratings 0 and, in test mode, -1
            // show the bare name.
            button.label = locked ? name + "  (locked)" : rating > 0 ? $"{name}  {rating}*" : name;
        }
    }
}
