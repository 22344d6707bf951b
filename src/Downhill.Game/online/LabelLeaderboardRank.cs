using System.Globalization;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The player's place on the current level's leaderboard ("Leaderboard rank 2 of 14"), as the
/// leaderboard lists rank it; empty when the player is not on it.
/// </summary>
public sealed class LabelLeaderboardRank : CallbackComponent
{
    public UiLabel? label;

    private LeaderboardDataSourceMgr? subscribed;

    protected override void Start()
    {
        label ??= GetComponent<UiLabel>();
        base.Start();
        Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
    }

    protected override bool Subscribe()
    {
        var source = LeaderboardDataSourceMgr.Instance;
        if (source is null) return false;
        source.onDataChanged += Show;
        subscribed = source;
        Show();
        return true;
    }

    protected override void Unsubscribe()
    {
        if (IsAlive(subscribed)) subscribed!.onDataChanged -= Show;
        subscribed = null;
    }

    // Built only when the board changes or the card is shown, never per frame.
    public void Show()
    {
        if (label is null) return;
        var source = LeaderboardDataSourceMgr.Instance;
        var rank = source is null ? 0 : source.CurrentUserIndex + 1;
        label.SetText(rank <= 0 ? "" : "Leaderboard rank " + rank.ToString(CultureInfo.InvariantCulture) + " of " + source!.TotalItemCount.ToString(CultureInfo.InvariantCulture));
    }
}
