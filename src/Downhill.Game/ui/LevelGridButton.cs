using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// One cell of the level grid: a click picks its level, and a ring marks the level being shown.
/// Its stars label (a child) locks the cell while the level is locked.
/// </summary>
public sealed class LevelGridButton : CallbackComponent, IUiClickHandler
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;

    public int level;
    public GameObject? selectedMark;

    private PlayerLevel? subscribedLevel;
    private bool started;

    protected override void Start()
    {
        started = true;
        base.Start();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (!started) return;
        base.OnEnable();
        Refresh();
    }

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        if (levels is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        subscribedLevel = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void Refresh() => selectedMark?.SetActive(PlayerLevel.Instance?.GetLevel() == level);

    public void OnClick(UiPointerButton button) => PlayerLevel.Instance?.SetLevel(level);
}
