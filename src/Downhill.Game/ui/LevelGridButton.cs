using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// One cell of the level grid: a click picks its level, and a ring marks the level being shown.
/// Its stars label (a child) locks the cell while the level is locked.
/// </summary>
public sealed class LevelGridButton : Component, IUiClickHandler
{
    public int level;
    public GameObject? selectedMark;

    private PlayerLevel? subscribedLevel;
    private bool started;

    protected override void Start()
    {
        started = true;
        Register();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (!started) return;
        Register();
        Refresh();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (subscribedLevel is not null) return;
        var levels = PlayerLevel.Instance;
        if (levels is null) return;
        levels.onLevelChange += OnLevelChange;
        subscribedLevel = levels;
    }

    private void Unregister()
    {
        if (subscribedLevel is null) return;
        subscribedLevel.onLevelChange -= OnLevelChange;
        subscribedLevel = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void Refresh() => selectedMark?.SetActive(PlayerLevel.Instance?.GetLevel() == level);

    public void OnClick(UiPointerButton button) => PlayerLevel.Instance?.SetLevel(level);
}
