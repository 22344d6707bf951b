/*
 * Runs the game's client against a started test service while other players post scores to that
 * service directly. A test starts the service, builds a client scene for it, signs in, and then
 * pumps the client with RunUntil or Settle until the answers are in. Cached scores, the
 * leaderboard and the friends list are read after such a pump, because requests finish over
 * several frames. The pending timers are set to 0 before a request that must go out without a
 * wait.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Service.Tests;

public class ClientAgainstServiceTests
{
    /// <summary>
    /// The test that takes a provider runs once for each one listed here; the others use the
    /// default of TestService.Start.
    /// </summary>
    public static TheoryData<string> Providers => PostgresServer.Providers();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_device_sign_in_then_a_new_best_reaches_the_service_and_the_leaderboard_follows(string provider)
    {
        await using var service = TestService.Start(provider);
        var bob = await service.SignIn("Bob");
        await service.PostScore(bob, 1, 1, 3000);
        var s = ClientScene.Build(service);
        s.SignIn(service, "Ada Lovelace");
        Assert.Equal("Ada Lovelace", s.Identity.userName);
        // -1 means that the client knows of no score for this level.
        Assert.Equal(-1, s.Highscores.GetHighscoreBySceneAndLevel(1, 1));

        // The device's best is above the service's (none): reading it uploads it.
        PlayerPrefs.SetInt("HighScore_1_1", 1200);
        var leaderboards = 0;
        s.Highscores.onLeaderboardRefreshed += () => leaderboards++;
        Assert.Equal(1200, s.Score.GetHighScoreForLevel(1, 1));
        // The upload has to be through by the time the board refreshes, since the success count is
        // checked right after this wait.
        Assert.True(s.RunUntil(() => leaderboards > 0));
        Assert.Equal(1, s.Highscores.upsertsSucceeded);
        Assert.Equal(1200, s.Highscores.GetHighscoreBySceneAndLevel(1, 1));
        // Everyone is asked for, so Bob's 3000 leads.
        PlayerPrefs.SetInt(PreferenceKeys.ShowGlobalLeaderboard, 1);
        s.Friends.RequestPostRefreshFriends();
        s.Settle();
        s.Highscores.leaderboardPending = 0f;
        s.Highscores.RefreshLeaderboard();
        // Earlier refreshes have already raised the counter, so the wait is for a rise above this
        // figure, not above zero.
        var before = leaderboards;
        Assert.True(s.RunUntil(() => leaderboards > before));
        Assert.Equal(new[] { 3000, 1200 }, Enumerable.Range(0, s.Highscores.LeaderboardCount).Select(i => s.Highscores.GetLeaderboardByIndex(i)!.score));
        Assert.Equal(2, s.Highscores.GetRankOnLeaderboard(s.Identity.userId));
        Assert.Equal(3000, s.Highscores.GetNextScoreOnLeaderboard(1200));

        // An equal score is not sent again.
        var sent = World.Current.Web.sentCount;
        // With the timer cleared, a wait cannot be the reason that nothing is sent; the equal
        // score is.
        s.Highscores.upsertPending = 0f;
        s.Highscores.UpsertScore(1, 1, 1200);
        Assert.Equal(sent, World.Current.Web.sentCount);
    }

    [Fact]
    public async Task A_stale_copy_gets_a_conflict_and_the_own_rows_are_read_again()
    {
        await using var service = TestService.Start();
        var s = ClientScene.Build(service);
        s.SignIn(service, "Ada");
        s.Highscores.upsertPending = 0f;
        s.Highscores.UpsertScore(1, 2, 500);
        s.Settle();
        Assert.Equal(500, s.Highscores.GetHighscoreBySceneAndLevel(1, 2));

        // The same player beats it on another machine.
        var elsewhere = await service.SignIn("Ada");
        await service.PostScore(elsewhere, 1, 2, 900);
        s.Highscores.upsertPending = 0f;
        // 700 beats the client's own copy of 500, so it is sent, but the service holds 900 and
        // answers with a conflict. The client then reads its rows again and ends up with 900.
        s.Highscores.UpsertScore(1, 2, 700);
        s.Settle();
        Assert.Contains(Log.Memory.Entries, e => e.Message.StartsWith("Upsert Error Status: Conflict", StringComparison.Ordinal));
        Assert.True(s.RunUntil(() => s.Highscores.GetHighscoreBySceneAndLevel(1, 2) == 900));
        // After the conflict a wait is left running, above 0 and at most 5.
        Assert.InRange(s.Highscores.upsertPending, 0.01f, 5f);
    }

    [Fact]
    public async Task The_leaderboard_holds_fifty_rows_at_most_and_friends_only_shows_friends()
    {
        await using var service = TestService.Start();
        var others = new List<TestService.Player>();
        // The scores run from 100 to 151 and there are two more players than the board holds, so
        // the global board must cut the list and lead with 151.
        for (var i = 0; i < 52; i++)
        {
            var p = await service.SignIn("Player " + i);
            await service.PostScore(p, 1, 3, 100 + i);
            others.Add(p);
        }
        var s = ClientScene.Build(service, level: 3);
        s.SignIn(service, "Ada");
        var ada = await service.SignIn("Ada");
        // The friend is the player with 100, the lowest score, so a board that holds only 100
        // cannot be the global one.
        await service.Befriend(ada, others[0]);

        void ReadBoard()
        {
            // The timer is cleared first so that the refresh goes out at once, and Settle lets the
            // answer arrive before the caller reads the board.
            s.Highscores.leaderboardPending = 0f;
            s.Highscores.RefreshLeaderboard();
            s.Settle();
        }

        // Friends only (the stored choice is absent): the one friend.
        s.Friends.RequestPostRefreshFriends();
        s.Settle();
        s.Settle();
        ReadBoard();
        Assert.Equal(new[] { 100 }, Enumerable.Range(0, s.Highscores.LeaderboardCount).Select(i => s.Highscores.GetLeaderboardByIndex(i)!.score));
        Assert.Equal(others[0].FacebookId, Assert.Single(s.Identity.listAllFriends).id);

        PlayerPrefs.SetInt(PreferenceKeys.ShowGlobalLeaderboard, 1);
        s.Friends.RequestPostRefreshFriends();
        s.Settle();
        ReadBoard();
        Assert.Equal(50, s.Highscores.LeaderboardCount);
        Assert.Equal(151, s.Highscores.GetLeaderboardByIndex(0)!.score);

        // Names and pictures of the players on it.
        var top = s.Highscores.GetLeaderboardByIndex(0)!.facebookId!;
        string? name = null;
        Texture2D? picture = null;
        // Name and picture arrive through callbacks, so the test pumps until both are set. The
        // leader signed in as "Player 51", but the name given back is the first word alone.
        s.Identity.GetName(top, n => name = n);
        s.Identity.GetPicture(top, p => picture = p);
        Assert.True(s.RunUntil(() => name is not null && picture is not null));
        Assert.Equal("Player", name);
        Assert.Equal(128, picture!.width);
    }
}
