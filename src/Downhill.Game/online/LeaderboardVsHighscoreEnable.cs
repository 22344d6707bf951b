using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Shows the leaderboard when it has entries and the plain best-score label when it has none,
/// with the connect button in place of the board (not on televisions, and only where there is a
/// service to sign in to) and the friends-only
/// button only for an open level that has finished loading.
/// </summary>
public sealed class LeaderboardVsHighscoreEnable : CallbackComponent
{
    public GameObject? highscoreLabel;
    public GameObject? connectButton;
    public GameObject? globalLeaderboardButton;
    public GameObject? inviteButton;
    public GameObject? leaderboardScrollView;
    public bool started;
    public bool refreshState;
    public bool lastLevelLoading;

    private LeaderboardDataSourceMgr? subscribedSource;
    private PlayerFacebook? subscribedIdentity;
    private PlayerLevel? subscribedLevel;

    protected override void Start()
    {
        started = true;
        base.Start();
        ApplyState();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started) ApplyState();
    }

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
        if (!refreshState) return;
        refreshState = false;
        ApplyState();
    }

    protected override bool Subscribe()
    {
        var source = LeaderboardDataSourceMgr.Instance;
        var identity = PlayerFacebook.Live;
        var levels = PlayerLevel.Instance;
        if (source is null || identity is null || levels is null) return false;
        source.onDataChanged += RequestRefresh;
        identity.onLoginChange += RequestRefresh;
        levels.onLevelLoadProgress += OnLevelLoadProgress;
        subscribedSource = source;
        subscribedIdentity = identity;
        subscribedLevel = levels;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (IsAlive(subscribedSource)) subscribedSource!.onDataChanged -= RequestRefresh;
        if (IsAlive(subscribedIdentity)) subscribedIdentity!.onLoginChange -= RequestRefresh;
        if (IsAlive(subscribedLevel)) subscribedLevel!.onLevelLoadProgress -= OnLevelLoadProgress;
        subscribedSource = null;
        subscribedIdentity = null;
        subscribedLevel = null;
    }

    private void RequestRefresh() => refreshState = true;

    private void OnLevelLoadProgress(float progress)
    {
        var loading = (PlayerLevel.Instance?.LoadingProgress ?? 1f) < 1f;
        if (loading == lastLevelLoading) return;
        refreshState = true;
        lastLevelLoading = loading;
    }

    public void ApplyState()
    {
        var empty = (LeaderboardDataSourceMgr.Instance?.TotalItemCount ?? 0) <= 0;
        leaderboardScrollView?.SetActive(!empty);
        highscoreLabel?.SetActive(empty);
        var television = PlayerConfig.Instance?.IsTV ?? false;
        // A game started without an identity service has nothing to sign in to: the button would do nothing.
        var canSignIn = PlayerFacebook.Live?.CanSignIn ?? false;
        connectButton?.SetActive(empty && !television && canSignIn);
        inviteButton?.SetActive(false);
        if (globalLeaderboardButton is not null)
        {
            var loaded = (PlayerLevel.Instance?.LoadingProgress ?? 0f) >= 1f;
            var open = (PlayerScore.Instance?.GetHighStarRatingForLevel() ?? -1) != -1;
            globalLeaderboardButton.SetActive(!empty && loaded && open);
        }
    }
}
