using System.Globalization;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The player's place on the current level's leaderboard ("Leaderboard rank 2 of 14"), ranked as
/// the leaderboard list ranks (rows below the one-star score take no place); empty when not on it.
/// It follows the table itself, since the list's source sleeps with the level panel.
/// </summary>
public sealed class LabelLeaderboardRank : Component
{
    public UiLabel? label;

    private HighscoresAzure? subscribed;

    protected override void Start()
    {
        label ??= GetComponent<UiLabel>();
        Subscribe();
        Show();
    }

    protected override void OnEnable()
    {
        Subscribe();
        Show();
    }

    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (subscribed is null) Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed is not null) return;
        var table = HighscoresAzure.Live;
        if (table is null) return;
        table.onLeaderboardRefreshed += Show;
        subscribed = table;
        Show();
    }

    private void Unsubscribe()
    {
        if (IsAlive(subscribed)) subscribed!.onLeaderboardRefreshed -= Show;
        subscribed = null;
    }

    public void Show()
    {
        if (label is null) return;
        var (rank, of) = Rank(HighscoresAzure.Live, PlayerFacebook.Live?.userId, PlayerScore.Instance?.GetMinWinScore() ?? 0);
        label.SetText(rank <= 0 ? "" : "Leaderboard rank " + rank.ToString(CultureInfo.InvariantCulture) + " of " + of.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player's rank and the number of ranked rows; rank 0 when the player has none.</summary>
    public static (int rank, int of) Rank(HighscoresAzure? table, string? me, int minimum)
    {
        if (table is null) return (0, 0);
        var rank = 0;
        var ranked = 0;
        for (var i = 0; i < table.LeaderboardCount; i++)
        {
            var row = table.GetLeaderboardByIndex(i);
            if (row is null || row.score < minimum) continue;
            ranked++;
            if (rank == 0 && !string.IsNullOrEmpty(me) && row.facebookId == me) rank = ranked;
        }
        return (rank, ranked);
    }
}
