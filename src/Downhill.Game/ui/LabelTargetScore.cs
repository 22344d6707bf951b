using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>The score to aim for next on the current level; empty while the level has no thresholds.</summary>
public sealed class LabelTargetScore : LabelScoreFigures
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedRefresh;

    public const string Prefix = "Target: ";

    private readonly StringBuilder labelText = new(32);
    private PlayerScore? subscribedTarget;

    public string label => uiLabel?.text ?? string.Empty;

    protected override void Show()
    {
        RegisterCallBacks();
        Refresh();
    }

    protected override bool Subscribe()
    {
        if (!base.Subscribe()) return false;
        var keeper = SubscribedScore!;
        keeper.onTargetScoreChange += cachedRefresh ??= Refresh;
        subscribedTarget = keeper;
        return true;
    }

    protected override void Unsubscribe()
    {
        base.Unsubscribe();
        if (subscribedTarget is not null) subscribedTarget.onTargetScoreChange -= cachedRefresh ??= Refresh;
        subscribedTarget = null;
    }

    protected override void OnFiguresChanged(bool levelChanged) => Refresh();

    public void Refresh()
    {
        var keeper = PlayerScore.Instance;
        if (uiLabel is null || keeper is null) return;
        var target = keeper.GetTargetScore();
        labelText.Clear();
        if (target != int.MaxValue) labelText.Append(Prefix).Append(target);
        uiLabel.SetText(labelText);
    }
}
