/*
 * Shows the current level by reading it from PlayerLevel on every showing and level change,
 * ignoring the numbers the event carries, so both paths share Refresh.
 */
using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"Level " and the current level number.</summary>
public sealed class LabelLevel : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;

    public string levelLabel = "Level ";
    public int level;

    private readonly StringBuilder labelText = new(24);
    private PlayerLevel? subscribedLevel;

    protected override void Show()
    {
        RegisterCallBacks();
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
        // Detaches from the instance that was subscribed to, since PlayerLevel.Instance may be
        // null or another object by now.
        if (subscribedLevel is not null) subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
        subscribedLevel = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void Refresh()
    {
        var levels = PlayerLevel.Instance;
        // With no manager the last level read is kept, so a label that has never read one shows
        // "Level 0".
        if (levels is not null) level = levels.GetLevel();
        if (uiLabel is null) return;
        labelText.Clear();
        labelText.Append(levelLabel).Append(level);
        uiLabel.SetText(labelText);
    }
}
