using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The previous-level (<see cref="navigateBack"/>) and next-level buttons. Level 0 is reachable
/// only in test mode. A second click within <see cref="DebounceSeconds"/> of an accepted one is
/// ignored, so one press of a bouncy pad button moves one level.
/// </summary>
public sealed class OnClickNavigateToLevel : DebouncedButtonComponent, IUiClickHandler
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;

    public bool navigateBack;
    public PlayerLevel? playerLevel;

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        if (levels is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        playerLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (playerLevel is not null) playerLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    public override void Refresh()
    {
        var levels = LevelManager();
        if (levels is null) return;
        var level = levels.GetLevel();
        ShowUsable(navigateBack ? level > (LabelTexts.TestMode() ? 0 : 1) : level < levels.GetMaxLevel());
    }

    public void OnClick(UiPointerButton button)
    {
        if (!AcceptClick()) return;
        var levels = LevelManager();
        levels?.SetLevel(levels.GetLevel() + (navigateBack ? -1 : 1));
    }

    private PlayerLevel? LevelManager()
    {
        if (!IsAlive(playerLevel)) playerLevel = PlayerLevel.Instance;
        return playerLevel;
    }
}
