/*
 * Tests the score component that uploads a player's results and keeps two lists: the player's own
 * best rows and the leaderboard. Tests fill these lists directly or through scripted web answers,
 * then check the rows, the log and the number of requests sent. Requests are paced by pending
 * countdowns, so a test that needs an immediate read sets the matching one to 0 first. Calls only
 * start a transfer; Settle or further ticks must run before its result can be checked.
 */
using System.Net;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class HighscoresAzureTests
{
    /// <summary>
    /// Matches a case-sensitive substring anywhere in the log; tests that care about repetition
    /// count the entries themselves.
    /// </summary>
    private static bool Logged(string text) => Log.Memory.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Signed_out_it_has_no_online_score_sends_nothing_and_logs_no_upsert()
    {
        var s = OnlineScene.Build();
        // A row with 400 is present, yet the lookup must still answer -1, because being signed out
        // overrides whatever the list holds.
        s.Highscores._scoresHighscores.Add(new HighscoreDataModel { scene = 1, level = 1, score = 400 });
        var before = Log.Memory.Entries.Count;
        s.Highscores.UpsertScore(1, 1, 900);
        Assert.Equal(-1, s.Highscores.GetHighscoreBySceneAndLevel(1, 1));
        // Comparing entry counts shows that the refused upload stayed silent altogether, not just
        // that one message is absent.
        Assert.Equal(before, Log.Memory.Entries.Count);
        s.Highscores.RefreshLeaderboard();
        s.Tick(120);
        Assert.Equal(0, World.Current.Web.sentCount);
    }

    [Fact]
    public void Next_score_on_the_leaderboard_is_the_lowest_above()
    {
        var s = OnlineScene.Build();
        // With an empty board the score itself comes back.
        Assert.Equal(600, s.Highscores.GetNextScoreOnLeaderboard(600));
        foreach (var v in new[] { 900, 700, 500 }) s.Highscores._scoresLeaderboard.Add(new HighscoreDataModel { score = v });
        // For 600 the lowest higher score is 700, and for 100 it is 500. Nothing is above 900, and
        // an equal score does not count, so 900 is returned unchanged.
        Assert.Equal(new[] { 700, 500, 900 }, new[] { 600, 100, 900 }.Select(s.Highscores.GetNextScoreOnLeaderboard));
    }

    /// <summary>
    /// Both ends of the range are valid, and the values one step outside are rejected. The expected
    /// line spells out 11700, so it has to change together with the maximum.
    /// </summary>
    [Theory]
    [InlineData(500, true, "")]
    [InlineData(0, true, "")]
    [InlineData(PlayerScore.MaxPossibleScoreValue, true, "")]
    [InlineData(-1, false, "should be 0 <= and <= 11700")]
    [InlineData(PlayerScore.MaxPossibleScoreValue + 1, false, "should be 0 <= and <= 11700")]
    public void Validate_accepts_scores_from_zero_to_the_level_maximum(int score, bool valid, string line)
    {
        var s = OnlineScene.Build();
        Assert.Equal(valid, s.Highscores.Validate(new HighscoreDataModel { scene = 1, level = 1, score = score }));
        if (line.Length > 0) Assert.True(Logged("HighscoreAzure::Validate: Error, player score (" + score + ") " + line));
    }

    [Fact]
    public void Without_a_score_keeper_no_row_is_valid_and_nothing_is_uploaded()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // The maximum score comes from the score keeper. Once that is destroyed and a frame has
        // passed, the maximum reads as 0, which is treated as not yet known, and even an ordinary
        // 500 is refused.
        GameObject.Destroy(s.Core.Score.gameObject);
        s.Tick();
        var sent = World.Current.Web.sentCount;
        s.Highscores.UpsertScore(1, 1, 500);
        s.Settle();
        Assert.True(Logged("HighscoreAzure::Validate: MaxPossibleScore not set yet, maxScore = 0"));
        Assert.Equal(sent, World.Current.Web.sentCount);
    }

    [Fact]
    public void SetHighscore_only_raises_a_stored_score()
    {
        var s = OnlineScene.Build();
        s.Highscores.SetHighscore(new HighscoreDataModel { scene = 1, level = 2, score = 800 });
        // Scene and level together identify a row: 300 does not replace the 800 of level 2, while
        // level 3 gets a row of its own. The later 900 overwrites the first row in place.
        s.Highscores.SetHighscore(new HighscoreDataModel { scene = 1, level = 2, score = 300 });
        s.Highscores.SetHighscore(new HighscoreDataModel { scene = 1, level = 3, score = 100 });
        Assert.Equal(new[] { 800, 100 }, s.Highscores._scoresHighscores.Select(r => r.score));
        s.Highscores.SetHighscore(new HighscoreDataModel { scene = 1, level = 2, score = 900 });
        Assert.Equal(900, s.Highscores._scoresHighscores[0].score);
    }

    [Fact]
    public void Upload_carries_the_headers_the_proof_and_is_paced()
    {
        var s = OnlineScene.Build();
        s.SignIn(facebookId: "fb-7");
        s.Handler.Answer = (_, _) => new HttpResponseMessage(HttpStatusCode.RequestTimeout);
        var sent = s.Handler.Count;
        s.Highscores.UpsertScore(1, 4, 1200);
        // The first upload is still waiting, so this one is refused with a log line. The third
        // call, with the same score, only raises repeatedPendingNotices to 1.
        s.Highscores.UpsertScore(1, 4, 1300);
        Assert.True(Logged("UpsertScore: Prior upsert still pending, returning ..."));
        // Asked again every frame while it waits: the line is not written again.
        s.Highscores.UpsertScore(1, 4, 1300);
        Assert.Equal(1, Log.Memory.Entries.Count(e => e.Message == "UpsertScore: Prior upsert still pending, returning ..."));
        Assert.Equal(1, s.Highscores.repeatedPendingNotices);
        s.Settle();
        // Skips the requests from the sign-in. Single then also proves that the refused 1300 was
        // never sent.
        var post = s.Handler.Requests.Skip(sent).Single(r => r.method == "POST");
        Assert.Equal(OnlineScene.Base + "/tables/AllTimeHighscores", post.url);
        Assert.Equal("2.0.0", post.headers["ZUMO-API-VERSION"]);
        Assert.Equal("application/json", post.headers["Accept"]);
        Assert.Equal("application/json; charset=utf-8", post.headers["Content-Type"]);
        Assert.Equal("table-token", post.headers["X-ZUMO-AUTH"]);
        // The proof is computed from the user id, scene, level and score, so it must match the
        // 1200 that was uploaded and not the later 1300.
        Assert.Contains("\"changeId\":\"" + ChangeIdProof.Compute("fb-7", 1, 4, 1200) + "\"", post.body);
        Assert.Equal(HighscoresAzure.ErrorHoldOff, s.Highscores.upsertPending, 1);
    }

    [Fact]
    public void A_conflict_rereads_the_own_rows_on_the_next_frame_and_holds_uploads_for_five_seconds()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // Lifts the pacing on reading the player's own rows; otherwise the reread caused by the
        // conflict would have to wait.
        s.Highscores.highscoresPending = 0f;
        s.Handler.Answer = (r, _) => r.Method == HttpMethod.Post
            ? ScriptedHandler.Json(HttpStatusCode.Conflict, "{}")
            : ScriptedHandler.Json(HttpStatusCode.OK, "[{\"scene\":1,\"level\":1,\"score\":2000}]");
        s.Highscores.UpsertScore(1, 1, 1000);
        s.Settle();
        Assert.True(Logged("Upsert Error Status: Conflict Url: "));
        Assert.True(Logged("Requesting highscores refresh since client does not have updated highscores from server"));
        // The first Settle delivers the conflict and the second carries the reread it asked for.
        // The encoded filter in the URL reads userId eq 'sid:1', so only the player's own rows are
        // requested.
        s.Settle();
        Assert.Contains(s.Handler.Requests, r => r.method == "GET" && r.url.Contains("userId+eq+%27sid%3a1%27", StringComparison.Ordinal));
        Assert.Equal(2000, s.Highscores.GetHighscoreBySceneAndLevel(1, 1));
        // The lower bound excludes 0: a successful reread must not end the hold on uploads early.
        Assert.InRange(s.Highscores.upsertPending, 0.01f, HighscoresAzure.ErrorHoldOff);
    }

    [Fact]
    public void An_upload_equal_to_the_known_best_is_not_sent()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        s.Highscores._scoresHighscores.Add(new HighscoreDataModel { scene = 1, level = 1, score = 700 });
        var sent = s.Handler.Count;
        // A score has to beat the known best, so an equal 700 is dropped before any request is
        // made.
        s.Highscores.UpsertScore(1, 1, 700);
        s.Settle();
        Assert.True(Logged("UpsertScore: score (700) <= current high score (700), returning ..."));
        Assert.Equal(sent, s.Handler.Count);
    }

    [Fact]
    public void Own_rows_are_reread_outside_a_run_after_five_minutes_without_an_answer()
    {
        var s = OnlineScene.Build();
        s.Highscores.refreshHighscores = false;
        // One second over five minutes. The flag stays down on entering Playing and goes up on
        // entering GameOver, without a frame in between.
        s.Highscores.highscoresTimeSinceRefresh = 301f;
        s.Core.State.State = PlayerStates.Playing;
        Assert.False(s.Highscores.refreshHighscores);
        s.Core.State.State = PlayerStates.GameOver;
        Assert.True(s.Highscores.refreshHighscores);
    }

    /// <summary>
    /// The 500 and 404 cases carry a valid empty array, so the status alone must make them fail;
    /// the cases with status OK must fail on their body. A null body stands for a broken
    /// connection, which the test turns into an exception.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> BadAnswers => new()
    {
        { "500", HttpStatusCode.InternalServerError, "[]" },
        { "404", HttpStatusCode.NotFound, "[]" },
        { "401", HttpStatusCode.Unauthorized, "" },
        { "empty", HttpStatusCode.OK, "" },
        { "truncated", HttpStatusCode.OK, "[{\"scene\":1,\"lev" },
        { "not json", HttpStatusCode.OK, "<html>busy</html>" },
        { "wrong type", HttpStatusCode.OK, "[{\"scene\":\"one\",\"score\":true}]" },
        { "object for array", HttpStatusCode.OK, "{\"scene\":1}" },
        { "dropped", HttpStatusCode.OK, null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_logged_held_off_and_the_game_plays_on(string name, HttpStatusCode status, string? body)
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // A row from an earlier read, which has to survive the failed one.
        s.Highscores._scoresLeaderboard.Add(new HighscoreDataModel { score = 5 });
        s.Handler.Answer = (_, _) => body is null ? throw new HttpRequestException("connection reset " + name) : ScriptedHandler.Json(status, body);
        var refreshed = 0;
        s.Highscores.onLeaderboardRefreshed += () => refreshed++;
        s.Highscores.leaderboardPending = 0f;
        s.Highscores.RefreshLeaderboard();
        s.Settle();
        Assert.True(Logged("OnReadLeaderboardCompleted: Read Error Status:"));
        Assert.Equal(0, refreshed);
        Assert.Equal(1, s.Highscores.LeaderboardCount);
        Assert.InRange(s.Highscores.leaderboardPending, 0.01f, HighscoresAzure.ErrorHoldOff);
        // The hold-off runs out and a new request goes ahead.
        s.Highscores.RefreshLeaderboard();
        // Counted after the refresh was requested during the hold-off, so a higher count later
        // shows that the waiting request went out by itself. The 320 frames have to outlast
        // ErrorHoldOff; raising that constant means raising this number.
        var sent = s.Handler.Count;
        s.Tick(320);
        Assert.True(s.Handler.Count > sent);
        // A bad answer must be handled as a read error and must not surface as an exception in the
        // log.
        Assert.Equal(0, Log.Memory.Entries.Count(e => e.Message.Contains("failed:", StringComparison.Ordinal) && e.Message.Contains("Exception", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_slow_answer_times_out_as_a_failed_transfer()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // The client gives up after 200 ms, far sooner than the 30 second answer.
        World.Current.Web.Timeout = TimeSpan.FromMilliseconds(200);
        s.Handler.Delay = TimeSpan.FromSeconds(30);
        s.Highscores.leaderboardPending = 0f;
        s.Highscores.RefreshLeaderboard();
        s.Tick();
        // The 200 ms timer runs on the thread pool: wait for it in real time, generously.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Ticks between sleeps so the game can pick up the finished transfer. The 20 second cap is
        // shorter than the scripted delay, so the loop cannot end because the answer arrived after
        // all.
        while (World.Current.Web.pendingCount > 0 && watch.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(10);
            s.Tick();
        }
        Assert.Equal(0, World.Current.Web.pendingCount);
        // No response was received, so the status is logged as 0.
        Assert.True(Logged("OnReadLeaderboardCompleted: Read Error Status:0"));
    }

    [Fact]
    public void The_leaderboard_never_holds_more_than_fifty_rows()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // Sixty rows scoring from 6000 down to 5941, ten more than the list may keep. The best row
        // stays at index 0, and index 50 is already past the end.
        var rows = string.Join(",", Enumerable.Range(0, 60).Select(i => "{\"score\":" + (6000 - i) + ",\"facebookId\":\"f" + i + "\"}"));
        s.Handler.Answer = (_, _) => ScriptedHandler.Json(HttpStatusCode.OK, "[" + rows + "]");
        s.Highscores.leaderboardPending = 0f;
        s.Highscores.RefreshLeaderboard();
        s.Settle();
        Assert.Equal(HighscoresAzure.LeaderboardRows, s.Highscores.LeaderboardCount);
        Assert.Equal(6000, s.Highscores.GetLeaderboardByIndex(0)!.score);
        Assert.Null(s.Highscores.GetLeaderboardByIndex(50));
        Assert.Null(s.Highscores.GetLeaderboardByIndex(-1));
    }

    [Fact]
    public void Signing_out_empties_the_lists_and_asks_for_the_own_rows_again()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        s.Highscores._scoresLeaderboard.Add(new HighscoreDataModel { score = 5 });
        s.Highscores.refreshHighscores = false;
        s.Identity.Logout(false);
        // All three checks follow without a tick, so the logout call itself must clear the list
        // and raise the flag.
        Assert.False(s.Service.IsLoggedIn);
        Assert.Equal(0, s.Highscores.LeaderboardCount);
        Assert.True(s.Highscores.refreshHighscores);
    }

    [Fact]
    public void An_impossible_row_from_the_service_is_skipped_and_reported_once()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // Placed straight into the list, as if the service had sent it. Being above the maximum it
        // is ignored on every lookup, which answers -1 as though no row existed, but only the
        // first of the three lookups writes the log line.
        s.Highscores._scoresHighscores.Add(new HighscoreDataModel { scene = 1, level = 1, score = 99999 });
        for (var i = 0; i < 3; i++) Assert.Equal(-1, s.Highscores.GetHighscoreBySceneAndLevel(1, 1));
        Assert.Equal(1, Log.Memory.Entries.Count(e => e.Message.StartsWith("HighscoreAzure::Validate: Error, player score (99999)", StringComparison.Ordinal)));
    }
}
