/*
 * Checks the player's identity: signing in with a device code, looking up names and fetching
 * pictures. OnlineScene supplies the components, and a ScriptedHandler answers their requests, so
 * a test sets its answers, calls the identity and runs frames until the completions arrive.
 * Several tests also read the in-memory log, either as proof that a certain branch was taken or to
 * make sure that secrets do not appear in it.
 */
using System.Net;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Game.Online;

namespace Downhill.Game.Tests.Online;

public class PlayerFacebookTests
{
    private static bool Logged(string text) => Log.Memory.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Login_without_an_identity_service_sends_nothing_and_stays_signed_out()
    {
        var s = OnlineScene.Build(configured: false);
        s.Identity.Login();
        // Many frames, so that a request put off to a later frame would be counted as well.
        s.Tick(200);
        Assert.False(s.Identity.IsLoggedIn);
        Assert.Equal(0, World.Current.Web.sentCount);
    }

    [Fact]
    public void Device_sign_in_shows_the_code_polls_and_signs_in_to_the_tables()
    {
        var s = OnlineScene.Build();
        var changes = 0;
        s.Identity.onLoginChange += () => changes++;
        s.Service.onLoginChange += () => changes++;
        s.SignIn(facebookId: "fb-9", name: "Grace Hopper");
        Assert.True(s.Identity.IsLoggedIn);
        Assert.True(s.Service.IsLoggedIn);
        Assert.Equal("sid:1", s.Service.Client!.userId);
        Assert.Equal("fb-9", s.Identity.userId);
        // One counter serves both events: the identity and the table service each report one
        // change, which makes 2.
        Assert.Equal(2, changes);
        var login = s.Handler.Requests.First(r => r.url.Contains("/device/login?", StringComparison.Ordinal));
        Assert.Equal("POST", login.method);
        // The app id and the client token are joined by a bar, escaped as %7C, because no user
        // token exists yet at this step.
        Assert.EndsWith("access_token=app%7Cclient-secret", login.url);
        // The token obtained by polling is what the tables are given. Single also fails if this
        // sign-in was sent twice.
        Assert.Equal("{\"access_token\":\"user-token\"}", s.Handler.Requests.Single(r => r.url.EndsWith("/.auth/login/facebook", StringComparison.Ordinal)).body);
        // Tokens reach the log masked.
        Assert.False(Logged("client-secret"));
        Assert.False(Logged("user-token"));
    }

    [Fact]
    public void A_pending_code_is_shown_and_expires()
    {
        var s = OnlineScene.Build();
        // The code lives two seconds and may be polled every second, and each poll is told that
        // the player has not confirmed yet. That error must keep the sign-in waiting, not end it.
        s.Handler.Answer = (r, _) => r.RequestUri!.AbsolutePath == "/v2.10/device/login"
            ? ScriptedHandler.Json(HttpStatusCode.OK, "{\"code\":\"dc\",\"user_code\":\"WXYZ\",\"verification_uri\":\"https://tables.test/device\",\"expires_in\":2,\"interval\":1}")
            : ScriptedHandler.Json(HttpStatusCode.BadRequest, "{\"error\":{\"message\":\"authorization_pending\"}}");
        s.Identity.Login();
        s.Settle();
        Assert.Equal("WXYZ", s.Identity.PendingUserCode);
        Assert.Equal("Enter WXYZ at https://tables.test/device", s.Identity.connectStatus);
        // Enough frames for the two seconds to run out. Expiry clears the code and replaces the
        // prompt.
        s.Tick(150);
        Assert.Null(s.Identity.PendingUserCode);
        Assert.False(s.Identity.IsLoggedIn);
        Assert.Equal("The sign-in code expired", s.Identity.connectStatus);
    }

    [Fact]
    public void Names_come_from_the_player_the_friends_and_the_other_players_met()
    {
        var s = OnlineScene.Build();
        s.Identity.userId = "me";
        s.Identity.userName = "Ada Lovelace";
        s.Identity.listAllFriends.Add(new FriendItem { id = "f1", name = "Bo" });
        s.Identity.listAllGlobal.Add(new FriendItem { id = "g1", name = "Cy" });
        var names = new List<string?>();
        foreach (var id in new[] { "me", "f1", "g1", "stranger" }) s.Identity.GetName(id, names.Add);
        // Three names for four ids: the stranger would need a request, which is not made while
        // signed out, so that callback does not run. Setting userId alone does not count as signed
        // in.
        Assert.Equal(new[] { "Ada", "Bo", "Cy" }, names);
        Assert.True(Logged("GetGlobalName: not logged in, returning ..."));
        s.Identity.userName = "";
        s.Identity.GetName("me", names.Add);
        // An empty user name still reaches the callback, as empty text.
        Assert.Equal("", names[^1]);
    }

    [Fact]
    public void Invitable_pictures_and_indexes_before_any_list()
    {
        var s = OnlineScene.Build();
        var answers = new List<Texture2D?>();
        s.Identity.GetInvitablePicture("x", answers.Add);
        // The callback runs with null before the call returns, so a caller is not left waiting.
        Assert.Equal(new Texture2D?[] { null }, answers);
        Assert.True(Logged("PLayerFacebook::GetInvitablePicture: picture == null!"));
        Assert.Equal(0, s.Identity.InvitableFriendsCount);
        Assert.Null(s.Identity.GetInvitableFriendByIndex(0));
        Assert.Null(s.Identity.GetInvitableFriendByIndex(-1));
    }

    [Fact]
    public void Clearing_user_data_in_the_same_frame_as_a_picture_request_starts_no_download()
    {
        var s = OnlineScene.Build();
        s.Identity.userId = "me";
        // Gives the clearing a picture to drop, which is what raises the single change event.
        s.Identity.userPictureTexture = new Texture2D(2, 2);
        var pictureChanges = 0;
        s.Identity.onUserPictureChange += () => pictureChanges++;
        s.Identity.clearUserData = true;
        // Both flags are up when the next frame runs. Clearing has to win, since a download
        // started for the old id would bring back the picture just removed.
        s.Identity.getPicture = true;
        s.Settle();
        Assert.Equal("", s.Identity.userId);
        Assert.Null(s.Identity.userPictureTexture);
        Assert.Equal(1, pictureChanges);
        Assert.Equal(0, World.Current.Web.sentCount);
    }

    [Fact]
    public void A_friend_picture_arriving_after_the_list_changed_is_handed_on_but_not_stored()
    {
        var s = OnlineScene.Build();
        s.Handler.Answer = (_, _) => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(TinyPng()) };
        s.Identity.listAllFriends.Add(new FriendItem { id = "f1", name = "Bo" });
        var got = new List<Texture2D?>();
        s.Identity.GetPicture("f1", got.Add);
        // Puts another friend in the same slot while the download is under way. Storing by index
        // alone would give Cy the picture of Bo.
        s.Identity.listAllFriends[0] = new FriendItem { id = "f2", name = "Cy" };
        s.Settle();
        // The caller asked for f1 and still gets its picture, once. Only the storing is skipped.
        Assert.Single(got);
        Assert.Equal(1, got[0]!.width);
        Assert.Null(s.Identity.listAllFriends[0].picture);
        Assert.True(Logged("GetFriendsPicture index mismatch, not setting picture!"));
    }

    /// <summary>A 1x1 red PNG.</summary>
    internal static byte[] TinyPng() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
}
