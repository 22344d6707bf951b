/*
 * Tests the friends component against scripted web answers: when it asks for a refresh, what it
 * sends, and what its list holds before, during and after a read. Each test builds an online
 * scene, usually signs in, and calls Settle to let outstanding requests finish before looking at
 * results. Outcomes are read from the recorded requests, the friend rows and the in-memory log.
 * The scripted answer has to be set before the call that should receive it.
 */
using System.Net;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class FriendsAzureTests
{
    /// <summary>
    /// Searches the whole in-memory log for a case-sensitive substring, so it shows that a line was
    /// written but not when or how often.
    /// </summary>
    private static bool Logged(string text) => Log.Memory.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// A missing preference and a stored 0 both send false; only the stored 1 case sends true. The
    /// choice is stored before signing in because signing in triggers the call, and Single fails if
    /// the call went out twice or not at all.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"globalLeaderboard\":false}")]
    [InlineData(0, "{\"globalLeaderboard\":false}")]
    [InlineData(1, "{\"globalLeaderboard\":true}")]
    public void The_refresh_call_tells_the_stored_choice_and_nothing_else(int? stored, string body)
    {
        var s = OnlineScene.Build();
        if (stored is { } v) PlayerPrefs.SetInt(PreferenceKeys.ShowGlobalLeaderboard, v);
        s.SignIn();
        var call = s.Handler.Requests.Single(r => r.url == OnlineScene.Base + "/api/RefreshFriends");
        Assert.Equal("POST", call.method);
        Assert.Equal(body, call.body);
    }

    [Fact]
    public void A_refresh_reads_the_rows_announces_them_and_the_identity_holder_lists_them()
    {
        var s = OnlineScene.Build();
        s.Handler.Answer = (r, _) => r.RequestUri!.AbsolutePath switch
        {
            "/api/RefreshFriends" => ScriptedHandler.Json(HttpStatusCode.OK, "{\"message\":\"2 friends\",\"title\":\"ok\"}"),
            "/tables/Friends" => ScriptedHandler.Json(HttpStatusCode.OK, "[{\"facebookId\":\"fb-1\",\"facebookFriendId\":\"f2\",\"facebookFriendName\":\"Bo\"},{\"facebookId\":\"fb-1\",\"facebookFriendId\":\"f1\",\"facebookFriendName\":\"Cy\"}]"),
            _ => ScriptedHandler.Json(HttpStatusCode.OK, "[]"),
        };
        var raised = 0;
        s.Friends.onFriendsRefreshed += () => raised++;
        s.SignIn();
        s.Settle();
        Assert.Equal(1, raised);
        Assert.Equal(2, s.Friends.FriendsCount);
        Assert.Null(s.Friends.GetFriendByIndex(-1));
        Assert.Null(s.Friends.GetFriendByIndex(2));
        // The ids come out as f2, f1, the order of the rows in the answer, so the list is not
        // sorted by id.
        Assert.Equal(new[] { "f2", "f1" }, s.Identity.listAllFriends.Select(f => f.id));
        Assert.True(Logged("Result: title: ok, message: 2 friends"));
    }

    [Fact]
    public void The_rows_are_empty_while_a_read_is_in_flight_and_after_it_failed()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // Plants a row by hand so that there is something to clear. The count must drop to 0 as
        // soon as the refresh starts, before Settle, and a failed read must not bring the old row
        // back.
        s.Friends._friends.Add(new FriendDataModel { facebookFriendId = "x" });
        s.Handler.Answer = (_, _) => ScriptedHandler.Json(HttpStatusCode.ServiceUnavailable, "");
        s.Friends.RefreshFriends();
        Assert.Equal(0, s.Friends.FriendsCount);
        s.Settle();
        Assert.Equal(0, s.Friends.FriendsCount);
        Assert.True(Logged("Read Error Status:ServiceUnavailable Url: "));
        Assert.Equal(FriendsAzure.RequestHoldOff, s.Friends.refreshFriendsPending, 1);
    }

    [Fact]
    public void The_call_is_repeated_outside_a_run_only_after_an_hour()
    {
        var s = OnlineScene.Build();
        s.Friends.postRefreshFriends = false;
        // One second past the hour. Entering Playing must leave the flag down, while entering
        // LevelSelect raises it; no frame runs in between, so the state change itself does the
        // work.
        s.Friends.postRefreshFriendsTimeSince = 3601f;
        s.Core.State.State = PlayerStates.Playing;
        Assert.False(s.Friends.postRefreshFriends);
        s.Core.State.State = PlayerStates.LevelSelect;
        Assert.True(s.Friends.postRefreshFriends);
    }

    [Fact]
    public void A_single_row_write_without_a_name_sends_nothing()
    {
        var s = OnlineScene.Build();
        s.SignIn();
        // Counted after signing in, so that the requests made by the sign-in do not hide or fake a
        // write.
        var sent = s.Handler.Count;
        s.Friends.UpsertFriend("f1", "");
        s.Settle();
        Assert.True(Logged("Error, player friend not valid"));
        Assert.Equal(sent, s.Handler.Count);
    }
}
