using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>"Loading N%" while a level loads; empty before the first report and once it reaches 100 %.</summary>
public sealed class LabelProgress : LabelComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<float>? cachedOnLevelLoadProgress;

    public readonly StringBuilder labelText = new(24);
    public int progressPercent = -1;

    private PlayerLevel? subscribedLevel;

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        if (levels is null) return false;
        levels.onLevelLoadProgress += cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null) subscribedLevel.onLevelLoadProgress -= cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        subscribedLevel = null;
    }

    protected override void Show()
    {
        RegisterCallBacks();
        progressPercent = -1;
        SetText();
    }

    private void OnLevelLoadProgress(float progress)
    {
        progressPercent = (int)(progress * 100f);
        SetText();
    }

    private void SetText()
    {
        if (uiLabel is null) return;
        labelText.Clear();
        if (progressPercent is >= 0 and <= 99) labelText.Append("Loading ").Append(progressPercent).Append('%');
        uiLabel.SetText(labelText);
    }
}
