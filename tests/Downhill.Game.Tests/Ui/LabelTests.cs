/*
 * Runs the score, star, level and loading labels in a built core scene and compares the text they
 * write. A test resets the world, stores thresholds and bests as preferences, builds the scene,
 * adds its label and ticks so that the label starts. After that, some changes must reach the text
 * at once and others only on the next tick. An assert placed before or after a tick therefore
 * checks the timing as well as the text, so moving a tick changes what is tested.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Tests.Core;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

public class LabelTests
{
    /// <summary>
    /// The first number in the key stays 1 and only the level varies; t1 to t3 are the scores for
    /// the first, second and third star.
    /// </summary>
    private static void StoreThresholds(int level, int t1, int t2, int t3)
    {
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star1", t1);
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star2", t2);
        PlayerPrefs.SetInt($"StarScore_1_{level}_Star3", t3);
    }

    private static void StoreBest(int level, int best) => PlayerPrefs.SetInt($"HighScore_1_{level}", best);

    /// <summary>A label object (with a <see cref="UiLabel"/>) carrying the label component <typeparamref name="T"/>.</summary>
    private static T Label<T>(Transform parent, out UiLabel text) where T : Component, new()
    {
        // The text object is made first and T is added to that same object, so the out value is
        // where a test reads what T wrote.
        text = UiLayout.Label(typeof(T).Name, parent, "", 28f, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 60f));
        return text.gameObject.AddComponent<T>();
    }

    private static Transform Canvas() => UiLayout.Canvas("Canvas").transform;

    /// <summary>
    /// Level 1 is open whatever its best, so its rows vary the stars alone: 250 passes 100 and 200,
    /// which gives two lit stars and one grey, and popStars leaves the grey one out. Level 3 is
    /// locked because level 2 has no best, and popStars does not change its text.
    /// </summary>
    [Theory]
    [InlineData(1, 300, false, "[FFFF00]:*:*:*", true)]
    [InlineData(1, 250, false, "[FFFF00]:*:*[808080]:*", true)]
    [InlineData(1, 250, true, "[FFFF00]:*:*", true)]
    [InlineData(1, 150, false, "[FFFF00]:*[808080]:*:*", true)]
    [InlineData(1, 150, true, "[FFFF00]:*", true)]
    [InlineData(1, 50, false, "[808080]:*:*:*", true)]
    [InlineData(1, 50, true, "", true)]
    [InlineData(3, 50, false, "[808080]:# ", false)]
    [InlineData(3, 50, true, "[808080]:# ", false)]
    [InlineData(12, 50, false, "[FF0000]???", false)]
    public void StarsLabelShowsTheRatingAndLocksTheButtonsOfItsParent(int level, int bestOnLevel1, bool popStars, string expected, bool buttonsEnabled)
    {
        World.Reset();
        StoreThresholds(1, 100, 200, 300);
        StoreThresholds(2, 100, 200, 300);
        StoreBest(1, bestOnLevel1);
        var scene = CoreScene.Build();
        var button = UiLayout.Button("Level", Canvas(), "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(120f, 120f));
        // The button starts in the other state, so the label must move it.
        button.isEnabled = !buttonsEnabled;
        var stars = Label<LabelStars>(button.transform, out var text);
        stars.level = level;
        stars.popStars = popStars;
        scene.Tick();

        Assert.Equal(expected, text.text);
        Assert.Equal(buttonsEnabled, button.isEnabled);
        Assert.Equal(buttonsEnabled ? button.normalColor : button.disabledColor, button.targetColor);
    }

    [Fact]
    public void LockedLevelLabelEnablesItsButtonAgainOnceTheLevelOpens()
    {
        World.Reset();
        StoreThresholds(1, 100, 200, 300);
        StoreBest(1, 50);
        var scene = CoreScene.Build();
        var button = UiLayout.Button("Level", Canvas(), "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(120f, 120f));
        var stars = Label<LabelStars>(button.transform, out var text);
        stars.level = 2;
        scene.Tick();
        Assert.False(button.isEnabled);

        // 150 passes level 1's first star at 100, which is what opens level 2; the 50 stored
        // earlier did not.
        StoreBest(1, 150);
        // No tick follows, so the label has to react to the level change itself. Level 2 has no
        // best of its own, hence three grey stars.
        scene.Levels.SetLevel(2);
        Assert.True(button.isEnabled);
        Assert.Equal("[808080]:*:*:*", text.text);
    }

    [Fact]
    public void GameOverScoreShowsTheFinalScoreAtOnceThenCountsUpABonus()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var panel = new GameObject("GameOver");
        panel.transform.SetParent(Canvas(), false);
        // The panel is hidden before the label is added and shown only once the score is 400, so
        // the label's first view finds the final figure and has nothing to count up from.
        panel.SetActive(false);
        Label<LabelGameOverScore>(panel.transform, out var text);
        scene.Score.SetScore(400);
        panel.SetActive(true);
        scene.Tick();
        Assert.Equal("Score: 400", text.text);

        // The gap of 600 is spread over 60 ticks, 10 points each: shown[0] is 410, shown[58] is
        // 400 + 59 * 10 = 990 and shown[59] reaches 1000. The 61st tick checks that the count
        // stops there.
        scene.Score.SetScore(1000);
        var shown = new List<string>();
        for (var i = 0; i < 61; i++)
        {
            scene.Tick();
            shown.Add(text.text);
        }
        Assert.Equal("Score: 410", shown[0]);
        Assert.Equal("Score: 420", shown[1]);
        Assert.Equal("Score: 990", shown[58]);
        Assert.Equal("Score: 1000", shown[59]);
        Assert.Equal("Score: 1000", shown[60]);

        // Once the count has ended, a rise of 30 waits for the next tick and is then shown whole,
        // not in steps.
        scene.Score.SetScore(1030);
        Assert.Equal("Score: 1000", text.text);
        scene.Tick();
        Assert.Equal("Score: 1030", text.text);

        // Hidden and shown again: it starts from the figure itself.
        panel.SetActive(false);
        scene.Score.SetScore(1500);
        panel.SetActive(true);
        scene.Tick();
        Assert.Equal("Score: 1500", text.text);
    }

    [Fact]
    public void HudScoreFollowsOncePerFrameAndSwitchesToTheGameOverPanel()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var canvas = Canvas();
        var play = new GameObject("PanelPlay");
        play.transform.SetParent(canvas, false);
        var over = new GameObject("PanelGameOver");
        over.transform.SetParent(canvas, false);
        over.SetActive(false);
        var score = Label<LabelScore>(play.transform, out var text);
        score.panelPlay = play;
        score.panelGameOver = over;
        scene.Tick();
        Assert.Equal("Score 0", text.text);

        // Two changes within one frame leave the text alone; the tick then writes the last value,
        // 20.
        scene.Score.SetScore(10);
        scene.Score.SetScore(20);
        Assert.Equal("Score 0", text.text);
        scene.Tick();
        Assert.Equal("Score 20", text.text);

        play.SetActive(false);
        // The score changes while the label is hidden, and showing the panel again must bring the
        // text up to date without a tick.
        scene.Score.SetScore(30);
        play.SetActive(true);
        Assert.Equal("Score 30", text.text);

        // Only the label was given these two panels, so the swap shows that it answers the
        // game-over call directly, before any tick.
        scene.State.GameOver(true);
        Assert.True(over.activeSelf);
        Assert.False(play.activeSelf);
    }

    [Fact]
    public void LevelUnlockedMessageShowsOnceWhenTheRunReachesTheFirstStar()
    {
        World.Reset();
        StoreThresholds(2, 100, 200, 300);
        // A best of 150 on level 2 earns its first star and opens level 3, the level played here.
        // Level 3 has no best, so reaching its first star is still news.
        StoreBest(2, 150);
        StoreThresholds(3, 100, 200, 300);
        var scene = CoreScene.Build();
        scene.Levels.SetLevel(3);
        var canvas = Canvas();
        var hud = UiLayout.Floating("Unlocked", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600f, 80f));
        var stars = Label<LabelStars>(canvas, out _);
        stars.hudNextLevelUnlocked = hud;
        scene.Tick();
        // The flag is true while the message is still owed and turns false once it has been shown.
        Assert.True(stars.showLevelUnlocked);

        scene.Score.SetScore(60);
        Assert.Equal(0, hud.activeCount);
        scene.Score.SetScore(120);
        Assert.Equal(1, hud.activeCount);
        Assert.Equal("Level 4 unlocked!", hud.newestText);

        scene.Score.SetScore(130);
        // Falling to 50 and rising to 140 crosses the threshold of 100 a second time, yet the
        // count must stay at 1.
        scene.Score.SetScore(50);
        scene.Score.SetScore(140);
        Assert.Equal(1, hud.activeCount);
        Assert.False(stars.showLevelUnlocked);

        // A pause hides the HUD and a resume shows it again: the news is not told a second time.
        hud.Clear();
        stars.gameObject.SetActive(false);
        stars.gameObject.SetActive(true);
        scene.Score.SetScore(150);
        Assert.Equal(0, hud.activeCount);
    }

    [Fact]
    public void LoadingLabelShowsNinetyNineThenNothing()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var progress = Label<LabelProgress>(Canvas(), out var text);
        var work = new GameObject("Builder").AddComponent<LoadReporter>();
        scene.Tick();
        Assert.Equal("", text.text);

        work.total = 1000f;
        // 999 of 1000 is 99.9 percent, which is cut to 99. At 1000 of 1000 the label goes empty
        // and does not show 100.
        work.done = 999f;
        scene.Tick();
        Assert.Equal(99, progress.progressPercent);
        Assert.Equal("Loading 99%", text.text);

        work.done = 1000f;
        scene.Tick();
        Assert.Equal("", text.text);
    }

    [Fact]
    public void TargetLabelIsEmptyWithoutThresholds()
    {
        World.Reset();
        var scene = CoreScene.Build();
        Label<LabelTargetScore>(Canvas(), out var text);
        scene.Tick();
        Assert.Equal("", text.text);

        StoreThresholds(1, 100, 200, 300);
        // This call refreshes the label without a tick. The score is 0, so the target is the first
        // star, 100.
        scene.Score.SetStarScore(1, 100);
        Assert.Equal("Target: 100", text.text);
    }

    /// <summary>
    /// Level 4 is locked because level 3 has no best, and the line names level 3's first star, 150.
    /// Level 2 is open and has a best to show. Level 3 is opened by level 2's 250 but has no best,
    /// so its line is empty.
    /// </summary>
    [Theory]
    [InlineData(4, "Score 150 on Level 3\nto unlock")]
    [InlineData(2, "High Score: 250")]
    [InlineData(3, "")]
    // Level 4 has no thresholds stored: no 2147483647 to reach.
    [InlineData(5, "Earn a star on Level 4\nto unlock")]
    public void HighScoreLineByLockState(int level, string expected)
    {
        World.Reset();
        StoreThresholds(1, 100, 200, 300);
        StoreBest(1, 120);
        StoreThresholds(2, 100, 200, 300);
        StoreBest(2, 250);
        StoreThresholds(3, 150, 300, 450);
        var scene = CoreScene.Build();
        Label<LabelHighScore>(Canvas(), out var text);
        scene.Tick();
        scene.Levels.SetLevel(level);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void A_locked_level_cell_says_what_opens_it_until_it_opens()
    {
        World.Reset();
        StoreThresholds(1, 100, 200, 300);
        var scene = CoreScene.Build();
        var hint = Label<LevelLockHint>(Canvas(), out var text);
        hint.level = 2;
        scene.Tick();
        Assert.Equal("1 [FFFF00]:*[-] on Level 1", text.text);

        // 120 passes level 1's first star at 100. Once SaveScore has run, level 2 counts as open
        // and the hint must be gone without a tick.
        scene.Score.SetScore(120);
        scene.Score.SaveScore();

        Assert.Equal("", text.text);
    }

    [Fact]
    public void LevelLabelFollowsTheLevel()
    {
        World.Reset();
        var scene = CoreScene.Build();
        Label<LabelLevel>(Canvas(), out var text);
        scene.Tick();
        Assert.Equal("Level 1", text.text);
        scene.Levels.SetLevel(7);
        Assert.Equal("Level 7", text.text);
    }

    /// <summary>
    /// Feeds the loading label by adding its amounts to the shared sums on each update. It adds and
    /// does not set, so the test relies on the sums starting again each frame: if they piled up,
    /// the last step would see 1999 of 2000, still 99 percent, and the label would not go empty.
    /// </summary>
    private sealed class LoadReporter : Component
    {
        public float total;
        public float done;

        protected override void Update()
        {
            var levels = PlayerLevel.Instance;
            if (levels is null) return;
            levels.ItemsToAddTotal += total;
            levels.ItemsToAddCurrent += done;
        }
    }
}
