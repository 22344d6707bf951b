using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Turns the high-score table's leaderboard into ranked entries: rows below the level's one-star
/// score are left out and take no rank, and the player's first entry is remembered so the lists
/// can scroll to it and mark it. Signing out empties it at once. One source serves the boards of
/// the level choice and of the game-over screen, so it lives above both panels.
/// </summary>
public sealed class LeaderboardDataSourceMgr : ListDataSource<LeaderboardItemData>
{
    public bool refreshLeaderboard;

    private ServiceAzure? subscribedService;
    private HighscoresAzure? subscribedTable;
    private PlayerLevel? subscribedLevels;
    private PlayerState? subscribedState;

    private static LeaderboardDataSourceMgr? instance
    {
        get => World.Current.Instances.Get<LeaderboardDataSourceMgr>();
        set => World.Current.Instances.Set(value);
    }

    public static LeaderboardDataSourceMgr? Instance
    {
        get
        {
            if (instance is { } i && IsAlive(i)) return i;
            instance = GameObject.FindObjectOfType<LeaderboardDataSourceMgr>();
            return instance;
        }
    }

    /// <summary>Index of the player's entry, or -1 when the player is not on the list.</summary>
    public int CurrentUserIndex { get; private set; } = -1;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        started = true;
        CurrentUserIndex = -1;
        base.Start();
        UpdateState();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateState();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override bool Subscribe()
    {
        var service = ServiceAzure.Live;
        if (service is null) return false;
        service.onLoginChange += UpdateState;
        subscribedService = service;
        subscribedTable = HighscoresAzure.Live;
        if (subscribedTable is not null) subscribedTable.onLeaderboardRefreshed += OnLeaderboardRefreshed;
        subscribedLevels = PlayerLevel.Instance;
        if (subscribedLevels is not null) subscribedLevels.onLevelChange += OnLevelChange;
        subscribedState = PlayerState.Instance;
        if (subscribedState is not null) subscribedState.onStateChange += OnStateChange;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (IsAlive(subscribedService)) subscribedService!.onLoginChange -= UpdateState;
        if (IsAlive(subscribedTable)) subscribedTable!.onLeaderboardRefreshed -= OnLeaderboardRefreshed;
        if (IsAlive(subscribedLevels)) subscribedLevels!.onLevelChange -= OnLevelChange;
        if (IsAlive(subscribedState)) subscribedState!.onStateChange -= OnStateChange;
        subscribedService = null;
        subscribedTable = null;
        subscribedLevels = null;
        subscribedState = null;
    }

    private static bool SignedIn => ServiceAzure.Live is { IsLoggedIn: true };

    private void UpdateState()
    {
        if (SignedIn)
        {
            if (started) refreshLeaderboard = true;
            return;
        }
        refreshLeaderboard = false;
        Empty();
    }

    private void Empty()
    {
        mItemDataList.Clear();
        CurrentUserIndex = -1;
        RaiseDataChanged();
    }

    // The entries belong to the level they were read for: another level's board must not stand
    // under the new level's name while its own is read.
    private void OnLevelChange(int newLevel, int oldLevel)
    {
        if (mItemDataList.Count > 0) Empty();
        if (SignedIn && started) refreshLeaderboard = true;
    }

    // The level choice and the game-over screen show the board: each showing reads it afresh, as
    // other players may have moved it since.
    private void OnStateChange(PlayerStates state)
    {
        if (state is PlayerStates.LevelSelect or PlayerStates.GameOver && SignedIn && started) refreshLeaderboard = true;
    }

    protected override void RunRequests()
    {
        if (!refreshLeaderboard) return;
        refreshLeaderboard = false;
        RefreshLeaderboard();
    }

    public void RefreshLeaderboard() => HighscoresAzure.Live?.RefreshLeaderboard();

    public void OnLeaderboardRefreshed()
    {
        var table = HighscoresAzure.Live;
        var (scene, level) = HighscoresAzure.CurrentLevel();
        // Rows read for the level the player just left: keep the board empty until its own arrive.
        if (table is not null && !table.LeaderboardIsFor(scene, level)) return;
        var me = PlayerFacebook.Live?.userId ?? "";
        var minimum = PlayerScore.Instance?.GetMinWinScore() ?? 0;
        mItemDataList.Clear();
        CurrentUserIndex = -1;
        if (table is not null)
        {
            for (var i = 0; i < table.LeaderboardCount; i++)
            {
                var row = table.GetLeaderboardByIndex(i);
                if (row is null || row.score < minimum) continue;
                mItemDataList.Add(new LeaderboardItemData { mFacebookId = row.facebookId, mHighScore = row.score, mRank = mItemDataList.Count + 1 });
                if (CurrentUserIndex == -1 && me.Length > 0 && row.facebookId == me) CurrentUserIndex = mItemDataList.Count - 1;
            }
        }
        RaiseDataChanged();
    }
}
