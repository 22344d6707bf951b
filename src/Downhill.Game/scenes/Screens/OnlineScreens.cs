using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Online;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The online pieces of a playing scene's screens: the leaderboard in the level card (in place of
/// the best-score line while it has entries), the sign-in, sign-out and friends-only buttons under
/// it, the player's rank on the game-over card and the board beside it, the sign-in code screen and
/// the invite dialog.
/// </summary>
public static class OnlineScreens
{
    /// <summary>Rows of the level card's board: five show under the stars without crowding the card.</summary>
    public const float LevelRowHeight = 32f;
    public const int LevelRowsShown = 5;
    public const float RowSpacing = 4f;
    /// <summary>Rows of the game-over board, on a card of its own beside the run's card.</summary>
    public const float GameOverRowHeight = 36f;
    public const int GameOverRowsShown = 8;

    /// <summary>The one leaderboard source, above the panels, so both boards read it while either shows.</summary>
    public static void LeaderboardSource(Transform root) => root.gameObject.AddComponent<LeaderboardDataSourceMgr>();

    private static float ListHeight(float rowHeight, int rows) => rows * rowHeight + (rows - 1) * RowSpacing;

    private static UiScrollList Board(string name, Transform parent, Vector2 position, float width, float rowHeight, int rows)
    {
        var list = UiLayout.ScrollList(name, parent, TextAnchor.UpperCenter, position, new Vector2(width, ListHeight(rowHeight, rows)), rowHeight);
        list.spacing = RowSpacing;
        list.AddRowTemplate(LeaderboardRow(width, rowHeight));
        return list;
    }

    /// <summary>
    /// The leaderboard and its buttons on the level choice; <paramref name="bestLine"/> is the line it
    /// stands in for, and the board joins the card's <paramref name="lines"/> right under it.
    /// </summary>
    public static void LevelPanel(Transform panel, Transform card, GameObject bestLine, UiVerticalStack lines)
    {
        var list = Board("LeaderboardScrollView", card, new Vector2(0f, 154f), 540f, LevelRowHeight, LevelRowsShown);
        lines.Add(list);
        // On the panel, not on the list the panel switch hides and shows.
        panel.gameObject.AddComponent<LeaderboardList>().mLoopListView = list;

        var connect = ScreenStyle.Button("ConnectButton", panel, ButtonFacebookConnect.SignInCaption, TextAnchor.LowerRight, new Vector2(-40f, -30f), new Vector2(260f, 58f), null, 24f);
        var picture = UiLayout.Image("UserPictureFrame", connect.transform, TextAnchor.MiddleLeft, new Vector2(8f, 0f), new Vector2(42f, 42f), Engine.Rendering.Color.clear).gameObject;
        var userPicture = picture.AddComponent<UiRawImage>();
        var connectButton = connect.gameObject.AddComponent<ButtonFacebookConnect>();
        connectButton.userPicture = userPicture;
        connectButton.connectStatusLabel = ScreenStyle.Text("ConnectStatus", panel, "", ScreenStyle.SmallSize, TextAnchor.LowerRight, new Vector2(-40f, -92f), new Vector2(560f, 28f), ScreenStyle.Muted, TextAnchor.MiddleRight);

        var logout = ScreenStyle.Button("LogoutButton", panel, "Sign out", TextAnchor.LowerRight, new Vector2(-316f, -30f), new Vector2(180f, 58f), null, 24f);
        logout.gameObject.AddComponent<ButtonFacebookLogout>();
        // Signed out it has nothing to offer: it fades away rather than stand there as an empty tile.
        logout.disabledColor = Engine.Rendering.Color.clear;
        logout.UpdateColor(false);

        var everyone = ScreenStyle.Button("GlobalLeaderboardButton", panel, OnClickToggleGlobalScores.ShowEveryone, TextAnchor.LowerRight, new Vector2(-512f, -30f), new Vector2(240f, 58f), null, 22f);
        everyone.gameObject.AddComponent<OnClickToggleGlobalScores>();

        // Invites have nowhere to go, so the button is made but the panel switch keeps it hidden
        // (and so out of the focus order) in every state.
        var invite = ScreenStyle.Button("InviteButton", panel, "Invite", TextAnchor.LowerRight, new Vector2(-768f, -30f), new Vector2(160f, 58f), null, 24f);
        invite.gameObject.AddComponent<ButtonFacebookInvite>();
        invite.gameObject.SetActive(false);

        var panelSwitch = panel.gameObject.AddComponent<LeaderboardVsHighscoreEnable>();
        panelSwitch.highscoreLabel = bestLine;
        panelSwitch.leaderboardScrollView = list.gameObject;
        panelSwitch.connectButton = connect.gameObject;
        panelSwitch.globalLeaderboardButton = everyone.gameObject;
        panelSwitch.inviteButton = invite.gameObject;
    }

    /// <summary>
    /// The online side of the game-over screen: the player's rank on the run's card (returned, for
    /// the card's lines) and, beside the card, the level's leaderboard with the friends-only switch.
    /// Signed out or with an empty board the card stands alone in the middle.
    /// </summary>
    public static UiLabel GameOverPanel(Transform panel, UiImage runCard)
    {
        var rank = ScreenStyle.Text("LeaderboardRank", runCard.transform, "", 26f, TextAnchor.UpperCenter, new Vector2(0f, 376f), new Vector2(560f, 34f), ScreenStyle.Accent);
        rank.gameObject.AddComponent<LabelLeaderboardRank>().label = rank;

        var boardCard = ScreenStyle.Card("LeaderboardCard", panel, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(440f, 500f));
        var t = boardCard.transform;
        ScreenStyle.Text("Heading", t, "Leaderboard", 34f, TextAnchor.UpperCenter, new Vector2(0f, 18f), new Vector2(400f, 44f));
        var list = Board("GameOverLeaderboard", t, new Vector2(0f, 72f), 400f, GameOverRowHeight, GameOverRowsShown);
        panel.gameObject.AddComponent<LeaderboardList>().mLoopListView = list;
        var everyone = ScreenStyle.Button("GlobalLeaderboardButton", t, OnClickToggleGlobalScores.ShowEveryone, TextAnchor.LowerCenter, new Vector2(0f, -22f), new Vector2(260f, 56f), null, 22f);
        everyone.gameObject.AddComponent<OnClickToggleGlobalScores>();

        // The run's card keeps its best-score line beside the board: a best below the one-star
        // score has no row on the board, and the player should still see it.
        var panelSwitch = panel.gameObject.AddComponent<LeaderboardVsHighscoreEnable>();
        panelSwitch.leaderboardScrollView = boardCard.gameObject;
        panelSwitch.globalLeaderboardButton = everyone.gameObject;

        var cards = panel.gameObject.AddComponent<UiButtonRow>();
        cards.gap = 20f;
        cards.Add(runCard.rectTransform);
        cards.Add(boardCard.rectTransform);
        return rank;
    }

    /// <summary>The sign-in code screen and the invite dialog, over every other screen; both hidden until needed.</summary>
    public static void Overlays(Transform root)
    {
        var signIn = UiLayout.Panel("SignInCode", root, ScreenStyle.OverlayStrong);
        // Nothing behind the code screen takes a click while it shows.
        signIn.raycastTarget = true;
        var card = ScreenStyle.Card("Card", signIn.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(820f, 440f)).transform;
        ScreenStyle.Text("Heading", card, "Sign in", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 24f), new Vector2(700f, 60f));
        var address = ScreenStyle.Text("Address", card, "", ScreenStyle.BodySize, TextAnchor.UpperCenter, new Vector2(0f, 104f), new Vector2(760f, 40f), ScreenStyle.Muted);
        var code = ScreenStyle.Text("Code", card, "", 76f, TextAnchor.UpperCenter, new Vector2(0f, 156f), new Vector2(700f, 96f), ScreenStyle.Accent);
        var time = ScreenStyle.Text("TimeLeft", card, "", ScreenStyle.SmallSize, TextAnchor.UpperCenter, new Vector2(0f, 262f), new Vector2(700f, 32f), ScreenStyle.Muted);
        var codePanel = root.gameObject.AddComponent<SignInCodePanel>();
        var cancel = ScreenStyle.Button("Cancel", card, "Cancel", TextAnchor.LowerCenter, new Vector2(0f, -30f), new Vector2(240f, 64f), codePanel.Cancel, 26f);
        signIn.defaultSelection = cancel;
        signIn.backButton = cancel;
        codePanel.panel = signIn.gameObject;
        codePanel.codeLabel = code;
        codePanel.addressLabel = address;
        codePanel.timeLabel = time;
        codePanel.cancelButton = cancel;
        signIn.gameObject.SetActive(false);

        var invites = UiLayout.Panel("InvitesCanvas", root, ScreenStyle.OverlayStrong);
        invites.raycastTarget = true;
        invites.gameObject.AddComponent<InvitesDataSourceMgr>();
        var dialog = ScreenStyle.Card("Card", invites.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(700f, 560f)).transform;
        ScreenStyle.Text("Heading", dialog, "Invite friends", ScreenStyle.HeadingSize, TextAnchor.UpperCenter, new Vector2(0f, 20f), new Vector2(600f, 60f));
        var all = UiLayout.Toggle("ToggleAllItems", dialog, "All", TextAnchor.UpperLeft, new Vector2(40f, 92f), new Vector2(200f, 44f));
        var rows = UiLayout.ScrollList("InvitesScrollView", dialog, TextAnchor.UpperCenter, new Vector2(0f, 150f), new Vector2(620f, 300f), 48f);
        rows.AddRowTemplate(InviteRow());
        var close = ScreenStyle.Button("Close", dialog, "Close", TextAnchor.LowerCenter, new Vector2(-130f, -24f), new Vector2(220f, 60f), null, 26f);
        var send = ScreenStyle.Button("Invite", dialog, "Invite", TextAnchor.LowerCenter, new Vector2(130f, -24f), new Vector2(220f, 60f), null, 26f);
        var invitesList = invites.gameObject.AddComponent<InvitesList>();
        invitesList.mLoopListView = rows;
        invitesList.buttonClose = close;
        invitesList.buttonInvite = send;
        invitesList.toggleAllItems = all;
        invitesList.invitesCanvas = invites.gameObject;
        invites.defaultSelection = close;
        invites.backButton = close;
        invites.gameObject.SetActive(false);
    }

    // The rank, picture and score keep their width; the name takes what is left of the row.
    private static ObjectTemplate LeaderboardRow(float width, float height) => new(LeaderboardList.RowTemplate, () =>
    {
        var row = new GameObject(LeaderboardList.RowTemplate);
        row.AddComponent<UiRect>();
        var background = row.AddComponent<UiImage>();
        background.color = ScreenStyle.TileNormal;
        // A row takes the focus, so arrows and the pad scroll the board too; choosing it does nothing.
        var button = row.AddComponent<UiButton>();
        button.normalColor = ScreenStyle.TileNormal;
        button.hoverColor = ScreenStyle.TileHover;
        button.pressedColor = ScreenStyle.TilePressed;
        button.UpdateColor(false);
        var t = row.transform;
        var item = row.AddComponent<LeaderboardItem>();
        // Green, so the player's own row is not taken for the yellow focus ring.
        var mark = UiLayout.Image("CurrentUser", t, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, height), CurrentUserTint);
        mark.outline = 2f;
        mark.outlineColor = ScreenStyle.Good;
        item.mCurrentUser = mark.gameObject;
        const float font = 22f;
        item.mRank = ScreenStyle.Text("Rank", t, "", font, TextAnchor.MiddleLeft, new Vector2(8f, 0f), new Vector2(44f, height), ScreenStyle.Accent);
        var icon = UiLayout.Image("Icon", t, TextAnchor.MiddleLeft, new Vector2(56f, 0f), new Vector2(height - 6f, height - 6f), Engine.Rendering.Color.clear).gameObject;
        item.mIcon = icon.AddComponent<UiRawImage>();
        const float scoreWidth = 110f;
        var nameLeft = 56f + height + 4f;
        item.mName = ScreenStyle.Text("Name", t, "", font, TextAnchor.MiddleLeft, new Vector2(nameLeft, 0f), new Vector2(width - nameLeft - scoreWidth - 16f, height), null, TextAnchor.MiddleLeft);
        item.mScore = ScreenStyle.Text("Score", t, "", font, TextAnchor.MiddleRight, new Vector2(-12f, 0f), new Vector2(scoreWidth, height), null, TextAnchor.MiddleRight);
        return row;
    });

    private static readonly Engine.Rendering.Color CurrentUserTint = new(0.20f, 0.45f, 0.30f, 0.55f);

    private static ObjectTemplate InviteRow() => new(InvitesList.RowTemplate, () =>
    {
        var row = new GameObject(InvitesList.RowTemplate);
        row.AddComponent<UiRect>();
        row.AddComponent<UiImage>().color = ScreenStyle.TileNormal;
        var t = row.transform;
        var item = row.AddComponent<InvitesItem>();
        var icon = UiLayout.Image("Icon", t, TextAnchor.MiddleLeft, new Vector2(8f, 0f), new Vector2(40f, 40f), Engine.Rendering.Color.clear).gameObject;
        item.mIcon = icon.AddComponent<UiRawImage>();
        item.mName = ScreenStyle.Text("Name", t, "", 24f, TextAnchor.MiddleLeft, new Vector2(60f, 0f), new Vector2(420f, 48f), null, TextAnchor.MiddleLeft);
        item.mToggle = UiLayout.Toggle("Toggle", t, "", TextAnchor.MiddleRight, new Vector2(-12f, 0f), new Vector2(60f, 40f));
        return row;
    });
}
