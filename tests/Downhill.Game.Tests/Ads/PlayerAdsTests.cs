using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Ads;
using Downhill.Game.Core;
using Downhill.Game.Tests.Core;
using Downhill.Game.Tests.Menus;

namespace Downhill.Game.Tests.Ads;

public class PlayerAdsTests
{
    /// <summary>A network that is always ready and finishes every advertisement at once.</summary>
    private sealed class FinishingNetwork : IAdNetwork
    {
        public int plays;
        public bool IsInitialized => true;
        public bool IsReady => true;

        public void Play(PlayerAds ads)
        {
            plays++;
            ads.AdWatchedToTheEnd();
        }
    }

    private sealed class Rig
    {
        public CoreScene Scene = null!;
        public PlayerAds Ads = null!;
        public SkiGame Game = null!;
        public OnClickPlayAds Reward = null!;
        public UiButton Button = null!;
    }

    /// <summary>Scene 1 with thresholds 100/200/300 on every level and the given best score on level 1.</summary>
    private static Rig Build(bool unlockCurrentLevel, int level = 1, int levelOneBest = 50, int plays = 0, bool testMode = false, IAdNetwork? network = null)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        for (var l = 1; l <= 9; l++) MenuKit.StoreThresholds(l, 100, 200, 300);
        if (levelOneBest >= 0) MenuKit.StoreBest(1, levelOneBest);
        PlayerPrefs.SetInt("LastLevel", level);
        PlayerPrefs.SetInt("PlayCount_1_" + level, plays);
        var rig = new Rig { Scene = CoreScene.Build() };
        rig.Game = new GameObject("Game").AddComponent<SkiGame>();
        rig.Ads = new GameObject("Ads").AddComponent<PlayerAds>();
        rig.Ads.network = network;
        // The level panel's reward button comes without a pulse; the game-over one has it.
        rig.Reward = MenuKit.Button<OnClickPlayAds>("Watch", out rig.Button);
        rig.Reward.unlockCurrentLevel = unlockCurrentLevel;
        rig.Scene.Tick(2);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialises_two_seconds_after_creation_and_the_button_stays_disabled_and_empty(bool withNetwork)
    {
        // A ready network that has nothing to offer here: the button must stay off all the same.
        var rig = Build(unlockCurrentLevel: false, levelOneBest: 2000, network: withNetwork ? new FinishingNetwork() : null);
        var changes = 0;
        rig.Ads.onAdStatusChanged += () => changes++;
        rig.Scene.Tick(100);
        Assert.False(rig.Ads.adsInitialized);
        Assert.Equal(0, changes);

        rig.Scene.Tick(30);

        Assert.True(rig.Ads.adsInitialized);
        Assert.Equal(1, changes);
        rig.Scene.Tick(60);
        Assert.Equal(1, changes);
        // Only a real network keeps the pointer visible in play; without one it would just be in the way.
        Assert.Equal(withNetwork, rig.Game.AdsInitialized);
        Assert.False(rig.Button.isEnabled);
        Assert.Equal("", MenuKit.Caption(rig.Button).text);
    }

    public static TheoryData<bool, int, int, int, int, string> ReasonCases => new()
    {
        // level panel?, level, level 1 best, plays, run score, reason
        { true, 2, 50, 0, 0, OnClickPlayAds.ReasonUnlockCurrent },
        // A locked level whose level before it was never finished offers nothing.
        { true, 3, 50, 0, 0, "" },
        { true, 3, 300, 0, 0, OnClickPlayAds.ReasonAutoPlayOnLevel3Start },
        { false, 1, 50, 5, 0, OnClickPlayAds.ReasonUnlockNext },
        { false, 1, 50, 4, 0, OnClickPlayAds.ReasonBonusScore },
        // Fewer than three runs: no bonus yet.
        { false, 1, 50, 2, 0, "" },
        // Open next level, a run far below the best even with the bonus.
        { false, 1, 2000, 4, 100, "" },
    };

    [Theory]
    [MemberData(nameof(ReasonCases))]
    public void Every_refresh_weighs_the_offer_and_writes_its_reason(bool levelPanel, int level, int levelOneBest, int plays, int runScore, string reason)
    {
        var rig = Build(levelPanel, level, levelOneBest, plays);
        // Level 2 earned a star after a starred level 1, so level 3 is open; otherwise it stays locked.
        if (level == 3 && levelOneBest >= 100) PlayerPrefs.SetInt("HighScore_1_2", 150);
        rig.Scene.Score.SetScore(runScore);

        rig.Reward.refreshButton = true;
        rig.Scene.Tick(2);

        Assert.Equal(reason, rig.Ads.AdsPlayReason);
        Assert.False(rig.Button.isEnabled);
        Assert.Equal("", MenuKit.Caption(rig.Button).text);
        // Without a network the automatic advertisement is never started.
        Assert.False(rig.Reward.allowAutoAdsPlay);
        Assert.False(rig.Reward.allowAutoAdsStarted);
    }

    [Fact]
    public void A_finished_advertisement_opens_the_next_level_once_and_is_counted()
    {
        var network = new FinishingNetwork();
        var rig = Build(unlockCurrentLevel: false, plays: 5, network: network);
        Assert.Equal(-1, rig.Scene.Score.GetHighStarRatingForLevel(2));
        Assert.True(rig.Button.isEnabled);
        Assert.Equal(rig.Reward.adsUnlockLevel, MenuKit.Caption(rig.Button).text);

        rig.Button.Click();
        rig.Scene.Tick(3);

        Assert.Equal(1, network.plays);
        Assert.Equal(1, PlayerPrefs.GetInt("AdsFinished"));
        Assert.True(rig.Reward.allowUnlockNextPlayed);
        Assert.Equal(0, rig.Scene.Score.GetHighStarRatingForLevel(2));
        // Granted once per showing: the button has nothing more to offer.
        Assert.False(rig.Button.isEnabled);
    }

    [Fact]
    public void A_finished_advertisement_pays_the_bonus_into_the_best_score()
    {
        var network = new FinishingNetwork();
        var rig = Build(unlockCurrentLevel: false, levelOneBest: 400, plays: 3, network: network);
        rig.Scene.Score.SetScore(350);
        rig.Reward.refreshButton = true;
        rig.Scene.Tick(2);
        Assert.Equal(OnClickPlayAds.ReasonBonusScore, rig.Ads.AdsPlayReason);
        Assert.Equal(rig.Reward.adsBonusScore, MenuKit.Caption(rig.Button).text);

        rig.Button.Click();
        rig.Scene.Tick(3);

        Assert.Equal(850, rig.Scene.Score.GetScore());
        Assert.Equal(850, rig.Scene.Score.GetHighScore());
        Assert.True(rig.Reward.allowBonusPlayed);
    }

    [Fact]
    public void A_finished_advertisement_on_the_level_panel_opens_the_locked_level()
    {
        var rig = Build(unlockCurrentLevel: true, level: 2, network: new FinishingNetwork());
        Assert.True(rig.Button.isEnabled);

        rig.Button.Click();
        rig.Scene.Tick(3);

        Assert.True(rig.Reward.allowUnlockCurrentPlayed);
        Assert.Equal(0, rig.Scene.Score.GetHighStarRatingForLevel(2));
    }

    [Theory]
    [InlineData(false, "", "", "")]
    [InlineData(true, "<status>", "<log>", "Init: G0, U0, V0, Avail: G0, U0, V0, Next: None")]
    public void Diagnostic_labels_show_only_in_test_mode_except_the_network_ones(bool testMode, string status, string log, string summary)
    {
        World.Reset();
        MenuKit.TestMode(testMode);
        var scene = CoreScene.Build();
        new GameObject("Ads").AddComponent<PlayerAds>();
        var canvas = MenuKit.Canvas();
        UiLabel Label(string name) => UiLayout.Label(name, canvas, "x", 20f, TextAnchor.MiddleCenter, default, new System.Numerics.Vector2(200f, 30f));
        var statusLabel = Label("Status");
        var logLabel = Label("Log");
        var summaryLabel = Label("Summary");
        var reward = MenuKit.Button<OnClickPlayAds>("Watch", out _);
        reward.adsStatusLabel = statusLabel;
        reward.adsLogLabel = logLabel;
        reward.adsSummaryLabel = summaryLabel;
        var id = Label("Id");
        id.gameObject.AddComponent<LabelAdsId>();
        var g = Label("G");
        g.gameObject.AddComponent<LabelAdsStatusG>();
        var u = Label("U");
        u.gameObject.AddComponent<LabelAdsStatusU>();
        var v = Label("V");
        v.gameObject.AddComponent<LabelAdsStatusV>();
        scene.Tick(2);

        Assert.Equal(status, statusLabel.text);
        Assert.Equal(log, logLabel.text);
        Assert.Equal(summary, summaryLabel.text);
        Assert.Equal("", id.text);
        Assert.Equal(("G0", "U0", "V0"), (g.text, u.text, v.text));
    }
}
