/*
 * Checks how PlayerScore runs the score of a game and works out stars, locks, targets and scene
 * gates from stored best scores and thresholds, and how it trades best scores with the online
 * table. A test resets the world, stores what it needs, loads a scene and then reads return
 * values, events and PlayerPrefs. Level ratings share one scale: -2 lies beyond the last level, -1
 * is locked, 0 is open without a star, and 1 to 3 count stars. Keys are written out as text here,
 * so a changed key format fails these tests instead of passing along with them.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public class PlayerScoreTests
{
    private static void StoreThresholds(int scene, int level, int t1, int t2, int t3)
    {
        PlayerPrefs.SetInt($"StarScore_{scene}_{level}_Star1", t1);
        PlayerPrefs.SetInt($"StarScore_{scene}_{level}_Star2", t2);
        PlayerPrefs.SetInt($"StarScore_{scene}_{level}_Star3", t3);
    }

    /// <summary>Best scores on levels 1.. of a scene, each level with thresholds 100/200/300.</summary>
    private static void StoreBest(int scene, params int[] bestPerLevel)
    {
        // Array index 0 is level 1. Levels past the end of the array get neither thresholds nor a
        // best score, which is how the callers make locked levels and gaps.
        for (var i = 0; i < bestPerLevel.Length; i++)
        {
            StoreThresholds(scene, i + 1, 100, 200, 300);
            PlayerPrefs.SetInt($"HighScore_{scene}_{i + 1}", bestPerLevel[i]);
        }
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void Star_rating_of_thresholds_100_200_300(int score, int stars)
    {
        // The thresholds are inclusive: 199 still earns one star and 200 earns the second.
        World.Reset();
        StoreThresholds(1, 1, 100, 200, 300);
        var scene = CoreScene.Build();

        scene.Score.SetScore(score);

        Assert.Equal(stars, scene.Score.GetLastStarRating());
        // A run is won from the first star on, so 99 loses and 100 wins.
        Assert.Equal(stars > 0, scene.Score.GetGameWon());
    }

    [Fact]
    public void Fresh_store_reads_the_absent_defaults_for_every_level()
    {
        World.Reset();
        var scene = CoreScene.Build(sceneNumber: 3);
        var keeper = scene.Score;
        // The pairs include scenes and levels outside the loaded scene, since the absent defaults
        // do not depend on its level range.
        foreach (var (s, l) in new[] { (1, 1), (3, 1), (3, 9), (4, 0), (2, 10) })
        {
            Assert.Equal(-1, keeper.GetHighScoreForLevel(s, l));
            // An absent threshold reads as the largest int, so ordinary scores earn no star until
            // a real one is stored.
            for (var star = 1; star <= 3; star++) Assert.Equal(int.MaxValue, keeper.GetStarScore(s, l, star));
        }
        Assert.Equal(0, keeper.GetPlayCount());
        Assert.Equal(int.MaxValue, keeper.GetMaxScore());
        Assert.Equal(int.MaxValue, keeper.GetTargetScore());
        // Reading an absent best score must not write its -1 into the store.
        Assert.DoesNotContain(PlayerPrefs.Store.Keys, k => k.StartsWith("HighScore_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_manager_decides_the_scene_and_test_mode_over_the_scene_name()
    {
        World.Reset();
        PlayerPrefs.SetInt("TestMode", 1);
        PlayerScore? keeper = null;
        PlayerLevel? levels = null;
        // The scene is loaded as number 1 while PlayerScene says 3; the keys checked below carry
        // 3, so the component wins.
        CoreScene.Load(1, () =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent<PlayerScene>().scene = 3;
            managers.AddComponent<PlayerState>();
            levels = managers.AddComponent<PlayerLevel>();
            levels.levels = new[] { new GameObject("L0"), new GameObject("L1"), new GameObject("L2x") };
            keeper = managers.AddComponent<PlayerScore>();
        });

        keeper!.SetStarScore(2, 40);
        keeper.SetScore(60);
        keeper.GameOver();

        Assert.Equal(40, PlayerPrefs.GetInt("StarScore_3_1_Star2"));
        Assert.Equal(60, PlayerPrefs.GetInt("HighScore_3_1"));
        Assert.Equal(1, PlayerPrefs.GetInt("PlayCount_3_1"));
        // Three objects give levels 1 and 2, and level 2 counts only because test mode is on.
        Assert.Equal(2, levels!.GetMaxLevel());
    }

    [Fact]
    public void First_star_threshold_stored_wins_and_each_offer_raises_the_target_event()
    {
        World.Reset();
        var scene = CoreScene.Build(sceneNumber: 2);
        scene.Levels.SetLevel(4);
        var raised = 0;
        scene.Score.onTargetScoreChange += () => raised++;

        scene.Score.SetStarScore(1, 100);
        // The later offer of 150 does not replace the stored 100, but the event is still raised,
        // so listeners must not take it as proof of a new value.
        scene.Score.SetStarScore(1, 150);

        Assert.Equal(100, PlayerPrefs.GetInt("StarScore_2_4_Star1"));
        Assert.Equal(100, scene.Score.GetStarScore(1));
        Assert.Equal(100, scene.Score.GetMinWinScore());
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Locking_chain_from_a_fresh_store_opens_level_two_after_a_star_on_level_one()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var keeper = scene.Score;
        // Only level 1 gets thresholds, so it is the only level that can earn a star in this test.
        StoreThresholds(1, 1, 100, 200, 300);

        Assert.Equal(0, keeper.GetHighStarRatingForLevel(0));
        Assert.Equal(0, keeper.GetHighStarRatingForLevel(1));
        // Level 1 is open from the start, while level 2 stays locked as long as level 1 has no
        // star.
        Assert.Equal(-1, keeper.GetHighStarRatingForLevel(2));
        Assert.Equal(-1, keeper.GetHighStarRatingForLevel(3));

        keeper.SetScore(120);
        keeper.GameOver();

        // 120 passes only the first threshold, which gives one star and opens level 2 at rating 0.
        // Level 3 stays locked because level 2 has no star yet.
        Assert.Equal(1, keeper.GetHighStarRatingForLevel(1));
        Assert.Equal(0, keeper.GetHighStarRatingForLevel(2));
        Assert.Equal(-1, keeper.GetHighStarRatingForLevel(3));
    }

    [Theory]
    [InlineData(false, 10, -2)]
    [InlineData(false, 11, -2)]
    [InlineData(true, 10, 0)]
    [InlineData(true, 11, -2)]
    [InlineData(false, 9, 1)]
    public void Unfinished_level_beyond_the_last_one_rates_minus_two(bool testMode, int level, int rating)
    {
        World.Reset();
        PlayerPrefs.SetInt("TestMode", testMode ? 1 : 0);
        // Nine levels with one star each mean that level 10 is not held back by its predecessor,
        // so a -2 there can come only from the level bound. Test mode moves that bound from 9 to
        // 10, which turns the rating of level 10 into 0.
        StoreBest(1, 100, 100, 100, 100, 100, 100, 100, 100, 100);
        var scene = CoreScene.Build();

        Assert.Equal(rating, scene.Score.GetHighStarRatingForLevel(level));
        // The same level of another scene is not bounded by this scene's levels.
        Assert.Equal(-1, scene.Score.GetHighStarRatingForLevel(2, level));
    }

    [Fact]
    public void A_better_online_score_is_stored_locally_and_opens_the_level()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var table = new FakeHighscoreTable();
        // No local best is stored, so the local side reads as -1 and the online 500 is better.
        table.Online[(1, 1)] = 500;
        scene.Score.HighscoreTable = table;
        var opened = 0;
        scene.Score.onLockedChange += () => opened++;

        // The read itself does the exchange: it stores the online score locally and raises
        // onLockedChange, because a new best may open further levels. Nothing is sent back, as the
        // table already holds the 500.
        Assert.Equal(500, scene.Score.GetHighScore());
        Assert.Equal(500, PlayerPrefs.GetInt("HighScore_1_1"));
        Assert.Equal(1, opened);
        Assert.Empty(table.Upserts);

        // Once both agree, reading again neither stores, opens nor sends.
        Assert.Equal(500, scene.Score.GetHighScore());
        Assert.Equal(1, opened);
        Assert.Empty(table.Upserts);
    }

    [Fact]
    public void A_better_local_score_is_sent_to_the_table()
    {
        World.Reset();
        PlayerPrefs.SetInt("HighScore_1_3", 700);
        var scene = CoreScene.Build();
        var table = new FakeHighscoreTable();
        table.Online[(1, 3)] = 500;
        scene.Score.HighscoreTable = table;
        var opened = 0;
        scene.Score.onLockedChange += () => opened++;

        // Here the local score is ahead, so the read sends it to the table. The local best does
        // not change, and so no lock event is raised.
        Assert.Equal(700, scene.Score.GetHighScoreForLevel(3));

        Assert.Equal(new[] { (1, 3, 700) }, table.Upserts);
        Assert.Equal(0, opened);
        Assert.Equal(700, PlayerPrefs.GetInt("HighScore_1_3"));
    }

    [Fact]
    public void Without_any_table_best_scores_are_local_only()
    {
        World.Reset();
        PlayerPrefs.SetInt("HighScore_1_1", 40);
        // Without a table there is nothing to compare with, so the stored 40 is returned unchanged
        // and the keeper stays unregistered.
        var scene = CoreScene.Build(withTable: false);
        Assert.Null(scene.Score.HighscoreTable);
        Assert.Equal(40, scene.Score.GetHighScore());
        Assert.False(scene.Score.registered);
    }

    [Fact]
    public void Run_below_threshold_one_is_lost_but_saves_a_first_best_score_and_counts_a_play()
    {
        World.Reset();
        StoreThresholds(1, 1, 100, 200, 300);
        var scene = CoreScene.Build();
        var overs = new List<bool>();
        var highs = new List<int>();
        scene.State.onGameOver += overs.Add;
        scene.Score.onHighScoreChange += highs.Add;

        // 50 is below the first threshold, so the run is lost, but it beats the absent best of -1
        // and is saved as the first best score.
        scene.Score.SetScore(50);
        scene.Score.GameOver();

        Assert.Equal(new[] { false }, overs);
        Assert.Equal(50, PlayerPrefs.GetInt("HighScore_1_1"));
        Assert.Equal(1, scene.Score.GetPlayCount());
        Assert.True(scene.Score.GetNewHighScore());
        Assert.Equal(new[] { 50 }, highs);

        // A worse run keeps the best, counts another play, and is no new best.
        scene.Score.SetScore(30);
        scene.Score.GameOver();
        Assert.Equal(50, PlayerPrefs.GetInt("HighScore_1_1"));
        Assert.Equal(2, PlayerPrefs.GetInt("PlayCount_1_1"));
        Assert.False(scene.Score.GetNewHighScore());

        // 250 beats the best of 50 and passes the first threshold, so this third run is the only
        // one reported as won.
        scene.Score.SetScore(250);
        scene.Score.GameOver();
        Assert.Equal(new[] { false, false, true }, overs);
        Assert.Equal(250, scene.Score.GetHighScore());
    }

    [Theory]
    [InlineData(null, 100)]
    [InlineData(99, 100)]
    [InlineData(100, 100)]
    [InlineData(150, 200)]
    [InlineData(200, 200)]
    [InlineData(250, 300)]
    [InlineData(300, 420)]
    [InlineData(900, 420)]
    public void Target_score_follows_the_best_score(int? best, int target)
    {
        // A best equal to threshold one or two still has that threshold as its target: 100 gives
        // 100 and 200 gives 200. From threshold three on the target comes from the leaderboard, so
        // exactly 300 already gives 420.
        World.Reset();
        StoreThresholds(1, 1, 100, 200, 300);
        if (best.HasValue) PlayerPrefs.SetInt("HighScore_1_1", best.Value);
        var scene = CoreScene.Build();
        scene.Score.HighscoreTable = new FakeHighscoreTable { NextOnLeaderboard = 420 };

        Assert.Equal(target, scene.Score.GetTargetScore());
    }

    [Fact]
    public void Target_score_is_the_best_itself_without_a_table_and_zero_without_a_real_star_three()
    {
        World.Reset();
        StoreThresholds(1, 1, 100, 200, 300);
        // Zero thresholds are stored values, unlike absent ones, which would read as int.MaxValue.
        StoreThresholds(1, 2, 0, 0, 0);
        PlayerPrefs.SetInt("HighScore_1_1", 350);
        var scene = CoreScene.Build(withTable: false);

        // 350 is past the third threshold and there is no leaderboard to ask for a higher score,
        // so the best itself is the target.
        Assert.Equal(350, scene.Score.GetTargetScore());
        scene.Levels.SetLevel(2);
        Assert.Equal(0, scene.Score.GetTargetScore());
    }

    public static TheoryData<int[], int, int, int> SceneGateCases => new()
    {
        // best scores of scene 1 levels 1.., stars of scene 1, needed for scene 2, scene 2 total
        { new[] { 200, 200, 200, 200, 200, 200, 200 }, 14, 1, -1 },
        { new[] { 200, 200, 200, 200, 200, 200, 200, 100 }, 15, 0, 0 },
        { new[] { 300, 300, 300, 300, 300 }, 15, 0, 0 },
        // A gap stops the count: level 9's star is not counted, but it opens the next scene.
        { new[] { 300, 300, 300, 300 }, 12, 3, -1 },
    };

    [Theory]
    [MemberData(nameof(SceneGateCases))]
    public void Scene_two_opens_at_fifteen_stars(int[] bestScores, int sceneOneStars, int needed, int sceneTwo)
    {
        // Scores of 100, 200 and 300 earn 1, 2 and 3 stars. Seven levels with two stars make 14,
        // one short of the gate; an eighth level with one star makes 15 and opens scene 2, whose
        // rating then goes from -1 to 0.
        World.Reset();
        StoreBest(1, bestScores);
        var scene = CoreScene.Build(sceneNumber: 2);

        Assert.Equal(sceneOneStars, scene.Score.GetStarRatingForScene(1));
        Assert.Equal(15, scene.Score.GetStarsTotalToUnlockScene(2));
        Assert.Equal(sceneOneStars, scene.Score.GetStarsCurrentToUnlockScene(2));
        Assert.Equal(needed, scene.Score.GetStarsNeededToUnlockScene(2));
        Assert.Equal(sceneTwo, scene.Score.GetStarRatingForScene(2));
    }

    [Fact]
    public void A_star_on_the_last_level_of_the_scene_before_opens_a_scene()
    {
        World.Reset();
        StoreBest(1, 300, 300, 300, 300);
        StoreThresholds(1, 9, 100, 200, 300);
        // Levels 5 to 8 have no best score, so the count for scene 1 stops at 4 x 3 = 12 and
        // leaves out this star. Scene 2 opens all the same, although three stars are still
        // reported as needed.
        PlayerPrefs.SetInt("HighScore_1_9", 100);
        var scene = CoreScene.Build(sceneNumber: 2);

        Assert.Equal(12, scene.Score.GetStarRatingForScene(1));
        Assert.Equal(3, scene.Score.GetStarsNeededToUnlockScene(2));
        Assert.Equal(0, scene.Score.GetStarRatingForScene(2));
        // Scene 3 needs 36 and scene 2's last level has no star.
        Assert.Equal(-1, scene.Score.GetStarRatingForScene(3));
    }

    [Fact]
    public void Later_scenes_count_every_earlier_scene_and_test_mode_skips_gaps()
    {
        World.Reset();
        StoreBest(1, 300, 300, 300, 300, 300, 300, 300, 300, 300);
        StoreBest(2, 300, 300, 300);
        // Level 4 of scene 2 is left empty on purpose, so level 5 lies behind a gap.
        StoreThresholds(2, 5, 100, 200, 300);
        PlayerPrefs.SetInt("HighScore_2_5", 300);
        var scene = CoreScene.Build(sceneNumber: 2);

        // Scene 1 gives 9 x 3 = 27 stars and scene 2 gives 3 x 3 = 9 before its gap. Together they
        // are 36, exactly what scene 3 needs.
        Assert.Equal(27, scene.Score.GetStarRatingForScene(1));
        Assert.Equal(9, scene.Score.GetStarRatingForScene(2));
        Assert.Equal(36, scene.Score.GetStarsCurrentToUnlockScene(3));
        Assert.Equal(0, scene.Score.GetStarsNeededToUnlockScene(3));
        Assert.Equal(0, scene.Score.GetStarRatingForScene(3));
        Assert.Equal(-1, scene.Score.GetStarRatingForScene(4));
        // The first scene needs no stars, and for scene 5 the current count is 0 although 36 stars
        // have been earned.
        Assert.Equal(0, scene.Score.GetStarsTotalToUnlockScene(1));
        Assert.Equal(0, scene.Score.GetStarsCurrentToUnlockScene(5));

        // Set after the scene was built, so the keeper has to read test mode at the time of the
        // call. The count then steps over the gap and adds the three stars of level 5: 9 + 3 = 12.
        PlayerPrefs.SetInt("TestMode", 1);
        Assert.Equal(12, scene.Score.GetStarRatingForScene(2));
    }

    [Fact]
    public void Score_events_fire_only_on_change_and_reset_or_level_change_zero_the_score()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var scores = new List<int>();
        scene.Score.onScoreChange += scores.Add;

        scene.Score.SetScore(10);
        // Setting the same score again and adjusting by 0 change nothing, so neither is reported.
        scene.Score.SetScore(10);
        scene.Score.AdjustScore(0);
        scene.Score.AdjustScore(5);
        // Both step methods return the change, not the new score: 15 + 10 = 25, then 25 - 5 = 20.
        Assert.Equal(10, scene.Score.IncreaseScore());
        Assert.Equal(-5, scene.Score.DecreaseScore());
        scene.State.ResetGame();
        // The score is already 0 after the first reset, so the second raises no event.
        scene.State.ResetGame();
        scene.Score.SetScore(7);
        scene.Levels.SetLevel(2);

        Assert.Equal(new[] { 10, 15, 25, 20, 0, 7, 0 }, scores);

        // With a step of zero both methods return 0 and raise nothing, which leaves the list at
        // seven entries.
        scene.Score.scoreIncrease = 0;
        scene.Score.scoreDecrease = 0;
        Assert.Equal(0, scene.Score.IncreaseScore());
        Assert.Equal(0, scene.Score.DecreaseScore());
        Assert.Equal(7, scores.Count);
    }

    [Fact]
    public void Table_refresh_reports_the_current_best_score()
    {
        World.Reset();
        PlayerPrefs.SetInt("HighScore_1_1", 80);
        var scene = CoreScene.Build();
        var table = new FakeHighscoreTable();
        // Setting the property is enough for the keeper to listen to this table's events.
        scene.Score.HighscoreTable = table;
        var highs = new List<int>();
        scene.Score.onHighScoreChange += highs.Add;

        // The refresh raises onHighScoreChange with the best of 80 even though that value has not
        // changed.
        table.Refresh();

        Assert.Equal(new[] { 80 }, highs);
    }

    [Fact]
    public void Unlocking_marks_the_current_or_next_level_finished()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var keeper = scene.Score;
        var locks = 0;
        keeper.onLockedChange += () => locks++;

        keeper.SetScore(40);
        // The running score of 40 is dropped, not saved. The best goes from absent to 0, which
        // marks the level as finished without a star.
        keeper.UnlockLevel();
        Assert.Equal(0, keeper.GetScore());
        Assert.Equal(0, PlayerPrefs.GetInt("HighScore_1_1"));

        // Level 1 still has no star, so it is the stored 0 that makes level 2 rate as open. Level
        // 3 has neither a best score nor a star before it and stays locked.
        keeper.UnlockNextLevel();
        Assert.Equal(0, PlayerPrefs.GetInt("HighScore_1_2"));
        Assert.Equal(0, keeper.GetHighStarRatingForLevel(2));
        Assert.Equal(-1, keeper.GetHighStarRatingForLevel(3));
        // One lock event for each of the two unlock calls so far.
        Assert.Equal(2, locks);

        // An existing best score is never lowered.
        PlayerPrefs.SetInt("HighScore_1_2", 90);
        keeper.UnlockNextLevel();
        Assert.Equal(90, PlayerPrefs.GetInt("HighScore_1_2"));
    }

    [Fact]
    public void Max_possible_score_ignores_the_thresholds()
    {
        World.Reset();
        StoreThresholds(1, 1, 100, 20000, 30000);
        var scene = CoreScene.Build();
        // The result is the same for a level with stored thresholds and for one in another scene
        // without them. GetMaxScore differs: it returns the third threshold, here 30000.
        Assert.Equal(11700, scene.Score.MaxPossibleScore(1, 1));
        Assert.Equal(11700, scene.Score.MaxPossibleScore(4, 9));
        Assert.Equal(30000, scene.Score.GetMaxScore());
    }

    [Fact]
    public void Headless_report_carries_the_score_keepers_figures()
    {
        World.Reset();
        StoreThresholds(1, 2, 100, 200, 300);
        PlayerPrefs.SetInt("HighScore_1_2", 210);
        PlayerPrefs.SetInt("PlayCount_1_2", 4);
        // Makes level 2 the current level, so the stored best, the play count and the thresholds
        // above are the ones that get reported.
        PlayerPrefs.SetInt("LastLevel", 2);
        var scene = CoreScene.Build();
        scene.Score.SetScore(33);

        var figures = new Dictionary<string, object?>();
        RunReport.Collect(figures);

        Assert.Equal(33, figures["score"]);
        Assert.Equal(210, figures["bestScore"]);
        Assert.Equal(4, figures["playCount"]);
        // The stars come from the best score of 210, not from the running 33, which would earn
        // none.
        Assert.Equal(2, figures["stars"]);
        Assert.Equal(2, figures["level"]);
        Assert.Equal(1f, figures["loadingProgress"]);
    }

    [Fact]
    public void A_better_online_score_pulled_from_the_table_opens_the_next_level_in_the_report()
    {
        World.Reset();
        StoreThresholds(1, 1, 100, 200, 300);
        var table = new FakeHighscoreTable();
        var scene = CoreScene.Build();
        scene.Score.HighscoreTable = table;

        var before = new Dictionary<string, object?>();
        RunReport.Collect(before);
        // The ratings array is indexed by level number, so index 2 is level 2, still locked at
        // this point.
        Assert.Equal(-1, ((int[])before["levelRatings"]!)[2]);

        table.Online[(1, 1)] = 250;
        // This read pulls the online 250 into the local store; the second report is collected
        // after it.
        Assert.Equal(250, scene.Score.GetHighScoreForLevel(1, 1));
        var after = new Dictionary<string, object?>();
        RunReport.Collect(after);
        var ratings = (int[])after["levelRatings"]!;
        // 250 lies between 200 and 300 and gives two stars, which opens level 2 but leaves level 3
        // locked.
        Assert.Equal(2, ratings[1]);
        Assert.Equal(0, ratings[2]);
        Assert.Equal(-1, ratings[3]);
        Assert.Equal(250, PlayerPrefs.GetInt("HighScore_1_1"));
    }
}
