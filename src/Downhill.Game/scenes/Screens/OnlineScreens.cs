using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Online;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The online pieces of a playing scene's screens: the leaderboard in the level card (in place of
/// the best-score line while it has entries), the sign-in, sign-out and friends-only buttons under
/// it, the player's rank on the game-over card, the sign-in code screen and the invite dialog.
/// </summary>
public static class OnlineScreens
{
    public const float RowHeight = 34f;

    /// <summary>The leaderboard and its buttons on the level choice; <paramref name="bestLabel"/> is the line it stands in for.</summary>
    public static void LevelPanel(Transform panel, Transform card, GameObject bestLabel)
    {
        panel.gameObject.AddComponent<LeaderboardDataSourceMgr>();
        var list = UiLayout.ScrollList("LeaderboardScrollView", card, TextAnchor.UpperCenter, new Vector2(0f, 152f), new Vector2(540f, 2f * RowHeight + 6f), RowHeight);
        list.spacing = 4f;
        list.AddRowTemplate(LeaderboardRow());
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

        var everyone = ScreenStyle.Button("GlobalLeaderboardButton", panel, OnClickToggleGlobalScores.ShowEveryone, TextAnchor.LowerRight, new Vector2(-512f, -30f), new Vector2(240f, 58f), null, 22f);
        everyone.gameObject.AddComponent<OnClickToggleGlobalScores>();

        var invite = ScreenStyle.Button("InviteButton", panel, "Invite", TextAnchor.LowerRight, new Vector2(-768f, -30f), new Vector2(160f, 58f), null, 24f);
        invite.gameObject.AddComponent<ButtonFacebookInvite>();

        var panelSwitch = panel.gameObject.AddComponent<LeaderboardVsHighscoreEnable>();
        panelSwitch.highscoreLabel = bestLabel;
        panelSwitch.leaderboardScrollView = list.gameObject;
        panelSwitch.connectButton = connect.gameObject;
        panelSwitch.globalLeaderboardButton = everyone.gameObject;
        panelSwitch.inviteButton = invite.gameObject;
    }

    /// <summary>The player's place on the leaderboard, on the game-over card.</summary>
    public static UiLabel GameOverPanel(Transform card)
    {
        var rank = ScreenStyle.Text("LeaderboardRank", card, "", 26f, TextAnchor.UpperCenter, new Vector2(0f, 376f), new Vector2(560f, 34f), ScreenStyle.Accent);
        rank.gameObject.AddComponent<LabelLeaderboardRank>().label = rank;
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

    private static ObjectTemplate LeaderboardRow() => new(LeaderboardList.RowTemplate, () =>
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
        item.mRank = ScreenStyle.Text("Rank", t, "", 22f, TextAnchor.MiddleLeft, new Vector2(8f, 0f), new Vector2(48f, RowHeight), ScreenStyle.Accent);
        var icon = UiLayout.Image("Icon", t, TextAnchor.MiddleLeft, new Vector2(60f, 0f), new Vector2(RowHeight - 6f, RowHeight - 6f), Engine.Rendering.Color.clear).gameObject;
        item.mIcon = icon.AddComponent<UiRawImage>();
        item.mName = ScreenStyle.Text("Name", t, "", 22f, TextAnchor.MiddleLeft, new Vector2(100f, 0f), new Vector2(290f, RowHeight), null, TextAnchor.MiddleLeft);
        item.mScore = ScreenStyle.Text("Score", t, "", 22f, TextAnchor.MiddleRight, new Vector2(-12f, 0f), new Vector2(130f, RowHeight), null, TextAnchor.MiddleRight);
        return row;
    });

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
