using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// Keeps the play button in step with the current level: usable only once the level has loaded
/// and when it is open (test mode plays locked levels too); a locked level shows the lock instead
/// of the caption and the button stops pulsing. What a click starts is wired by the screen.
/// </summary>
public sealed class OnClickPlay : ButtonComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;
    private Action<float>? cachedOnLevelLoadProgress;
    private Action? cachedRefresh;

    public const string LockedCaption = ":#";

    public ButtonPlayAnimate? buttonPlayAnimate;

    private PlayerLevel? subscribedLevel;
    private PlayerScore? subscribedScore;

    protected override void Awake()
    {
        base.Awake();
        buttonPlayAnimate = GetComponent<ButtonPlayAnimate>();
    }

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        levels.onLevelLoadProgress += cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        keeper.onLockedChange += cachedRefresh ??= Refresh;
        subscribedLevel = levels;
        subscribedScore = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null)
        {
            subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
            subscribedLevel.onLevelLoadProgress -= cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        }
        if (subscribedScore is not null) subscribedScore.onLockedChange -= cachedRefresh ??= Refresh;
        subscribedLevel = null;
        subscribedScore = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => Refresh();

    private void OnLevelLoadProgress(float progress) => Refresh();

    public override void Refresh()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return;
        var locked = keeper.GetHighStarRatingForLevel() < 0;
        if (uiButton is not null) uiButton.isEnabled = levels.LoadingProgress >= 1f && (!locked || LabelTexts.TestMode());
        uiLabel?.SetText(locked ? LockedCaption : stringLabel);
        if (buttonPlayAnimate is not null) buttonPlayAnimate.enabled = !locked;
    }
}
