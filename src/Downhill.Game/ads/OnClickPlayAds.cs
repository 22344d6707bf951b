/*
 * Offers, plays and pays for rewarded advertisements from one button, driven by flags. Events from
 * PlayerLevel, PlayerState and PlayerAds only raise refreshButton or adFinished, and Update acts
 * on them. SetButton rebuilds the offer flags through WeighOffers, then shows the outcome with
 * ShowButton and ShowDiagnostics. A click asks PlayerAds for an advertisement, and once it reports
 * the end, GrantReward pays the offer that the last SetButton left set.
 */
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Ads;

/// <summary>
/// The reward button of the level and game-over panels. Every refresh weighs what a watched
/// advertisement would earn here (opening the current level, opening the next one, or a score
/// bonus) and writes the reason to <see cref="PlayerAds.AdsPlayReason"/>; a finished advertisement
/// grants that reward on the next frame. With no network ready the button stays disabled and
/// empty, whatever the offer.
/// </summary>
public sealed class OnClickPlayAds : CallbackComponent, IUiClickHandler
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action<int, int>? cachedOnLevelChange;
    private Action<float>? cachedOnLevelLoadProgress;
    private Action<bool>? cachedOnGameOver;
    private Action? cachedRequestRefresh;
    private Action? cachedOnAdFinished;

    public const string ReasonUnlockCurrent = "UnlockCurrent";
    public const string ReasonAutoPlayOnLevel3Start = "AutoPlayOnLevel3Start";
    public const string ReasonAutoPlayOnLevel6Start = "AutoPlayOnLevel6Start";
    public const string ReasonUnlockNext = "UnlockNext";
    public const string ReasonBonusScore = "BonusScore";

    public string adsUnlockLevel = "!> => :G";
    /// <summary>
    /// The 500 is plain text, not taken from bonusScoreAmount, so the two have to be changed
    /// together.
    /// </summary>
    public string adsBonusScore = "!> => +500";

    public UiLabel? adsStatusLabel;
    public UiLabel? adsLogLabel;
    public UiLabel? adsSummaryLabel;
    public bool unlockCurrentLevel;
    public int attemptsToUnlockNext = 5;
    public int bonusScoreAmount = 500;
    public bool started;
    public UiButton? uiButton;
    public UiLabel? uiLabel;
    public ButtonPlayAnimate? buttonPlayAnimate;
    public bool testMode;
    public bool refreshButton;
    public bool adFinished;
    /// <summary>
    /// The offer flags are rebuilt by each SetButton, while the Played flags survive refreshes
    /// until OnDisable clears them.
    /// </summary>
    public bool allowBonusScore;
    public bool allowBonusPlayed;
    public bool allowUnlockCurrentLevel;
    public bool allowUnlockCurrentPlayed;
    public bool allowUnlockNextLevel;
    public bool allowUnlockNextPlayed;
    public bool allowAutoAdsPlay;
    public bool allowAutoAdsPlayed;
    public bool allowAutoAdsStarted;
    public bool levelDoneLoading;
    /// <summary>
    /// Keeps its last text when WeighOffers returns without choosing a reason.
    /// </summary>
    public string adsPlayReason = "<init>";

    private readonly StringBuilder summary = new(64);
    private PlayerLevel? subscribedLevel;
    private PlayerState? subscribedState;
    private PlayerAds? subscribedAds;

    protected override void Awake()
    {
        uiButton = GetComponent<UiButton>();
        uiLabel = GetComponentInChildren<UiLabel>(true);
        buttonPlayAnimate = GetComponent<ButtonPlayAnimate>();
    }

    protected override void Start()
    {
        started = true;
        testMode = CurrentScene.TestMode(PlayerScene.Instance);
        // Taken from the current progress so that OnLevelLoadProgress has a true starting point to
        // compare with; a missing PlayerLevel counts as not loaded.
        levelDoneLoading = (PlayerLevel.Instance?.LoadingProgress ?? 0f) >= 1f;
        RegisterCallBacks();
        SetButton();
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        // Left for Update to act on, so the offers are weighed again each time the panel is shown.
        refreshButton = true;
    }

    protected override void OnDisable()
    {
        UnRegisterCallBacks();
        // Forgetting what was played lets the next showing make its offers again.
        allowBonusPlayed = false;
        allowUnlockCurrentPlayed = false;
        allowUnlockNextPlayed = false;
        allowAutoAdsPlayed = false;
        allowAutoAdsStarted = false;
        adsStatusLabel?.SetText(string.Empty);
        adsLogLabel?.SetText(string.Empty);
        adsSummaryLabel?.SetText(string.Empty);
        if (uiButton is not null) uiButton.isEnabled = false;
    }

    protected override bool Subscribe()
    {
        var levels = PlayerLevel.Instance;
        var state = PlayerState.Instance;
        var ads = PlayerAds.Instance;
        // All three must exist before anything is attached, so returning false leaves no partial
        // subscription behind.
        if (levels is null || state is null || ads is null) return false;
        levels.onLevelChange += cachedOnLevelChange ??= OnLevelChange;
        levels.onLevelLoadProgress += cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        state.onGameOver += cachedOnGameOver ??= OnGameOver;
        ads.onAdStatusChanged += cachedRequestRefresh ??= RequestRefresh;
        ads.onAdFinished += cachedOnAdFinished ??= OnAdFinished;
        // The exact objects are remembered because Instance may point elsewhere, or be null, by
        // the time Unsubscribe runs.
        subscribedLevel = levels;
        subscribedState = state;
        subscribedAds = ads;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (subscribedLevel is not null)
        {
            subscribedLevel.onLevelChange -= cachedOnLevelChange ??= OnLevelChange;
            subscribedLevel.onLevelLoadProgress -= cachedOnLevelLoadProgress ??= OnLevelLoadProgress;
        }
        if (subscribedState is not null) subscribedState.onGameOver -= cachedOnGameOver ??= OnGameOver;
        if (subscribedAds is not null)
        {
            subscribedAds.onAdStatusChanged -= cachedRequestRefresh ??= RequestRefresh;
            subscribedAds.onAdFinished -= cachedOnAdFinished ??= OnAdFinished;
        }
        subscribedLevel = null;
        subscribedState = null;
        subscribedAds = null;
    }

    private void OnLevelChange(int newLevel, int oldLevel) => refreshButton = true;

    private void OnGameOver(bool won) => refreshButton = true;

    private void RequestRefresh() => refreshButton = true;

    private void OnAdFinished() => adFinished = true;

    private void OnLevelLoadProgress(float progress)
    {
        var done = progress >= 1f;
        // Progress can be reported many times, but only crossing 1 matters: 0.2, 0.7, 1.0 after an
        // unfinished state asks for one refresh, at 1.0. Falling below 1 again asks for another.
        if (done == levelDoneLoading) return;
        levelDoneLoading = done;
        refreshButton = true;
    }

    protected override void Update()
    {
        // The reward comes before the refresh because SetButton would rebuild the very offer flags
        // GrantReward reads. It also lets the refresh GrantReward requests happen in this same
        // call. Each flag is lowered before its work, so one raised during that work is kept.
        if (adFinished)
        {
            adFinished = false;
            GrantReward();
        }
        if (refreshButton)
        {
            refreshButton = false;
            SetButton();
        }
    }

    private void GrantReward()
    {
        var keeper = PlayerScore.Instance;
        // Both flags are tested because a refresh while the advertisement runs can clear
        // allowAutoAdsPlay; allowAutoAdsStarted still remembers that it was the automatic one.
        // This branch comes first so such an advertisement cannot collect a reward.
        if (allowAutoAdsPlay || allowAutoAdsStarted)
        {
            // The automatic advertisement pays nothing; it only must not play again.
            allowAutoAdsPlayed = true;
            allowAutoAdsStarted = false;
        }
        else if (allowBonusScore)
        {
            allowBonusPlayed = true;
            if (keeper is null) return;
            if (bonusScoreAmount != 0) keeper.AdjustScore(bonusScoreAmount);
            keeper.SaveScore();
        }
        else if (allowUnlockCurrentLevel)
        {
            allowUnlockCurrentPlayed = true;
            keeper?.UnlockLevel();
        }
        else if (allowUnlockNextLevel)
        {
            allowUnlockNextPlayed = true;
            keeper?.UnlockNextLevel();
        }
        refreshButton = true;
    }

    /// <summary>Weighs the offers and shows the button accordingly.</summary>
    public void SetButton()
    {
        // Cleared first, so every early return in WeighOffers means no offer.
        allowUnlockCurrentLevel = false;
        allowUnlockNextLevel = false;
        allowAutoAdsPlay = false;
        allowBonusScore = false;
        var ads = PlayerAds.Instance;
        try
        {
            WeighOffers();
            // Skipped when weighing throws, which leaves the previously published reason in place.
            if (ads is not null) ads.AdsPlayReason = adsPlayReason;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Ready Exception: " + e.Message);
        }

        var offer = allowUnlockCurrentLevel || allowUnlockNextLevel || allowBonusScore;
        if (ads is null || !ads.AnyReady)
        {
            // Without this the code below would start an automatic advertisement with no network
            // ready. Nothing is marked as started, so a later refresh can try again.
            allowAutoAdsPlay = false;
            ShowButton(false, string.Empty);
        }
        else
        {
            // Both unlock offers share one caption, and a bonus has its own.
            ShowButton(offer, !offer ? string.Empty : allowBonusScore ? adsBonusScore : adsUnlockLevel);
        }

        ShowDiagnostics(ads);

        if (allowAutoAdsPlay && !allowAutoAdsStarted)
        {
            // Set before playing, so refreshes that come while the advertisement runs do not start
            // a second one. GrantReward or OnDisable lowers it.
            allowAutoAdsStarted = true;
            ads?.PlayAd();
        }
    }

    private void WeighOffers()
    {
        var levels = PlayerLevel.Instance;
        var keeper = PlayerScore.Instance;
        if (levels is null || keeper is null) return;
        var level = levels.GetLevel();
        var plays = keeper.GetPlayCount();
        var watched = PlayerAds.AdsFinished;

        // This setting picks one of two separate sets of offers: opening the current level or an
        // automatic advertisement when true, opening the next level or a bonus when false.
        if (unlockCurrentLevel)
        {
            if (keeper.GetHighStarRatingForLevel() == -1)
            {
                // A rating of -1 is treated as a level not yet open. Opening it also needs the
                // level before to have a score and a rating of at least 0: on level 5, a -1 rating
                // for level 4 means no offer.
                allowUnlockCurrentLevel = keeper.GetHighScoreForLevel(level - 1) >= 0 && keeper.GetHighStarRatingForLevel(level - 1) >= 0;
                adsPlayReason = allowUnlockCurrentLevel ? ReasonUnlockCurrent : string.Empty;
            }
            else if (plays <= 0 && level >= 3 && watched <= 0)
            {
                // Reached on an unplayed level from 3 up when no advertisement has been finished.
                // Level 7 with none finished also lands here, not in the level 6 case, because
                // this test comes first.
                allowAutoAdsPlay = !allowAutoAdsPlayed;
                adsPlayReason = allowAutoAdsPlayed ? string.Empty : ReasonAutoPlayOnLevel3Start;
            }
            else if (plays <= 0 && level >= 6 && watched <= 1)
            {
                // Needs at most one finished advertisement: level 7 with one finished lands here,
                // with two it gets nothing.
                allowAutoAdsPlay = !allowAutoAdsPlayed;
                adsPlayReason = allowAutoAdsPlayed ? string.Empty : ReasonAutoPlayOnLevel6Start;
            }
            return;
        }

        // One reward per showing of the game-over panel.
        if (allowBonusPlayed || allowUnlockNextPlayed) return;
        if (keeper.GetHighStarRatingForLevel(level + 1) == -1)
        {
            // With the default of 5, a closed next level is offered from the fifth play on; at 3
            // or 4 plays the bonus below is weighed instead.
            allowUnlockNextLevel = plays >= attemptsToUnlockNext;
            adsPlayReason = allowUnlockNextLevel ? ReasonUnlockNext : string.Empty;
        }
        if (plays >= 3 && !allowUnlockNextLevel && bonusScoreAmount >= 1)
        {
            // The bonus is offered only if it would beat the high score. With 500 points and a
            // high score of 1200, a score of 701 gives 1201 and qualifies, while 700 only ties and
            // does not.
            allowBonusScore = keeper.GetScore() + bonusScoreAmount > keeper.GetHighScore();
            adsPlayReason = allowBonusScore ? ReasonBonusScore : string.Empty;
        }
    }

    private void ShowButton(bool usable, string caption)
    {
        if (uiButton is not null) uiButton.isEnabled = usable;
        uiLabel?.SetText(caption);
        if (buttonPlayAnimate is not null) buttonPlayAnimate.enabled = usable;
    }

    private void ShowDiagnostics(PlayerAds? ads)
    {
        // The texts appear only in test mode and are emptied otherwise, so no old diagnostics
        // remain on screen.
        try
        {
            adsStatusLabel?.SetText(testMode && ads is not null ? ads.AdsStatus : string.Empty);
            adsLogLabel?.SetText(testMode && ads is not null ? ads.AdsLog : string.Empty);
            if (adsSummaryLabel is null) return;
            if (!testMode || ads is null)
            {
                adsSummaryLabel.SetText(string.Empty);
                return;
            }
            // One builder is reused for every refresh, so it must be emptied first. A result reads
            // "Init: G1, U0, V0, Avail: G1, U0, V0, Next: NetworkG".
            summary.Clear();
            summary.Append("Init: G").Append(ads.AdsInitializedG ? 1 : 0)
                .Append(", U").Append(ads.AdsInitializedU ? 1 : 0)
                .Append(", V").Append(ads.AdsInitializedV ? 1 : 0)
                .Append(", Avail: ").Append("G").Append(ads.AdsReadyG ? 1 : 0)
                .Append(", U").Append(ads.AdsReadyU ? 1 : 0)
                .Append(", V").Append(ads.AdsReadyV ? 1 : 0)
                .Append(", Next: ").Append(NextAdName(ads.NextAdToShow));
            adsSummaryLabel.SetText(summary);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Label Exception: " + e.Message);
        }
    }

    /// <summary>
    /// Any value outside the three networks reads as None.
    /// </summary>
    private static string NextAdName(NextAd next) => next switch
    {
        NextAd.NetworkG => "NetworkG",
        NextAd.NetworkU => "NetworkU",
        NextAd.NetworkV => "NetworkV",
        _ => "None",
    };

    /// <summary>
    /// Pays nothing itself; the reward waits for onAdFinished and is chosen by the offer flags
    /// standing at that moment.
    /// </summary>
    public void OnClick(UiPointerButton button) => PlayerAds.Instance?.PlayAd();
}
