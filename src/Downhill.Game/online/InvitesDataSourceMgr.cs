using Downhill.Engine;

namespace Downhill.Game.Online;

/// <summary>The friends who can be invited, with a tick each; sending passes the ticked ones on.</summary>
public sealed class InvitesDataSourceMgr : Component
{
    public readonly List<InvitesItemData> mItemDataList = new();
    public bool started;
    public bool registered;
    public bool refreshInvites;

    private PlayerFacebook? subscribedIdentity;

    public event Action? onDataChanged;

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

    public int TotalItemCount => mItemDataList.Count;

    public InvitesItemData? GetItemDataByIndex(int index) => index >= 0 && index < mItemDataList.Count ? mItemDataList[index] : null;

    public bool AllItemsOn
    {
        get
        {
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
        RegisterCallBacks();
        refreshInvites = true;
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        if (started) refreshInvites = true;
    }

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy()
    {
        UnRegisterCallBacks();
        if (instance == this) instance = null;
    }

    public void RegisterCallBacks()
    {
        if (registered) return;
        var identity = PlayerFacebook.Live;
        if (identity is null) return;
        registered = true;
        identity.onInvitableFriendsRefreshed += OnInvitableFriendsRefreshed;
        subscribedIdentity = identity;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (IsAlive(subscribedIdentity)) subscribedIdentity!.onInvitableFriendsRefreshed -= OnInvitableFriendsRefreshed;
        subscribedIdentity = null;
    }

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
        if (!refreshInvites) return;
        refreshInvites = false;
        PlayerFacebook.Live?.RefreshInvitableFriends();
    }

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
        onDataChanged?.Invoke();
    }

    public void ToggleAllItems(bool on)
    {
        for (var i = 0; i < mItemDataList.Count; i++) mItemDataList[i].mChecked = on;
    }

    public void SendInviteToAllCheckedItem()
    {
        var ids = new List<string>();
        for (var i = 0; i < mItemDataList.Count; i++)
        {
            if (mItemDataList[i].mChecked && mItemDataList[i].mFacebookId is { } id) ids.Add(id);
        }
        PlayerFacebook.Live?.InviteFriends(ids);
    }
}
