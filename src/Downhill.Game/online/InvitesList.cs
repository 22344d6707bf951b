/*
 * Connects the dialog's controls to the entries held by InvitesDataSourceMgr. Ticks travel both
 * ways: the select-all toggle writes to every entry and refreshes the shown rows, while a single
 * row's tick comes back through UpdateAllItemsToggle. ignoreNextToggleAllItemsClicked separates
 * the two, so that a toggle moved by code does not overwrite the friends' ticks.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>
/// The invite dialog: a scroll list of friends with ticks, a select-all toggle kept in step with
/// the ticks, and close and invite buttons.
/// </summary>
public sealed class InvitesList : DataSourceList<InvitesItemData>
{
    public const string RowTemplate = "InviteItemTemplate1";

    public UiButton? buttonClose;
    public UiButton? buttonInvite;
    public UiToggle? toggleAllItems;
    public GameObject? invitesCanvas;
    public bool ignoreNextToggleAllItemsClicked;

    private static InvitesList? instance
    {
        get => World.Current.Instances.Get<InvitesList>();
        set => World.Current.Instances.Set(value);
    }

    public static InvitesList? Instance => instance is { } i && IsAlive(i) ? i : null;

    protected override ListDataSource<InvitesItemData>? Source => InvitesDataSourceMgr.Instance;

    protected override string RowTemplateName => RowTemplate;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (buttonClose is not null) buttonClose.onClick += (_, _) => Close();
        if (buttonInvite is not null) buttonInvite.onClick += (_, _) => Invite();
        if (toggleAllItems is not null) toggleAllItems.onChange += t => OnToggleAllItems(t.value);
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Clears the slot only if it still holds this list, so another list registered meanwhile
        // stays.
        if (instance == this) instance = null;
    }

    protected override void FillRow(InvitesItemData entry, int index, GameObject row)
    {
        var item = row.GetComponent<InvitesItem>();
        if (item is null) return;
        // Rows may be filled again for other entries, but their handler is added only the first
        // time.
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
        // Reset after each change, so one set flag suppresses one change only.
        ignoreNextToggleAllItemsClicked = false;
    }

    /// <summary>
    /// Takes the tick just changed, already stored in its entry. A tick turns select-all on only
    /// when it completes the list; an untick turns it off at once.
    /// </summary>
    public void UpdateAllItemsToggle(bool lastItemState)
    {
        var toggle = toggleAllItems;
        var source = InvitesDataSourceMgr.Instance;
        if (toggle is null || source is null) return;
        if (lastItemState && !toggle.value)
        {
            var all = source.AllItemsOn;
            // Set only if the toggle will really change. With two of three ticked, all is false
            // and the toggle stays off; a flag left set would swallow the player's next click.
            ignoreNextToggleAllItemsClicked = all;
            toggle.value = all;
        }
        else if (!lastItemState && toggle.value)
        {
            // Without the flag, turning select-all off here would untick all the other friends
            // too.
            ignoreNextToggleAllItemsClicked = true;
            toggle.value = false;
        }
    }
}
