using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>
/// The invite dialog: a scroll list of friends with ticks, a select-all toggle kept in step with
/// the ticks, and close and invite buttons.
/// </summary>
public sealed class InvitesList : Component, IUiScrollListSource
{
    public const string RowTemplate = "InviteItemTemplate1";

    public UiScrollList? mLoopListView;
    public UiButton? buttonClose;
    public UiButton? buttonInvite;
    public UiToggle? toggleAllItems;
    public GameObject? invitesCanvas;
    public bool started;
    public bool registered;
    public bool ignoreNextToggleAllItemsClicked;

    private InvitesDataSourceMgr? subscribedSource;

    private static InvitesList? instance
    {
        get => World.Current.Instances.Get<InvitesList>();
        set => World.Current.Instances.Set(value);
    }

    public static InvitesList? Instance => instance is { } i && IsAlive(i) ? i : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (buttonClose is not null) buttonClose.onClick += (_, _) => Close();
        if (buttonInvite is not null) buttonInvite.onClick += (_, _) => Invite();
        if (toggleAllItems is not null) toggleAllItems.onChange += t => OnToggleAllItems(t.value);
        started = true;
        RegisterCallBacks();
        if (mLoopListView is not null)
        {
            mLoopListView.source = this;
            mLoopListView.SetRowCount(0);
        }
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        if (started) mLoopListView?.SetRowCount(0);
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
        var source = InvitesDataSourceMgr.Instance;
        if (source is null) return;
        registered = true;
        source.onDataChanged += OnDataChanged;
        subscribedSource = source;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (IsAlive(subscribedSource)) subscribedSource!.onDataChanged -= OnDataChanged;
        subscribedSource = null;
    }

    private void OnDataChanged()
    {
        var list = mLoopListView;
        var source = InvitesDataSourceMgr.Instance;
        if (list is null || source is null) return;
        var shown = list.rowCount;
        list.SetRowCount(source.TotalItemCount);
        list.ScrollTo(0f);
        if (shown > 0) list.RefreshShownRows();
    }

    public string GetRowTemplate(int index) => RowTemplate;

    public void FillRow(int index, GameObject row)
    {
        var entry = InvitesDataSourceMgr.Instance?.GetItemDataByIndex(index);
        var item = row.GetComponent<InvitesItem>();
        if (entry is null || item is null) return;
        if (!item.initialised) item.Init();
        item.SetItemData(entry, index);
    }

    public void Close() => invitesCanvas?.SetActive(false);

    public void Invite()
    {
        InvitesDataSourceMgr.Instance?.SendInviteToAllCheckedItem();
        invitesCanvas?.SetActive(false);
    }

    public void OnToggleAllItems(bool newValue)
    {
        if (!ignoreNextToggleAllItemsClicked)
        {
            InvitesDataSourceMgr.Instance?.ToggleAllItems(newValue);
            mLoopListView?.RefreshShownRows();
        }
        ignoreNextToggleAllItemsClicked = false;
    }

    public void UpdateAllItemsToggle(bool lastItemState)
    {
        var toggle = toggleAllItems;
        var source = InvitesDataSourceMgr.Instance;
        if (toggle is null || source is null) return;
        if (lastItemState && !toggle.value)
        {
            var all = source.AllItemsOn;
            ignoreNextToggleAllItemsClicked = all;
            toggle.value = all;
        }
        else if (!lastItemState && toggle.value)
        {
            ignoreNextToggleAllItemsClicked = true;
            toggle.value = false;
        }
    }
}
