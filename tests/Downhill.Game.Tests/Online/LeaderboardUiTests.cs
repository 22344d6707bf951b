/*
 * Covers the way from downloaded scores to what the player sees: the data source filters and ranks
 * the rows, and the list, the row items, the rank label and the panel switch display them. Most
 * tests put rows straight into the score keeper or the source and call the refresh by hand. The
 * last few go through scripted sign-in and requests, to check the order of reads, answers for a
 * level already left, and signing out. Star thresholds and the friends-only choice live in
 * PlayerPrefs, so they have to be set before the code that reads them runs.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class LeaderboardUiTests
{
    /// <summary>
    /// Stores the thresholds of scene 1, level 1 as multiples of the first: 1000 gives 1000, 2000
    /// and 3000. The first is the lowest score the board accepts.
    /// </summary>
    private static void StarScores(int star1)
    {
        PlayerPrefs.SetInt("StarScore_1_1_Star1", star1);
        PlayerPrefs.SetInt("StarScore_1_1_Star2", star1 * 2);
        PlayerPrefs.SetInt("StarScore_1_1_Star3", star1 * 3);
    }

    /// <summary>
    /// Gives a source that has started empty, with the rows waiting in the score keeper. No event
    /// announces them, so a test has to call OnLeaderboardRefreshed before the source holds any.
    /// The user id is set directly, without signing in.
    /// </summary>
    private static (OnlineScene s, LeaderboardDataSourceMgr source) WithSource(params (int score, string id)[] rows)
    {
        var s = OnlineScene.Build();
        StarScores(1000);
        s.Identity.userId = "me";
        var source = new GameObject("Source").AddComponent<LeaderboardDataSourceMgr>();
        s.Tick(2);
        foreach (var (score, id) in rows) s.Highscores._scoresLeaderboard.Add(new HighscoreDataModel { score = score, facebookId = id });
        return (s, source);
    }

    [Fact]
    public void Rows_below_the_one_star_score_are_left_out_and_take_no_rank()
    {
        var (s, source) = WithSource((5000, "a"), (300, "b"), (2000, "me"), (1500, "me"));
        var rank = UiLayout.Label("Rank", UiLayout.Canvas("C").transform, "", 20f, TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300f, 30f));
        rank.gameObject.AddComponent<LabelLeaderboardRank>().label = rank;
        // Gives the label component a frame to start before the refresh it has to react to.
        s.Tick();
        var changes = 0;
        source.onDataChanged += () => changes++;
        source.OnLeaderboardRefreshed();
        Assert.Equal(1, changes);
        // 300 is under the threshold of 1000 and is dropped before ranks are given, so 2000 gets
        // rank 2 and not 3.
        Assert.Equal(new[] { (5000, 1), (2000, 2), (1500, 3) }, source.mItemDataList.Select(e => (e.mHighScore, e.mRank)));
        // The player's first entry counts; a second row with the same id does not move it.
        Assert.Equal(1, source.CurrentUserIndex);
        // Three rows are left, so index 3 is one past the end and gives null instead of throwing.
        Assert.Null(source.GetItemDataByIndex(3));
        Assert.Equal("Leaderboard rank 2 of 3", rank.text);
    }

    [Fact]
    public void The_list_shows_the_entries_with_names_and_scrolls_to_the_players_row()
    {
        // Scores fall from 9000 in steps of 100. The player is at index 8, which makes rank 9 and
        // score 9000 - 800 = 8200, well above the threshold.
        var (s, source) = WithSource(Enumerable.Range(0, 12).Select(i => (9000 - i * 100, i == 8 ? "me" : "p" + i)).ToArray());
        s.Identity.userName = "Ada Lovelace";
        var canvas = UiLayout.Canvas("Canvas").transform;
        // The view is 100 high and the rows are 30, so row 8 cannot be seen from the top and the
        // list has to scroll to it.
        var view = UiLayout.ScrollList("Board", canvas, TextAnchor.UpperLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(500f, 100f), 30f);
        view.AddRowTemplate(new ObjectTemplate(LeaderboardList.RowTemplate, () =>
        {
            var row = new GameObject(LeaderboardList.RowTemplate);
            row.AddComponent<UiRect>();
            var item = row.AddComponent<LeaderboardItem>();
            item.mRank = UiLayout.Label("Rank", row.transform, "", 20f, TextAnchor.MiddleLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(40f, 30f));
            item.mName = UiLayout.Label("Name", row.transform, "", 20f, TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 30f));
            item.mScore = UiLayout.Label("Score", row.transform, "", 20f, TextAnchor.MiddleRight, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(80f, 30f));
            return row;
        }));
        var list = new GameObject("List").AddComponent<LeaderboardList>();
        list.mLoopListView = view;
        s.Tick(2);
        UiSystem.Build();
        source.OnLeaderboardRefreshed();
        // Built again after the refresh, since the rows read below only exist once the new data
        // has been laid out.
        UiSystem.Build();
        Assert.Equal(12, view.rowCount);
        Assert.True(view.scrollPosition > 0f);
        var mine = view.GetShownRow(8)!.GetComponent<LeaderboardItem>()!;
        Assert.Equal("9", mine.mRank!.text);
        Assert.Equal("8200", mine.mScore!.text);
        // Only the first word of the player's name is shown.
        Assert.Equal("Ada", mine.mName!.text);
    }

    [Fact]
    public void A_late_name_for_a_row_that_moved_on_is_dropped()
    {
        var s = OnlineScene.Build();
        s.Identity.listAllFriends.Add(new FriendItem { id = "f1", name = "Bo" });
        var item = new GameObject("Row").AddComponent<LeaderboardItem>();
        item.mName = UiLayout.Label("Name", UiLayout.Canvas("C").transform, "", 20f, TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100f, 30f));
        // A friend's name is taken from the friends list without a request, so the label is filled
        // when the call returns. The same item is then given another entry, as happens to a reused
        // row.
        item.SetItemData(new LeaderboardItemData { mFacebookId = "f1", mRank = 1, mHighScore = 5 }, 0);
        Assert.Equal("Bo", item.mName.text);
        // Signed out, a stranger's name is never fetched: the row keeps the empty name.
        item.SetItemData(new LeaderboardItemData { mFacebookId = "stranger", mRank = 2, mHighScore = 4 }, 1);
        Assert.Equal("", item.mName.text);
        Assert.Equal("stranger", item.mId);
    }

    /// <summary>
    /// In these rows the board shows exactly when there are entries, and the best label is its
    /// opposite. The connect button needs the best label, an identity service and a device that is
    /// not a television.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, bool> PanelStates => new()
    {
        // entries, loaded, television, identity service -> board, best label, connect; friends-only button
        { false, true, false, true, false, true, true },
        { false, true, true, true, false, true, false },
        { true, true, false, true, true, false, false },
        { true, false, false, true, true, false, false },
        // Started without an identity service: a sign-in button would do nothing when pressed.
        { false, true, false, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(PanelStates))]
    public void The_panel_switch_shows_the_board_or_the_best_score(bool entries, bool loaded, bool television, bool service, bool board, bool best, bool connect)
    {
        var s = OnlineScene.Build();
        if (!service) s.Identity.graphUrl = "";
        StarScores(100);
        var config = new GameObject("Config").AddComponent<PlayerConfig>();
        // The television flag is set after this frame, so nothing the config does while starting
        // can overwrite it.
        s.Tick();
        config.IsAndroidTV = television;
        var source = new GameObject("Source").AddComponent<LeaderboardDataSourceMgr>();
        // The order of the names is the order in which the parts are assigned and in which the
        // expected states are listed at the end.
        var parts = new[] { "Board", "Best", "Connect", "Global", "Invite" }.Select(n => new GameObject(n)).ToArray();
        var panel = new GameObject("Switch").AddComponent<LeaderboardVsHighscoreEnable>();
        panel.leaderboardScrollView = parts[0];
        panel.highscoreLabel = parts[1];
        panel.connectButton = parts[2];
        panel.globalLeaderboardButton = parts[3];
        panel.inviteButton = parts[4];
        s.Tick(2);
        // Entries arrive after the source started (signed out, it starts empty).
        if (entries) source.mItemDataList.Add(new LeaderboardItemData { mFacebookId = "a", mHighScore = 500, mRank = 1 });
        s.Core.Levels.loadingPogress = loaded ? 1f : 0.5f;
        // Applied directly, so the result does not depend on which frame the panel would refresh
        // in.
        panel.ApplyState();
        // The friends-only button needs both entries and a finished load, which is what the row
        // with loading at 0.5 checks. The invite button stays hidden in all cases.
        Assert.Equal(new[] { board, best, connect, entries && loaded, false }, parts.Select(p => p.activeSelf));
    }

    [Fact]
    public void Loading_starting_and_ending_reapplies_the_panel_state()
    {
        var s = OnlineScene.Build();
        new GameObject("Source").AddComponent<LeaderboardDataSourceMgr>();
        var panel = new GameObject("Switch").AddComponent<LeaderboardVsHighscoreEnable>();
        s.Tick(2);
        Assert.True(panel.registered);
        // Cleared first, so that finding it true below can only be the work of the level change.
        panel.lastLevelLoading = false;
        var before = s.Core.Levels.GetLevel();
        // Picks 2 when the level is 3 and otherwise 3, so the level really changes. No frame runs
        // before the checks: the panel has to hear of it during SetLevel.
        s.Core.Levels.SetLevel(before == 3 ? 2 : 3);
        Assert.NotEqual(before, s.Core.Levels.GetLevel());
        Assert.True(panel.lastLevelLoading);
        Assert.True(panel.refreshState);
    }

    [Fact]
    public void The_friends_only_toggle_stores_its_choice_waits_for_the_refresh_then_rereads_the_board()
    {
        var s = OnlineScene.Build();
        // The friends refresh is answered with an object and everything else with an empty array,
        // the shape of a table read without rows.
        s.Handler.Answer = (r, _) => r.RequestUri!.AbsolutePath == "/api/RefreshFriends"
            ? ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "{\"message\":\"ok\",\"title\":\"t\"}")
            : ScriptedHandler.Json(System.Net.HttpStatusCode.OK, "[]");
        var canvas = UiLayout.Canvas("C").transform;
        var button = UiLayout.Button("Toggle", canvas, "", TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 50f));
        var toggle = button.gameObject.AddComponent<OnClickToggleGlobalScores>();
        s.SignIn();
        // The label names what the next click will do, not the present choice. With nothing stored
        // it offers everyone, and once 1 is stored it offers friends only.
        Assert.Equal(OnClickToggleGlobalScores.ShowEveryone, toggle.uiLabel!.text);

        toggle.OnClick();
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.ShowGlobalLeaderboard));
        Assert.Equal(OnClickToggleGlobalScores.ShowFriendsOnly, toggle.uiLabel.text);
        // The button locks until the refresh has been answered, so a second click cannot overlap
        // it.
        Assert.False(button.isEnabled);
        Assert.True(s.Friends.postRefreshFriends);

        // Switched off while waiting: back on, it is usable again.
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        Assert.True(button.isEnabled);

        toggle.OnClick();
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.ShowGlobalLeaderboard));
        Assert.False(button.isEnabled);
        // Taken before the frames run, so only requests sent from here on are examined.
        var sent = s.Handler.Count;
        s.Settle();
        // One answer can set off another request in a later frame, after the first Settle has
        // already seen nothing pending.
        s.Settle();
        Assert.True(button.isEnabled);
        var after = s.Handler.Requests.Skip(sent).Select(r => r.url).ToList();
        var friendsRead = after.FindIndex(u => u.Contains("/tables/Friends", StringComparison.Ordinal));
        // The text up to "(scene" picks out the board query among the reads of this table.
        var boardRead = after.FindIndex(u => u.Contains("/tables/AllTimeHighscores?$filter=(scene", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches. A friends read that was found, followed by a
        // larger board index, proves both were sent and in that order. On failure the addresses
        // are listed.
        Assert.True(friendsRead >= 0 && boardRead > friendsRead, string.Join("\n", after));
    }

    [Fact]
    public void A_board_read_for_the_level_just_left_is_not_shown_and_the_new_levels_follows()
    {
        var (s, source) = WithSource();
        // WithSource only sets thresholds for level 1. Level 2 needs its own for the 6000 row to
        // be judged against.
        PlayerPrefs.SetInt("StarScore_1_2_Star1", 1000);
        // Each level's board has its own player, so what the source shows tells which read it came from.
        s.Handler.Answer = (r, _) => ScriptedHandler.Json(System.Net.HttpStatusCode.OK,
            r.RequestUri!.OriginalString.Contains("level+eq+%272%27", StringComparison.Ordinal)
                ? "[{\"scene\":1,\"level\":2,\"score\":6000,\"facebookId\":\"two\"}]"
                : "[{\"scene\":1,\"level\":1,\"score\":5000,\"facebookId\":\"one\"}]");
        s.Core.Levels.SetLevel(1);
        s.SignIn();
        Assert.Equal("one", source.GetItemDataByIndex(0)?.mFacebookId);

        // Recording starts after level 1 was rightly shown once, so any "one" in the list comes
        // from the late answer.
        var shown = new List<string?>();
        source.onDataChanged += () => shown.Add(source.GetItemDataByIndex(0)?.mFacebookId);
        // The answer for level 1 is still on its way when the player goes on to level 2.
        s.Handler.Delay = TimeSpan.FromMilliseconds(200);
        s.Highscores.RefreshLeaderboard();
        // This frame lets the level 1 read go out under the 200 ms delay. The delay is then
        // lifted, so the level 2 read can be answered first.
        s.Tick();
        s.Core.Levels.SetLevel(2);
        s.Handler.Delay = TimeSpan.Zero;
        s.Settle();
        s.Settle();

        Assert.DoesNotContain("one", shown);
        Assert.Equal("two", source.GetItemDataByIndex(0)?.mFacebookId);
        Assert.True(s.Highscores.LeaderboardIsFor(1, 2));
    }

    [Fact]
    public void Signing_out_empties_the_board_at_once()
    {
        var (s, source) = WithSource();
        s.SignIn();
        // The scripted sign-in reads an empty board, so a row is added by hand to have something
        // to lose.
        s.Highscores._scoresLeaderboard.Add(new HighscoreDataModel { score = 5000, facebookId = "a" });
        source.OnLeaderboardRefreshed();
        Assert.Equal(1, source.TotalItemCount);
        s.Identity.Logout(false);
        // No frame runs after Logout, so the source has to empty itself during that call. An index
        // of -1 means the player has no row.
        Assert.Equal(0, source.TotalItemCount);
        Assert.Equal(-1, source.CurrentUserIndex);
    }
}
