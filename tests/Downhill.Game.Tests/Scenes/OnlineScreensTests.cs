/*
 * Boots playing scene 1 headless, puts twelve made-up scores into the table client and checks what
 * the game-over panel and the level card draw from them. Each test starts from BootWithBoard,
 * which resets the world and ends by telling the data source that a refresh has finished. The
 * tests then open a panel through PadReachTests and look its widgets up by object name. Where a
 * control has to be usable or out of reach, they also compare it with the set the pad can reach.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Online;
using Downhill.Game.Tests.Menus;

namespace Downhill.Game.Tests.Scenes;

/// <summary>The leaderboards of the real playing scene's screens, filled from the table client as a read would fill them.</summary>
public class OnlineScreensTests
{
    /// <summary>
    /// More entries than the level card's five visible rows, so the lists have to scroll or cut
    /// off.
    /// </summary>
    private const int Players = 12;
    /// <summary>
    /// Zero-based index of the player's entry: it shows as rank 10 with 9000 - 9 * 100 = 8100
    /// points, well below the first rows.
    /// </summary>
    private const int Mine = 9;

    /// <summary>
    /// Returns the data source already filled. The order matters: the scene must be up before the
    /// singletons can be used, and the user id and entries must be in place before the refresh
    /// looks for the player's row.
    /// </summary>
    private static LeaderboardDataSourceMgr BootWithBoard()
    {
        World.Reset();
        GameLaunch.Start(new LaunchOptions { Headless = true, Scene = 1 });
        PadReachTests.UntilScene(1);
        // The friends-only switch waits for the level to finish loading.
        for (var i = 0; i < 600 && PlayerLevel.Instance!.LoadingProgress < 1f; i++) PadReachTests.Frames(1);
        PlayerFacebook.Instance!.userId = "me";
        var table = HighscoresAzure.Instance!;
        // Scores fall by 100 per entry, so the list is already in rank order. Only entry 9 carries
        // the id "me" set above, which is how the source finds the current user.
        for (var i = 0; i < Players; i++) table._scoresLeaderboard.Add(new HighscoreDataModel { score = 9000 - i * 100, facebookId = i == Mine ? "me" : "p" + i });
        var source = LeaderboardDataSourceMgr.Instance!;
        // Called by hand because the entries were added directly and no read reports that it is
        // done.
        source.OnLeaderboardRefreshed();
        return source;
    }

    /// <summary>
    /// Searches inactive children too (the true argument), so a widget that should be hidden can
    /// still be found and checked. First throws when nothing bears the name, which fails the test.
    /// </summary>
    private static T Under<T>(GameObject root, string name) where T : Component =>
        root.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == name);

    [Fact]
    public void The_game_over_board_lists_the_entries_marks_the_players_row_and_the_pad_reaches_its_rows_and_switch()
    {
        var source = BootWithBoard();
        Assert.Equal(Mine, source.CurrentUserIndex);
        var panel = PadReachTests.Show("PanelGameOver");

        var card = Under<UiImage>(panel, "LeaderboardCard");
        Assert.True(card.gameObject.activeInHierarchy);
        var list = Under<UiScrollList>(panel, "GameOverLeaderboard");
        Assert.Equal(Players, list.rowCount);
        // Scrolled so the player's row is in view, and only that row carries the mark.
        var mine = list.GetShownRow(Mine)!.GetComponent<LeaderboardItem>()!;
        Assert.Equal("10", mine.mRank!.text);
        Assert.Equal("8100", mine.mScore!.text);
        Assert.True(mine.mCurrentUser!.activeSelf);
        // Entries scrolled out of view have no row object and come back as null, so they are
        // dropped. The NotEmpty check then keeps the All check from passing on an empty list.
        var others = Enumerable.Range(0, Players).Where(i => i != Mine).Select(list.GetShownRow).Where(r => r is not null).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, r => Assert.False(r!.GetComponent<LeaderboardItem>()!.mCurrentUser!.activeSelf));
        // The run's card keeps its best-score line beside the board.
        Assert.True(Under<UiLabel>(panel, "HighScore").gameObject.activeInHierarchy);

        // Taken while the game-over panel is open: at least one control inside the list must be
        // reachable, as well as the switch.
        var reached = PadReachTests.Reach();
        Assert.Contains(reached, s => s.transform.IsChildOf(list.transform));
        var everyone = Under<UiButton>(card.gameObject, "GlobalLeaderboardButton");
        Assert.Contains(everyone, reached);
        Assert.Equal(OnClickToggleGlobalScores.ShowEveryone, everyone.GetComponentInChildren<UiLabel>()!.text);

        // The choice made under the game-over board is the one the level card's switch shows next.
        everyone.Click();
        PadReachTests.Frames(1);
        // A stored 1 means everyone's scores are shown. The label names what the next press does,
        // not the present state, so it now offers friends only.
        Assert.Equal(1, Downhill.Engine.Storage.PlayerPrefs.GetInt(PreferenceKeys.ShowGlobalLeaderboard));
        Assert.Equal(OnClickToggleGlobalScores.ShowFriendsOnly, everyone.GetComponentInChildren<UiLabel>()!.text);
        var levels = PadReachTests.Show("PanelLevelSelect");
        var levelSwitch = Under<UiButton>(levels, "GlobalLeaderboardButton");
        Assert.Equal(OnClickToggleGlobalScores.ShowFriendsOnly, levelSwitch.GetComponentInChildren<UiLabel>()!.text);
    }

    [Fact]
    public void The_level_card_shows_five_rows_of_the_board_in_place_of_the_best_score_and_no_dead_buttons()
    {
        BootWithBoard();
        var panel = PadReachTests.Show("PanelLevelSelect");
        var list = Under<UiScrollList>(panel, "LeaderboardScrollView");
        Assert.True(list.gameObject.activeInHierarchy);
        Assert.Equal(Players, list.rowCount);
        // The list knows all twelve entries but has row objects for five, the number that fits the
        // card.
        Assert.Equal(5, list.shownRowCount);
        Assert.False(Under<UiRect>(panel, "HighScoreLine").gameObject.activeSelf);
        // The board, the target and the play row stay inside the card.
        var cardRect = Under<UiImage>(panel, "LevelCard").rectTransform.rect;
        foreach (var name in new[] { "LeaderboardScrollView", "Target", "PlayRow" })
        {
            var r = Under<UiRect>(panel, name).rect;
            // Both edges are tested and touching the border is allowed; the name in the message
            // tells which of the three widgets sticks out.
            Assert.True(r.y >= cardRect.y && r.y + r.height <= cardRect.y + cardRect.height, name + " leaves the card");
        }

        // Invites have nowhere to go: the button never shows. Signed out, sign-out is not drawn either.
        var invite = Under<UiButton>(panel, "InviteButton");
        Assert.False(invite.gameObject.activeInHierarchy);
        var logout = Under<UiButton>(panel, "LogoutButton");
        Assert.False(logout.isEnabled);
        // The sign-out button is checked as disabled and fully transparent rather than inactive,
        // so its object can still be looked up; the pad must skip it all the same.
        Assert.Equal(0f, logout.GetComponent<UiImage>()!.color.a);
        var reached = PadReachTests.Reach();
        Assert.DoesNotContain(invite, reached);
        Assert.DoesNotContain(logout, reached);
    }

    [Fact]
    public void A_level_change_empties_the_board_at_once_instead_of_showing_the_last_levels()
    {
        var source = BootWithBoard();
        PadReachTests.Show("PanelLevelSelect");
        Assert.Equal(Players, source.TotalItemCount);
        var levels = PlayerLevel.Instance!;
        // No frame runs between the level change and the checks, so the source has to empty itself
        // within SetLevel. An index of -1 means the player has no row.
        levels.SetLevel(levels.GetLevel() + 1);
        Assert.Equal(0, source.TotalItemCount);
        Assert.Equal(-1, source.CurrentUserIndex);
    }
}
