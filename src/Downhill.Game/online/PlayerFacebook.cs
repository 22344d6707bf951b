/*
 * Login asks for a device code, Update drives PollDeviceLogin until a token arrives, and
 * CompleteLogin stores it, loads the profile and signs in to the table service. Answers and events
 * mostly raise flags (getPicture, getAllFriends, clearUserData) that Update consumes on its next
 * pass. GetName and GetPicture try the player, then the friends, then the cached other players
 * before sending a request. Graph calls go through FBApi and image loads through Download, and
 * both deliver their results to callbacks. An empty accessToken means signed out throughout.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Web;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The player's identity: name, id and picture, the friends who also play (from the friends
/// table), names and pictures of other players met on leaderboards, and the friends who can be
/// invited. Signing in on the desktop uses the device flow: the player is shown a short code and
/// an address, confirms the code there, and the game polls until the identity token arrives;
/// that token then signs in to the table service too. With no identity address set, nothing is
/// sent and the player stays signed out.
/// </summary>
public sealed class PlayerFacebook : Component
{
    public const string ApiVersion = "/v2.10";
    public const int PictureSize = 128;
    public const string Scope = "public_profile,user_friends";

    public event Action? onLoginChange;
    public event Action? onUserPictureChange;
    public event Action? onInvitableFriendsRefreshed;

    /// <summary>Base address of the identity API (a setting; empty keeps the game offline).</summary>
    public string graphUrl = "";
    public string facebookApiId = "";
    public string clientToken = "";
    public string userName = "";
    public string userId = "";
    public Texture2D? userPictureTexture;
    /// <summary>
    /// Holds the same texture as userPictureTexture after a download. GetPicture reads this one,
    /// while UserPicture exposes the other.
    /// </summary>
    public Texture2D? userPicture;
    /// <summary>
    /// Raised once the profile answer has set userId, because the picture address is built from
    /// that id.
    /// </summary>
    public bool getPicture;
    public bool clearUserData;
    public string? testAccessToken;
    public bool showTestModeDialogs;
    public string connectStatus = "<status>";
    /// <summary>
    /// Rebuilt from the friends table after each refresh, so an index into it may point at another
    /// friend later.
    /// </summary>
    public List<FriendItem> listAllFriends = new();
    public bool getAllFriends;
    /// <summary>
    /// Cache of players outside the friends list. An entry can hold just a name or just a picture,
    /// depending on which was asked for first.
    /// </summary>
    public List<FriendItem> listAllGlobal = new();
    /// <summary>
    /// Null until a list has been fetched and again after the user details are cleared; an answer
    /// without a list is stored as an empty array.
    /// </summary>
    public FBFriendDataModel?[]? listInvitableFriends;
    public bool registered;

    /// <summary>
    /// The friends table the handler was added to, kept so that the handler is removed from that
    /// same object.
    /// </summary>
    private FriendsAzure? subscribedFriends;
    private string accessToken = "";
    /// <summary>
    /// Non-null while a sign-in code awaits confirmation. The object also identifies the attempt: a
    /// poll answer is accepted only if this still refers to the state that sent it.
    /// </summary>
    private DeviceLoginState? deviceLogin;

    // Published in the world, so a new world starts without the old one's.
    private static PlayerFacebook? instance
    {
        get => World.Current.Instances.Get<PlayerFacebook>();
        set => World.Current.Instances.Set(value);
    }

    /// <summary>The most recently created instance while it lives, without searching the scenes (for per-frame use).</summary>
    internal static PlayerFacebook? Live => instance is { } i && IsAlive(i) ? i : null;

    public static PlayerFacebook? Instance
    {
        get
        {
            // The scene search runs only when no live instance is published, and its result is
            // published for later calls.
            if (Live is { } live) return live;
            instance = GameObject.FindObjectOfType<PlayerFacebook>();
            return instance;
        }
    }

    public bool IsLoggedIn => accessToken.Length > 0;

    /// <summary>
    /// Whether the sign-in button can do anything: an identity service is configured (or test mode
    /// has a token to sign in with), or the player is signed in already.
    /// </summary>
    public bool CanSignIn =>
        IsLoggedIn || graphUrl.Length > 0 || ((PlayerScene.Instance?.testMode ?? false) && !string.IsNullOrEmpty(testAccessToken));
    /// <summary>The signed-in player's token; empty while signed out. Never logged.</summary>
    public string AccessToken => accessToken;
    public string UserName => userName;
    public string UserId => userId;
    public string ConnectStatus => connectStatus;
    public Texture2D? UserPicture => userPictureTexture;
    public int InvitableFriendsCount => listInvitableFriends?.Length ?? 0;

    /// <summary>The code the player must confirm while a device sign-in waits, else null.</summary>
    public string? PendingUserCode => deviceLogin?.userCode;
    /// <summary>Where the player confirms <see cref="PendingUserCode"/>.</summary>
    public string? PendingVerificationUri => deviceLogin?.verificationUri;
    /// <summary>Seconds left before the pending code expires.</summary>
    public float PendingSecondsLeft => deviceLogin?.secondsLeft ?? 0f;

    private bool TestModeDialogs => showTestModeDialogs && (PlayerScene.Instance?.testMode ?? false);

    /// <summary>
    /// Identifies the application in the device sign-in calls, which run before the player has a
    /// token. Id "app" and client token "key" give "app|key".
    /// </summary>
    private string ApplicationToken => facebookApiId + "|" + clientToken;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (TestModeDialogs) MessageBoxManager.Show("PlayerFacebook", "PlayerFacebook::Start");
        RegisterCallBacks();
    }

    protected override void OnEnable()
    {
        if (TestModeDialogs) MessageBoxManager.Show("PlayerFacebook", "PlayerFacebook::OnEnable");
        RegisterCallBacks();
    }

    protected override void OnDisable()
    {
        if (TestModeDialogs) MessageBoxManager.Show("PlayerFacebook", "PlayerFacebook::OnDisable");
        UnRegisterCallBacks();
    }

    protected override void OnDestroy()
    {
        // Only the published instance withdraws itself. An older one destroyed after a newer one
        // took over must not clear the newer one's entry.
        if (instance == this)
        {
            if (TestModeDialogs) MessageBoxManager.Show("PlayerFacebook", "PlayerFacebook::OnDestroy");
            UnRegisterCallBacks();
            instance = null;
            return;
        }
        if (TestModeDialogs) MessageBoxManager.Show("PlayerFacebook", "PlayerFacebook::OnDestroy, Instance != this, returning ...");
    }

    /// <summary>
    /// May be called repeatedly: Start, OnEnable and Update all do. It changes nothing until a live
    /// friends table exists, and registered prevents a second subscription.
    /// </summary>
    public void RegisterCallBacks()
    {
        if (registered) return;
        var friends = FriendsAzure.Live;
        if (friends is null) return;
        registered = true;
        friends.onFriendsRefreshed += OnFriendsRefreshed;
        subscribedFriends = friends;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        // A destroyed table is not touched, but the reference and flag are still reset so that a
        // new table can be followed.
        if (IsAlive(subscribedFriends)) subscribedFriends!.onFriendsRefreshed -= OnFriendsRefreshed;
        subscribedFriends = null;
    }

    /// <summary>
    /// The copying is left to Update, so several refreshes within one frame cause a single rebuild.
    /// </summary>
    private void OnFriendsRefreshed() => getAllFriends = true;

    protected override void Update()
    {
        // The identity outlives scenes; each playing scene brings its own friends table.
        if (registered && !IsAlive(subscribedFriends)) UnRegisterCallBacks();
        // Follows the check for a dead table, so a replacement can be picked up in the same frame.
        if (!registered) RegisterCallBacks();
        // Unscaled time keeps the code's expiry and the polling pace independent of the game's
        // time scale.
        if (deviceLogin is not null) PollDeviceLogin(Time.unscaledDeltaTime);
        if (clearUserData)
        {
            // Each flag is lowered before its work starts, so a request raised during that work is
            // kept for the next frame.
            clearUserData = false;
            UpdateUser();
        }
        if (getPicture)
        {
            getPicture = false;
            DownloadUserPicture(userId, null);
        }
        if (getAllFriends)
        {
            getAllFriends = false;
            GetAllFriends();
        }
    }

    /// <summary>
    /// The Graph request: base address, version, path, then the parameters and the token. Keys and
    /// values are escaped, so a name or id can never add or change a parameter of the request.
    /// </summary>
    public void FBApi<T>(string query, string method, IReadOnlyDictionary<string, string>? parameters, JsonTypeInfo<T> type, Action<WebResponse<T>> callback, string? token = null) where T : class
    {
        // Without an explicit token the player's own is used; the device sign-in calls pass the
        // application token instead.
        var url = GraphRequestUrl(graphUrl, query, parameters, string.IsNullOrEmpty(token) ? AccessToken : token);
        // The parameters are already in the address, for POST as well as GET, so no body is given
        // here.
        World.Current.Web.Send(new WebRequestSpec(method, url) { contentType = "" }, result => callback(OnlineJson.Read(result, type)));
    }

    /// <summary>
    /// Each parameter ends with "&amp;" so that the token can follow directly. Base "B/", query
    /// "/me", fields "id,name" and token "a|b" give
    /// "B/v2.10/me?fields=id%2Cname&amp;access_token=a%7Cb". The query part is appended as it is,
    /// so a caller that puts an id in it must escape the id first, as GetGlobalName does.
    /// </summary>
    public static string GraphRequestUrl(string baseUrl, string query, IReadOnlyDictionary<string, string>? parameters, string token)
    {
        var text = new StringBuilder(baseUrl.TrimEnd('/')).Append(ApiVersion).Append(query).Append('?');
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                text.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? "")).Append('&');
            }
        }
        return text.Append("access_token=").Append(Uri.EscapeDataString(token)).ToString();
    }

    public void Login()
    {
        try
        {
            if ((PlayerScene.Instance?.testMode ?? false) && !string.IsNullOrEmpty(testAccessToken))
            {
                UpdateUser();
                return;
            }
            var parameters = new Dictionary<string, string> { ["scope"] = Scope };
            // Without an identity service configured the sign-in stops here and nothing is sent.
            if (graphUrl.Length == 0 || deviceLogin is not null || IsLoggedIn) return;
            DeviceLogin(parameters);
        }
        catch (Exception e) when (e is not NullReferenceException)
        {
            Log.Error("PlayerFacebook::Login: Exception: " + e.Message);
            connectStatus = "Login exception: " + e.Message;
        }
    }

    public void Logout(bool uninstall)
    {
        try
        {
            var was = IsLoggedIn;
            // The token goes first, because UpdateUser chooses between loading and clearing by
            // IsLoggedIn. Dropping deviceLogin also makes a poll answer still under way count as
            // stale.
            accessToken = "";
            deviceLogin = null;
            ServiceAzure.Instance?.Logout();
            // The details are cleared by a later Update, so listeners to onLoginChange below can
            // still read the old name and id.
            if (was) clearUserData = true;
            onLoginChange?.Invoke();
        }
        catch (Exception e) when (e is not NullReferenceException)
        {
            Log.Error("PlayerFacebook::Logout: Exception: " + e.Message);
            connectStatus = "Logout exception: " + e.Message;
        }
    }

    public void DeviceLogin(IReadOnlyDictionary<string, string> parameters)
    {
        try
        {
            Log.Info("PlayerFacebook::DeviceLogin: Calling FBApi('/device/login', ...");
            connectStatus = "Asking for a sign-in code ...";
            FBApi("/device/login", "POST", parameters, OnlineJsonContext.Default.FBDeviceLoginDataModel, response =>
            {
                if (response.isError || response.data is null)
                {
                    Log.Error("PlayerFacebook::DeviceLogin: failed! StatusCode = " + response.StatusName + ", ErrorMessage = " + response.errorMessage + ", Content = " + response.content);
                    connectStatus = "Sign-in failed: " + response.StatusName;
                    return;
                }
                var d = response.data;
                Log.Info("PlayerFacebook::DeviceLogin: success! user_code: " + d.user_code + ", interval: " + d.interval.ToString(CultureInfo.InvariantCulture));
                // Both codes are needed: one is sent with each poll, the other is what the player
                // types in.
                if (string.IsNullOrEmpty(d.code) || string.IsNullOrEmpty(d.user_code))
                {
                    connectStatus = "Sign-in failed: no code";
                    return;
                }
                // The service's figures are bounded in seconds. An interval of 0 becomes 1, which
                // prevents a poll on every frame, and a lifetime of 7200 becomes 3600.
                deviceLogin = new DeviceLoginState(d.code, d.user_code, d.verification_uri ?? "",
                    Math.Clamp(d.interval, 1, 60), Math.Clamp(d.expires_in, 1, 3600));
                connectStatus = "Enter " + d.user_code + " at " + d.verification_uri;
            }, ApplicationToken);
        }
        catch (Exception e) when (e is not NullReferenceException)
        {
            connectStatus = "DeviceLogin exception: " + e.Message;
        }
    }

    /// <summary>Stops waiting for a device sign-in code.</summary>
    public void CancelDeviceLogin()
    {
        // Returning early keeps the current status text, such as "Connected", when no code is
        // pending.
        if (deviceLogin is null) return;
        deviceLogin = null;
        connectStatus = "<status>";
    }

    /// <summary>
    /// Runs once per frame while a code is pending. With an interval of 5 the first poll goes out
    /// after about 5 seconds; the wait stands still while a request is open, so the next poll comes
    /// about 5 seconds after the answer. The expiry countdown runs on regardless.
    /// </summary>
    private void PollDeviceLogin(float dt)
    {
        var d = deviceLogin!;
        d.secondsLeft -= dt;
        if (d.secondsLeft <= 0f)
        {
            Log.Info("PlayerFacebook::DeviceLogin: the code expired");
            deviceLogin = null;
            connectStatus = "The sign-in code expired";
            return;
        }
        // Allows one open status request per code, however slow the service is.
        if (d.polling) return;
        d.untilPoll -= dt;
        if (d.untilPoll > 0f) return;
        d.untilPoll = d.interval;
        d.polling = true;
        var parameters = new Dictionary<string, string> { ["code"] = d.code };
        FBApi("/device/login_status", "POST", parameters, OnlineJsonContext.Default.FBDeviceLoginStatusDataModel, response =>
        {
            // Reset before the checks below, since an answer without a token must still allow the
            // next poll.
            d.polling = false;
            // A late answer for a code that was given up or replaced changes nothing.
            if (deviceLogin != d) return;
            if (response.isError || string.IsNullOrEmpty(response.data?.access_token))
            {
                // Pending until the player confirms; the status line tells a slow one from a refusal.
                if (response.statusCode is 0 or >= 500) Log.Warning("PlayerFacebook::DeviceLogin: status poll failed: " + response.StatusName);
                return;
            }
            // Cleared before completing, so that listeners told of the login no longer see a
            // pending code.
            deviceLogin = null;
            CompleteLogin(response.data!.access_token!);
        }, ApplicationToken);
    }

    /// <summary>
    /// The token must be stored before UpdateUser, whose request and signed-in check both read it.
    /// onLoginChange is raised last, when the table-service login has been started too; the profile
    /// may still be on its way, so listeners cannot count on userName yet.
    /// </summary>
    private void CompleteLogin(string token)
    {
        accessToken = token;
        connectStatus = "Connected";
        Log.Info("PlayerFacebook::Login: signed in");
        UpdateUser();
        ServiceAzure.Instance?.Login(token);
        onLoginChange?.Invoke();
    }

    /// <summary>
    /// Has two modes: signed out, it clears the profile, friend lists and pictures at once; signed
    /// in, it requests the profile and fills the name and id when the answer arrives. A failed
    /// request leaves the previous details in place.
    /// </summary>
    public void UpdateUser()
    {
        if (!IsLoggedIn)
        {
            Log.Info("PlayerFacebook::UpdateUser: Not Logged in! Clearing all user details ...");
            userName = "";
            userId = "";
            getPicture = false;
            listAllFriends.Clear();
            listAllGlobal.Clear();
            listInvitableFriends = null;
            userPicture = null;
            // The change event is raised only if a picture was actually shown before.
            if (userPictureTexture is not null)
            {
                userPictureTexture = null;
                onUserPictureChange?.Invoke();
            }
            return;
        }
        Log.Info("PlayerFacebook::UpdateUser: Calling FBApi('/me', ...");
        FBApi("/me", "GET", null, OnlineJsonContext.Default.FBMeDataModel, response =>
        {
            if (response.isError || response.data is null)
            {
                Log.Error("PlayerFacebook::UpdateUser: failed! StatusCode = " + response.StatusName + ", ErrorMessage = " + response.errorMessage + ", Content = " + response.content);
                connectStatus = "UpdateUser failed: " + response.StatusName;
                return;
            }
            userName = response.data.name ?? "";
            userId = response.data.id ?? "";
            Log.Info("PlayerFacebook::UpdateUser: success! UserName: " + userName + ", UserId: " + userId);
            // Update starts the download on its next pass, using the id just stored.
            getPicture = true;
        });
    }

    private void GetAllFriends()
    {
        try
        {
            // Cleared before the table is looked up, so the list ends up empty when there is none.
            // The new items start without pictures, which GetPicture then downloads again on
            // demand.
            listAllFriends.Clear();
            var friends = FriendsAzure.Instance;
            if (friends is null) return;
            for (var i = 0; i < friends.FriendsCount; i++)
            {
                var row = friends.GetFriendByIndex(i);
                if (row is not null) listAllFriends.Add(new FriendItem { name = row.facebookFriendName, id = row.facebookFriendId });
            }
        }
        catch (Exception e) when (e is not NullReferenceException)
        {
            connectStatus = "GetAllFriends exception: " + e.Message;
        }
    }

    public void RefreshInvitableFriends() => GetInvitableFriends();

    public void GetInvitableFriends()
    {
        if (!IsLoggedIn)
        {
            Log.Warning("GetInvitableFriends: not logged in, returning ...");
            return;
        }
        var parameters = new Dictionary<string, string> { ["fields"] = "id,name,picture.width(100).height(100)", ["limit"] = "250" };
        FBApi("/me/invitable_friends", "GET", parameters, OnlineJsonContext.Default.FBFriendsDataModel, response =>
        {
            if (response.isError || response.data is null)
            {
                Log.Error("GetInvitableFriends failed:" + response.StatusName + " Url: " + response.url);
                return;
            }
            Log.Info("GetInvitableFriends success: " + response.content);
            // An answer without a list becomes an empty array, which keeps "none to invite"
            // distinct from "not fetched".
            listInvitableFriends = response.data.data ?? Array.Empty<FBFriendDataModel?>();
            onInvitableFriendsRefreshed?.Invoke();
        });
    }

    public FBFriendDataModel? GetInvitableFriendByIndex(int index) =>
        listInvitableFriends is { } list && index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>
    /// Signed out, this returns without calling back. Otherwise the callback gets a name even on
    /// failure, namely a single space. That space is cached as well, so GetName answers from the
    /// cache afterwards instead of repeating the request.
    /// </summary>
    public void GetGlobalName(string id, Action<string?>? callback)
    {
        if (!IsLoggedIn)
        {
            Log.Warning("GetGlobalName: not logged in, returning ...");
            return;
        }
        var parameters = new Dictionary<string, string> { ["fields"] = "first_name" };
        FBApi("/" + Uri.EscapeDataString(id), "GET", parameters, OnlineJsonContext.Default.FBFriendDataModel, response =>
        {
            string name;
            if (response.isError || response.data is null)
            {
                Log.Warning("GetGlobalName failed: StatusCode = " + response.StatusName + ", ErrorMessage = " + response.errorMessage + ", Content = " + response.content);
                name = " ";
            }
            else
            {
                Log.Info("GetGlobalName success: " + response.content);
                name = response.data.first_name ?? " ";
            }
            // Looked up when the answer arrives, because a picture download may have added an
            // entry for this id; reusing it keeps one entry per player.
            var entry = FindEntry(listAllGlobal, id);
            if (entry is not null) entry.name = name;
            else listAllGlobal.Add(new FriendItem { id = id, name = name });
            callback?.Invoke(name);
        });
    }

    /// <summary>
    /// Calls back immediately when the name is known locally, otherwise after GetGlobalName's
    /// request, so callers must cope with both timings.
    /// </summary>
    public void GetName(string id, Action<string?>? callback)
    {
        string? name;
        // The length check keeps an empty id from matching the empty userId of a signed-out
        // player.
        if (id == userId && userId.Length > 0)
        {
            var space = userName.IndexOf(' ');
            // Only the first word is given: "Ann Lee" becomes "Ann", and a name without a space is
            // used whole.
            name = space < 0 ? userName : userName[..space];
        }
        else if (FindEntry(listAllFriends, id) is { } friend)
        {
            name = friend.name;
        }
        else if (FindEntry(listAllGlobal, id) is { name: not null } known)
        {
            name = known.name;
        }
        else
        {
            GetGlobalName(id, callback);
            return;
        }
        callback?.Invoke(name);
    }

    /// <summary>
    /// A cached picture is passed on at once, a missing one after its download. If the download
    /// fails or no identity address is set, the callback is not invoked, so callers should show a
    /// placeholder beforehand.
    /// </summary>
    public void GetPicture(string id, Action<Texture2D?>? callback)
    {
        if (id == userId && userId.Length > 0)
        {
            if (userPicture is not null) callback?.Invoke(userPicture);
            else DownloadUserPicture(id, callback);
            return;
        }
        // The index rather than the item is passed on, so that the download can check whether the
        // list changed while it ran.
        var friendIndex = IndexOf(listAllFriends, id);
        if (friendIndex >= 0)
        {
            var friend = listAllFriends[friendIndex];
            if (friend.picture is not null) callback?.Invoke(friend.picture);
            else DownloadFriendPicture(friendIndex, callback);
            return;
        }
        if (FindEntry(listAllGlobal, id) is { picture: { } known })
        {
            callback?.Invoke(known);
            return;
        }
        DownloadOtherPicture(id, callback);
    }

    /// <summary>
    /// Searches the invitable friends by id. An unknown id calls back with null straight away; a
    /// known one without a loaded picture leaves the callback to DownloadInvitablePicture, which
    /// invokes it only once a texture has been decoded.
    /// </summary>
    public void GetInvitablePicture(string id, Action<Texture2D?>? callback)
    {
        Texture2D? result = null;
        var list = listInvitableFriends;
        if (list is not null)
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (list[i]?.id != id) continue;
                if (list[i]!.pictureSprite is { } sprite)
                {
                    result = sprite;
                    break;
                }
                DownloadInvitablePicture(i, callback);
                return;
            }
        }
        if (result is null) Log.Error("PLayerFacebook::GetInvitablePicture: picture == null!");
        callback?.Invoke(result);
    }

    public void ShowRequestDialog() { }
    public void InviteFriendsSimple() { }
    public void InviteFriends(List<string> friendInviteTokens) { }
    public void CallInvites(List<string> lstToSend, int dialogCount) { }

    /// <summary>
    /// Built without the API version or a token, unlike the FBApi requests. The id is escaped so
    /// that it stays a single path segment.
    /// </summary>
    public string PictureUrl(string id) => graphUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(id) + "/picture?width=128&height=128";

    private void DownloadUserPicture(string id, Action<Texture2D?>? callback)
    {
        if (graphUrl.Length == 0 || id.Length == 0) return;
        Download(PictureUrl(id), texture =>
        {
            if (texture is null) return;
            // Both fields are set before the callback and the event, so either kind of listener
            // sees the new picture.
            userPicture = texture;
            userPictureTexture = texture;
            callback?.Invoke(texture);
            onUserPictureChange?.Invoke();
        });
    }

    private void DownloadFriendPicture(int index, Action<Texture2D?>? callback)
    {
        var id = listAllFriends[index].id ?? "";
        if (graphUrl.Length == 0) return;
        Download(PictureUrl(id), texture =>
        {
            if (texture is null) return;
            // The list may have been rebuilt during the download. If index 3 held "b" and now
            // holds "c", storing by index alone would give "c" the wrong face. The caller asked by
            // id, so it still gets the texture on a mismatch.
            if (index < listAllFriends.Count && listAllFriends[index].id == id) listAllFriends[index].picture = texture;
            else Log.Warning("GetFriendsPicture index mismatch, not setting picture!");
            callback?.Invoke(texture);
        });
    }

    private void DownloadOtherPicture(string id, Action<Texture2D?>? callback)
    {
        if (graphUrl.Length == 0) return;
        Download(PictureUrl(id), texture =>
        {
            if (texture is null) return;
            // Searched again on arrival, since GetGlobalName may have added this player meanwhile;
            // an existing entry then keeps its name.
            var entry = FindEntry(listAllGlobal, id);
            if (entry is not null) entry.picture = texture;
            else listAllGlobal.Add(new FriendItem { id = id, picture = texture });
            callback?.Invoke(texture);
        });
    }

    /// <summary>
    /// The index must refer to a non-null entry of the current list, which GetInvitablePicture has
    /// just checked. The address comes from the friend's own record, and without one nothing is
    /// sent.
    /// </summary>
    private void DownloadInvitablePicture(int index, Action<Texture2D?>? callback)
    {
        var friend = listInvitableFriends![index]!;
        var id = friend.id;
        var url = friend.picture?.data?.url;
        if (string.IsNullOrEmpty(url)) return;
        Download(url, texture =>
        {
            if (texture is null) return;
            var list = listInvitableFriends;
            if (list is not null && index < list.Length && list[index]?.id == id) list[index]!.pictureSprite = texture;
            else Log.Warning("GetInvitableFriendsPicture index mismatch, not setting picture!");
            callback?.Invoke(texture);
        });
    }

    /// <summary>
    /// Passes either a decoded texture or null to done. A failed transfer and undecodable bytes are
    /// logged separately, but both reach the caller as null.
    /// </summary>
    private static void Download(string url, Action<Texture2D?> done)
    {
        World.Current.Web.Send(new WebRequestSpec("GET", url) { binary = true, contentType = "" }, result =>
        {
            if (!result.success)
            {
                Log.Warning("PlayerFacebook: picture download failed: " + result.statusName + " Url: " + result.url);
                done(null);
                return;
            }
            var texture = ImageDecoder.TryDecode(result.bytes, out var error);
            if (texture is null) Log.Warning("PlayerFacebook: picture does not decode: " + error + " Url: " + result.url);
            done(texture);
        });
    }

    private static FriendItem? FindEntry(List<FriendItem> list, string id)
    {
        var i = IndexOf(list, id);
        return i >= 0 ? list[i] : null;
    }

    /// <summary>
    /// Gives the first match in list order, or -1 when there is none.
    /// </summary>
    private static int IndexOf(List<FriendItem> list, string id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].id == id) return i;
        }
        return -1;
    }

    /// <summary>
    /// State of one sign-in attempt, with times in seconds. A class rather than a value, because
    /// the poll callback compares references to recognise its own attempt.
    /// </summary>
    private sealed class DeviceLoginState(string code, string userCode, string verificationUri, int interval, int expiresIn)
    {
        public readonly string code = code;
        public readonly string userCode = userCode;
        public readonly string verificationUri = verificationUri;
        public readonly float interval = interval;
        public float secondsLeft = expiresIn;
        /// <summary>
        /// Starts at a full interval, giving the player time to enter the code before the first
        /// poll.
        /// </summary>
        public float untilPoll = interval;
        public bool polling;
    }
}
