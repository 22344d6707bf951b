/*
 * Keeps the invitable friends as entries with ticks, rebuilt from the live PlayerFacebook whenever
 * it reports a refresh. Start and later enables only set refreshInvites; RunRequests turns that
 * flag into one request, and the answer comes back through the event hooked up in Subscribe. Rows
 * and the select-all toggle write ticks straight into the entries, which
 * SendInviteToAllCheckedItem reads.
 */
using Downhill.Engine;

namespace Downhill.Game.Online;

/// <summary>The friends who can be invited, with a tick each; sending passes the ticked ones on.</summary>
public sealed class InvitesDataSourceMgr : ListDataSource<InvitesItemData>
{
    public bool refreshInvites;

    private PlayerFacebook? subscribedIdentity;

    private static InvitesDataSourceMgr? instance
    {
        get => World.Current.Instances.Get<InvitesDataSourceMgr>();
        set => World.Current.Instances.Set(value);
    }

    public static InvitesDataSourceMgr? Instance
    {
        get
        {
            if (instance is { } i && IsAlive(i)) return i;
            instance = GameObject.FindObjectOfType<InvitesDataSourceMgr>();
            return instance;
        }
    }

    public bool AllItemsOn
    {
        get
        {
            // An empty list counts as all on, since no entry is found unticked.
            for (var i = 0; i < mItemDataList.Count; i++)
            {
                if (!mItemDataList[i].mChecked) return false;
            }
            return true;
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        started = true;
        base.Start();
        refreshInvites = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // An enable before Start asks for nothing, because Start makes that request itself.
        if (started) refreshInvites = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override bool Subscribe()
    {
        var identity = PlayerFacebook.Live;
        if (identity is null) return false;
        identity.onInvitableFriendsRefreshed += OnInvitableFriendsRefreshed;
        subscribedIdentity = identity;
        return true;
    }

    protected override void Unsubscribe()
    {
        // The handler comes off the remembered identity, the one it was added to, whatever Live
        // returns by now.
        if (IsAlive(subscribedIdentity)) subscribedIdentity!.onInvitableFriendsRefreshed -= OnInvitableFriendsRefreshed;
        subscribedIdentity = null;
    }

    protected override void RunRequests()
    {
        if (!refreshInvites) return;
        // Cleared before the call, so a request raised during it survives; with no live identity
        // the request is simply used up.
        refreshInvites = false;
        PlayerFacebook.Live?.RefreshInvitableFriends();
    }

    /// <summary>
    /// Rebuilds the list from nothing, so earlier ticks are lost; without an identity it ends
    /// empty.
    /// </summary>
    public void OnInvitableFriendsRefreshed()
    {
        mItemDataList.Clear();
        var identity = PlayerFacebook.Live;
        if (identity is not null)
        {
            for (var i = 0; i < identity.InvitableFriendsCount; i++)
            {
                var friend = identity.GetInvitableFriendByIndex(i);
                mItemDataList.Add(new InvitesItemData { mFacebookId = friend?.id, mName = friend?.name, mChecked = false });
            }
        }
        RaiseDataChanged();
    }

    public void ToggleAllItems(bool on)
    {
        // Raises no data change, so the caller must refresh the shown rows.
        for (var i = 0; i < mItemDataList.Count; i++) mItemDataList[i].mChecked = on;
    }

    public void SendInviteToAllCheckedItem()
    {
        var ids = new List<string>();
        for (var i = 0; i < mItemDataList.Count; i++)
        {
            // Ticked entries without an id are skipped: three ticks with one null id send two ids.
            if (mItemDataList[i].mChecked && mItemDataList[i].mFacebookId is { } id) ids.Add(id);
        }
        PlayerFacebook.Live?.InviteFriends(ids);
    }
}
