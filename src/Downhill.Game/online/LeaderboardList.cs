using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>
/// The leaderboard's scroll list: it follows the data source, sizes the list to its entries and
/// centres the player's own row; rows come from the template "ItemTemplate1" and are reused.
/// </summary>
public sealed class LeaderboardList : Component, IUiScrollListSource
{
    public const string RowTemplate = "ItemTemplate1";

    public UiScrollList? mLoopListView;
    public bool started;
    public bool registered;

    private LeaderboardDataSourceMgr? subscribedSource;

    private static LeaderboardList? instance
    {
        get => World.Current.Instances.Get<LeaderboardList>();
        set => World.Current.Instances.Set(value);
    }

    public static LeaderboardList? Instance => instance is { } i && IsAlive(i) ? i : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        started = true;
        RegisterCallBacks();
        if (mLoopListView is not null)
        {
            mLoopListView.source = this;
            SetCount(0);
        }
    }

    protected override void OnEnable()
    {
        RegisterCallBacks();
        if (!started) return;
        SetCount(0);
        // The source keeps its entries while the panel is away; showing them again at once spares
        // the player an empty board until the next read, which the hold-off may delay by half a minute.
        if (LeaderboardDataSourceMgr.Instance is { TotalItemCount: > 0 }) OnDataChanged();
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
        var source = LeaderboardDataSourceMgr.Instance;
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

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
    }

    private void SetCount(int count)
    {
        if (mLoopListView is null) return;
        mLoopListView.SetRowCount(count);
        mLoopListView.ScrollTo(0f);
    }

    private void OnDataChanged()
    {
        var list = mLoopListView;
        var source = LeaderboardDataSourceMgr.Instance;
        if (list is null || source is null) return;
        var shown = list.rowCount;
        SetCount(source.TotalItemCount);
        if (shown > 0) list.RefreshShownRows();
        if (source.TotalItemCount > 0 && source.CurrentUserIndex >= 0)
        {
            // The list runs down the card: the player's row goes to the middle of the view.
            var view = list.rectTransform.scale.Y > 0f ? list.rect.height / list.rectTransform.scale.Y : 0f;
            var offset = (view - list.rowHeight) * 0.5f;
            list.ScrollTo(source.CurrentUserIndex * (list.rowHeight + list.spacing) - offset);
        }
    }

    public string GetRowTemplate(int index) => RowTemplate;

    public void FillRow(int index, GameObject row)
    {
        var entry = LeaderboardDataSourceMgr.Instance?.GetItemDataByIndex(index);
        var item = row.GetComponent<LeaderboardItem>();
        if (entry is null || item is null) return;
        if (!item.initialised) item.Init();
        item.SetItemData(entry, index);
    }
}
