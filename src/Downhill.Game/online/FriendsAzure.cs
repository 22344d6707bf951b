/*
 * Runs a two-step exchange: a POST has the service rebuild the friend rows, and its success sets
 * the flag that lets Pace query the table, fill _friends and raise onFriendsRefreshed. Each step
 * has a request flag and a hold-off timer, which Pace hands to Due; the reply handlers prepare the
 * next step by changing them. Awake and logout both go through ResetState, which leaves a rebuild
 * requested, so the next login starts from the first step. The methods that update, insert or
 * upsert one friend send at once, outside this pacing.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Engine.Web;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// Client of the "Friends" table: asks the service ("RefreshFriends") to rebuild the player's
/// friend rows and record whether the leaderboard shows everyone, then reads the rows and
/// announces them. Paced like the high-score client; signed out it sends nothing.
/// </summary>
public sealed class FriendsAzure : TableClient
{
    public const string TableName = "Friends";
    public const string RefreshApi = "RefreshFriends";
    /// <summary>
    /// Seconds put on a step's timer when its request goes out. A good reply sets the timer back to
    /// 0; a failed one leaves it as it stands.
    /// </summary>
    public const float RequestHoldOff = 30f;
    public const float RecallAfter = 3600f;

    public List<FriendDataModel> _friends = new();
    public FriendDataModel? _friend;
    public bool postRefreshFriends = true;
    public float postRefreshFriendsPending;
    /// <summary>
    /// Grows only in frames where no rebuild is wanted or the player is signed out, and restarts at
    /// 0 when a rebuild is answered or the state is reset.
    /// </summary>
    public float postRefreshFriendsTimeSince;
    public bool refreshFriends;
    public float refreshFriendsPending;

    public event Action? onFriendsRefreshed;

    // Published in the world, so a new world starts without the old one's.
    private static FriendsAzure? instance
    {
        get => World.Current.Instances.Get<FriendsAzure>();
        set => World.Current.Instances.Set(value);
    }

    /// <summary>The most recently created instance while it lives, without searching the scenes (for per-frame use).</summary>
    internal static FriendsAzure? Live => instance is { } i && IsAlive(i) ? i : null;

    public static FriendsAzure? Instance
    {
        // Searches the scenes only when no living instance is published, and publishes what it
        // finds so that later calls take the short way through Live.
        get
        {
            if (Live is { } live) return live;
            instance = GameObject.FindObjectOfType<FriendsAzure>();
            return instance;
        }
    }

    public int FriendsCount => _friends.Count;

    public FriendDataModel? GetFriendByIndex(int index) => index >= 0 && index < _friends.Count ? _friends[index] : null;

    protected override void Awake()
    {
        instance = this;
        ResetState();
    }

    protected override bool SignedOutIsWarning => false;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Clears only its own entry: a newer instance that has already taken the place stays
        // published.
        if (instance == this) instance = null;
    }

    protected override void Pace(float dt)
    {
        // Login is tested before Due is called, so a request made while signed out stays set and
        // untouched until the player signs in.
        if (postRefreshFriends && IsLoggedIn)
        {
            if (Due(ref postRefreshFriends, ref postRefreshFriendsPending, dt)) PostRefreshFriends();
        }
        else
        {
            postRefreshFriendsTimeSince += dt;
        }
        if (refreshFriends && Due(ref refreshFriends, ref refreshFriendsPending, dt)) RefreshFriends();
    }

    public void RequestPostRefreshFriends() => postRefreshFriends = true;

    /// <summary>The body of the call: everyone when the stored choice is above 0, friends only otherwise.</summary>
    public static RefreshFriendsDataModel RefreshBody() =>
        new() { globalLeaderboard = PlayerPrefs.GetInt(PreferenceKeys.ShowGlobalLeaderboard) > 0 };

    private void PostRefreshFriends()
    {
        var client = SignedInClient();
        if (client is null) return;
        // Set before sending, so that a reply handled at once would have the last word with its
        // reset to 0.
        postRefreshFriendsPending = RequestHoldOff;
        client.InvokeApi(RefreshApi, "POST", RefreshBody().ToBody(), OnPostRefreshFriendsCompleted);
    }

    private void OnPostRefreshFriendsCompleted(WebRequestResult result)
    {
        // A reply that lands after logout is dropped here, before it can set refreshFriends again
        // on the state that logout has just reset.
        if (SignedOutNotice("OnPostRefreshFriendsCompleted")) return;
        // Comes before the error check, so a failed rebuild also starts the RecallAfter wait anew
        // instead of being asked for again at the next state change.
        postRefreshFriendsTimeSince = 0f;
        var response = OnlineJson.Read(result, OnlineJsonContext.Default.RefreshFriendsResult);
        if (response.isError)
        {
            Log.Info("OnPostRefreshFriendsCompleted Error Status:" + response.StatusName + " Url: " + response.url);
            return;
        }
        Log.Info("OnPostRefreshFriendsCompleted data: " + response.content);
        Log.Info("Result: " + response.data);
        postRefreshFriendsPending = 0f;
        // The rows are read only now because the service has just rebuilt them; the query itself
        // goes out from Pace.
        refreshFriends = true;
    }

    public void RefreshFriends()
    {
        if (SignedInClientOrNotice("RefreshFriends") is not { } client) return;
        // Empties the list before the reply, without raising the event: FriendsCount is 0 while
        // the read is under way and stays 0 if it fails. A new list is made, so a caller still
        // holding the previous one keeps its rows.
        _friends = new List<FriendDataModel>();
        refreshFriendsPending = RequestHoldOff;
        client.Query(TableName, FriendsQuery(), OnReadCompleted);
    }

    /// <summary>
    /// Asks for three columns only, so code using rows read this way should not count on userId or
    /// testData.
    /// </summary>
    public static TableQuery FriendsQuery() => new TableQuery()
        .OrderByDescending("facebookFriendId")
        .Select("facebookId,facebookFriendId,facebookFriendName");

    private void OnReadCompleted(WebRequestResult result)
    {
        if (SignedOutNotice("OnReadCompleted")) return;
        var response = OnlineJson.Read(result, OnlineJsonContext.Default.FriendDataModelArray);
        // An empty array is not a failure: it passes on, leaves zero rows and still raises the
        // event.
        if (response.isError || response.data is null)
        {
            Log.Warning("Read Error Status:" + response.StatusName + " Url: " + response.url);
            return;
        }
        Log.Info("OnReadCompleted: " + response.url + " data: " + response.content);
        var rows = new List<FriendDataModel>(response.data.Length);
        foreach (var row in response.data)
        {
            // Dropping null entries closes the gaps, so indexes follow the kept rows: [a, null, b]
            // gives a count of 2 with b at index 1.
            if (row is not null) rows.Add(row);
        }
        // The finished list is put in place before the event is raised, so listeners that ask for
        // FriendsCount or a row by index get the new data.
        _friends = rows;
        refreshFriendsPending = 0f;
        onFriendsRefreshed?.Invoke();
    }

    /// <summary>
    /// Both texts must be non-empty; null tells the three callers to send nothing.
    /// </summary>
    private static FriendDataModel? FriendRow(string facebookFriendId, string facebookFriendName)
    {
        if (string.IsNullOrEmpty(facebookFriendId) || string.IsNullOrEmpty(facebookFriendName))
        {
            Log.Warning("Error, player friend not valid");
            return null;
        }
        return new FriendDataModel { facebookFriendId = facebookFriendId, facebookFriendName = facebookFriendName };
    }

    /// <summary>
    /// The reply is only logged: neither _friend nor _friends changes, and no new read is
    /// requested.
    /// </summary>
    public void UpdateFriend(string facebookFriendId, string facebookFriendName)
    {
        if (SignedInClientOrNotice("UpdateFriend") is not { } client) return;
        if (FriendRow(facebookFriendId, facebookFriendName) is not { } row) return;
        client.Update(TableName, null, row.ToBody(), result =>
        {
            if (SignedOutNotice("OnUpdateFriendCompleted")) return;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.FriendDataModel);
            if (response.isError) Log.Warning("Update Error Status:" + response.StatusName + " " + response.errorMessage + " Url: " + response.url);
            else Log.Info("OnUpdateItemCompleted: " + response.content);
        });
    }

    public void InsertFriend(string facebookFriendId, string facebookFriendName)
    {
        if (SignedInClientOrNotice("InsertFriend") is not { } client) return;
        if (FriendRow(facebookFriendId, facebookFriendName) is not { } row) return;
        client.Insert(TableName, row.ToBody(), result =>
        {
            if (SignedOutNotice("OnInsertCompleted")) return;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.FriendDataModel);
            // Only status 201 counts as inserted; another reply without an error, such as 200,
            // goes to the warning and leaves _friend alone.
            if (!response.isError && response.statusCode == 201)
            {
                Log.Info("OnInsertItemCompleted: " + response.content + " status code:" + response.StatusName + " data:" + response.data);
                _friend = response.data;
            }
            else
            {
                Log.Warning("Insert Error Status:" + response.StatusName + " Url: " + response.url);
            }
        });
    }

    public void UpsertFriend(string facebookFriendId, string facebookFriendName)
    {
        if (SignedInClientOrNotice("UpsertFriend") is not { } client) return;
        if (FriendRow(facebookFriendId, facebookFriendName) is not { } row) return;
        // Sends the same Insert call as InsertFriend; the difference is in the reply, where any
        // answer without an error is accepted.
        client.Insert(TableName, row.ToBody(), result =>
        {
            if (SignedOutNotice("OnUpsertCompleted")) return;
            var response = OnlineJson.Read(result, OnlineJsonContext.Default.FriendDataModel);
            if (response.isError)
            {
                Log.Warning("Upsert Error Status:" + response.StatusName + " Url: " + response.url);
                return;
            }
            Log.Info("OnUpsertCompleted: " + response.content + " status code:" + response.StatusName + " data:" + response.data);
            _friend = response.data;
            // Has Pace read the table again, since _friends itself is not touched here;
            // InsertFriend makes no such request.
            refreshFriends = true;
        });
    }

    protected override void OnStateChange(PlayerStates state)
    {
        // Runs only on a state change, so a long run never triggers the rebuild midway. For
        // example, at 3700 seconds a change to Playing does nothing, while the next change to
        // another state requests it.
        if (state != PlayerStates.Playing && postRefreshFriendsTimeSince > RecallAfter) postRefreshFriends = true;
    }

    protected override void OnLoginChange()
    {
        // Login needs no work here, because the reset at logout has already left a rebuild waiting
        // for it.
        if (!IsLoggedIn) ResetState();
    }

    /// <summary>
    /// Sets the rebuild flag but clears the read flag, since a read is meant to follow a successful
    /// rebuild. The old player's rows go without onFriendsRefreshed being raised, so listeners must
    /// learn of a logout in another way.
    /// </summary>
    private void ResetState()
    {
        refreshFriends = false;
        refreshFriendsPending = 0f;
        postRefreshFriends = true;
        postRefreshFriendsPending = 0f;
        postRefreshFriendsTimeSince = 0f;
        _friends = new List<FriendDataModel>();
    }
}
