using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Turns the high-score table's leaderboard into ranked entries: rows below the level's one-star
/// score are left out and take no rank, and the player's first entry is remembered so the list can
/// scroll to it. Signing out empties it at once.
/// </summary>
public sealed class LeaderboardDataSourceMgr : Component
{
    public readonly List<LeaderboardItemData> mItemDataList = new();
    public bool started;
    public bool registered;
    public bool refreshLeaderboard;

    private ServiceAzure? subscribedService;
    private HighscoresAzure? subscribedTable;

    public event Action? onDataChanged;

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

    public int TotalItemCount => mItemDataList.Count;

    public LeaderboardItemData? GetItemDataByIndex(int index) => index >= 0 && index < mItemDataList.Count ? mItemDataList[index] : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        started = true;
        CurrentUserIndex = -1;
        RegisterCallBacks();
        UpdateState();
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        UpdateState();
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy()
    {
        UnRegisterCallBacks();
        if (instance == this) instance = null;
    }

    public void RegisterCallBacks()
    {
        if (registered) return;
        var service = ServiceAzure.Live;
        var table = HighscoresAzure.Live;
        if (service is null) return;
        registered = true;
        service.onLoginChange += UpdateState;
        if (table is not null) table.onLeaderboardRefreshed += OnLeaderboardRefreshed;
        subscribedService = service;
        subscribedTable = table;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (IsAlive(subscribedService)) subscribedService!.onLoginChange -= UpdateState;
        if (IsAlive(subscribedTable)) subscribedTable!.onLeaderboardRefreshed -= OnLeaderboardRefreshed;
        subscribedService = null;
        subscribedTable = null;
    }

    private void UpdateState()
    {
        if (ServiceAzure.Live is { IsLoggedIn: true })
        {
            if (started) refreshLeaderboard = true;
            return;
        }
        refreshLeaderboard = false;
        mItemDataList.Clear();
        CurrentUserIndex = -1;
        onDataChanged?.Invoke();
    }

    protected override void Update()
    {
        // The identity holder outlives the scene, so it may come up after this list did.
        if (!registered) RegisterCallBacks();
        if (!refreshLeaderboard) return;
        refreshLeaderboard = false;
        RefreshLeaderboard();
    }

    public void RefreshLeaderboard() => HighscoresAzure.Live?.RefreshLeaderboard();

    public void OnLeaderboardRefreshed()
    {
        var table = HighscoresAzure.Live;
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
        onDataChanged?.Invoke();
    }
}
