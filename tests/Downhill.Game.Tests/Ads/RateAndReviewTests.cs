/*
 * Checks which rating prompts are showing for a given stored answer and set of best scores, and
 * what giving an answer stores, announces and opens. Build writes the preferences, installs a
 * recording host, builds the scene and adds the banner and the message page; a test then acts on
 * the returned Rig and reads the outcome through Shown or the host's list of addresses. World,
 * PlayerPrefs and Application.Host are shared static state, so each test calls Build before
 * anything else.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Ads;
using Downhill.Game.Core;
using Downhill.Game.Tests.Core;
using Downhill.Game.Tests.Menus;

namespace Downhill.Game.Tests.Ads;

public class RateAndReviewTests
{
    /// <summary>
    /// Notes each address in opened instead of launching it, and returns true so that the caller
    /// sees a successful launch.
    /// </summary>
    private sealed class RecordingHost : IHostServices
    {
        public readonly List<string> opened = new();
        public void Quit() { }
        public void SetCursorVisible(bool visible) { }
        public void SetFullScreen(bool value) { }
        public bool OpenUrl(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    private sealed class Rig
    {
        public CoreScene Scene = null!;
        public PlayerRateAndReview Rules = null!;
        public RateAndReviewBanner Banner = null!;
        public RateAndReviewMessage Message = null!;
        public GameObject Enjoying = null!, Rate = null!, ScenePage = null!, GamePage = null!;
        public RecordingHost Host = new();
    }

    /// <summary>Scene 1 with nine levels; level 3 is the banner's and the scene page's level, level 9 the last.</summary>
    private static Rig Build(int? storedAnswer, int levelThreeBest, int levelNineBest = -1)
    {
        World.Reset();
        for (var l = 1; l <= 9; l++) MenuKit.StoreThresholds(l, 100, 200, 300);
        // 150 lies between the thresholds 100 and 200, so these levels hold one star. Levels 3 and
        // 9 are overwritten just below, which leaves them as the two levels the cases vary; -1
        // there means no star.
        for (var l = 1; l <= 9; l++) MenuKit.StoreBest(l, 150);
        MenuKit.StoreBest(3, levelThreeBest);
        MenuKit.StoreBest(9, levelNineBest);
        // A null answer leaves the key unwritten, which is a different starting point from a
        // stored 0; the cases expect the same prompts for both.
        if (storedAnswer is { } a) PlayerPrefs.SetInt("RatedAndReviewed", a);
        var rig = new Rig();
        Application.Host = rig.Host;
        rig.Scene = CoreScene.Build(ordinaryLevels: 10, withTestLevel: false);
        rig.Rules = new GameObject("Rating").AddComponent<PlayerRateAndReview>();
        var canvas = MenuKit.Canvas();
        GameObject Face(string name)
        {
            var face = new GameObject(name);
            face.transform.SetParent(canvas, false);
            return face;
        }
        // The two faces are siblings of the banner, not its children, so their own active flags
        // change only when the component's code sets them.
        rig.Enjoying = Face("Enjoying");
        rig.Rate = Face("Rate");
        rig.Banner = Face("Banner").AddComponent<RateAndReviewBanner>();
        rig.Banner.sceneToComplete = 1;
        rig.Banner.rateAndReviewBanner_Enjoying = rig.Enjoying;
        rig.Banner.rateAndReviewBanner_Rate = rig.Rate;
        rig.ScenePage = Face("ScenePage");
        rig.GamePage = Face("GamePage");
        rig.Message = Face("MainPage").AddComponent<RateAndReviewMessage>();
        rig.Message.sceneToComplete = 1;
        rig.Message.rateAndReviewPage_SceneComplete = rig.ScenePage;
        rig.Message.rateAndReviewPage_GameComplete = rig.GamePage;
        // Components added after CoreScene.Build get their first frames here, so the prompts have
        // settled before a test reads them.
        rig.Scene.Tick(2);
        return rig;
    }

    /// <summary>
    /// Reads each object's own flag, whatever its parents' state; mainPage is the object that
    /// carries the message component itself.
    /// </summary>
    private static (bool enjoying, bool rate, bool scenePage, bool gamePage, bool mainPage) Shown(Rig rig) =>
        (rig.Enjoying.activeSelf, rig.Rate.activeSelf, rig.ScenePage.activeSelf, rig.GamePage.activeSelf, rig.Message.gameObject.activeSelf);

    /// <summary>
    /// With no answer and 150 on both levels, level 3 brings up the Enjoying face, while the star
    /// on level 9 swaps the scene page for the game page.
    /// </summary>
    public static TheoryData<int?, int, int, bool, bool, bool, bool> PromptCases => new()
    {
        // stored answer, level 3 best, level 9 best, Enjoying face, Rate face, scene page, game page
        { null, -1, -1, false, false, false, false },
        { null, 150, -1, true, false, true, false },
        { 0, 150, -1, true, false, true, false },
        { null, 150, 150, true, false, false, true },
        // "Not now": the scene prompts never come back, the game-complete page still does.
        { -1, 150, -1, false, false, false, false },
        { -1, 150, 150, false, false, false, true },
        // Enjoys the game: asked for a rating whatever the stars.
        { -5, -1, -1, false, true, false, false },
        { -5, 150, 150, false, true, false, false },
        // Declined for good, or already answered.
        { -2, 150, 150, false, false, false, false },
        { 3, 150, 150, false, false, false, false },
        { 5, 150, 150, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(PromptCases))]
    public void The_prompts_follow_the_answer_and_the_stars(int? answer, int levelThreeBest, int levelNineBest, bool enjoying, bool rate, bool scenePage, bool gamePage)
    {
        // The scene page of this fixture watches level 3, like the banner.
        var rig = Build(answer, levelThreeBest, levelNineBest);

        // The main page is expected exactly when neither rating page is: answer -1 with 150 and
        // 150 shows the game page, so the main page must be hidden.
        Assert.Equal((enjoying, rate, scenePage, gamePage, !(scenePage || gamePage)), Shown(rig));
    }

    [Fact]
    public void A_star_earned_later_shows_the_enjoying_face_when_the_banner_is_shown_again()
    {
        var rig = Build(null, -1);
        Assert.False(rig.Enjoying.activeSelf);
        MenuKit.StoreBest(3, 120);

        // 120 passes the first threshold of 100. Switching the banner off and on after the score
        // is stored makes it weigh the stars again.
        rig.Banner.gameObject.SetActive(false);
        rig.Banner.gameObject.SetActive(true);

        Assert.True(rig.Enjoying.activeSelf);
    }

    [Theory]
    [InlineData(5, false, true)]
    [InlineData(5, true, false)]
    [InlineData(4, false, false)]
    [InlineData(-5, false, false)]
    public void An_answer_is_stored_and_only_a_high_one_opens_the_store_page(int rating, bool television, bool opens)
    {
        var rig = Build(null, 150);
        // The configuration must exist before the click, since a 5 on a television is stored like
        // any other answer but opens nothing.
        if (television) new GameObject("Config").AddComponent<PlayerConfig>().IsAndroidTV = true;
        var changes = 0;
        // Subscribed after Build, so the count covers the click alone.
        rig.Rules.onChange += () => changes++;
        var button = MenuKit.Button<OnClickReviewGame>("Rate", out var uiButton);
        button.reviewRating = rating;

        uiButton.Click();

        Assert.Equal(rating, PlayerPrefs.GetInt("RatedAndReviewed"));
        Assert.Equal(1, changes);
        // Comparing the whole list also catches a page opened twice.
        Assert.Equal(opens ? new[] { PlayerRateAndReview.DefaultStorePageUrl } : Array.Empty<string>(), rig.Host.opened);
        // Every prompt re-applied at once: after any of these answers the scene prompts are gone.
        Assert.False(rig.Enjoying.activeSelf);
        Assert.False(rig.ScenePage.activeSelf);
        Assert.Equal(rating == -5, rig.Rate.activeSelf);
    }

    /// <summary>
    /// A custom scheme, plain http, and https with an empty host.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=x")]
    [InlineData("http://example.org/x")]
    [InlineData("https:///nohost")]
    public void A_store_page_that_is_not_an_https_address_is_never_opened(string url)
    {
        var rig = Build(null, 150);
        rig.Rules.storePageUrl = url;

        // 5 is the rating that opens the page with the default address, so an empty list here is
        // down to the address; the answer must be stored even so.
        rig.Rules.LaunchRateAndReview(5);

        Assert.Empty(rig.Host.opened);
        Assert.Equal(5, PlayerPrefs.GetInt("RatedAndReviewed"));
    }
}
