using Downhill.Engine;

namespace Downhill.Game.Online;

/// <summary>
/// The leaderboard's scroll list: it follows the data source, sizes the list to its entries and
/// centres the player's own row; rows come from the template "ItemTemplate1" and are reused.
/// </summary>
public sealed class LeaderboardList : DataSourceList<LeaderboardItemData>
{
    public const string RowTemplate = "ItemTemplate1";

    private static LeaderboardList? instance
    {
        get => World.Current.Instances.Get<LeaderboardList>();
        set => World.Current.Instances.Set(value);
    }

    public static LeaderboardList? Instance => instance is { } i && IsAlive(i) ? i : null;

    protected override ListDataSource<LeaderboardItemData>? Source => LeaderboardDataSourceMgr.Instance;

    protected override string RowTemplateName => RowTemplate;

    // The source keeps its entries while the panel is away; showing them again at once spares
    // the player an empty board until the next read, which the hold-off may delay by half a minute.
    protected override bool RefillWhenShown => true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void OnDataChanged()
    {
        base.OnDataChanged();
        var list = mLoopListView;
        var source = LeaderboardDataSourceMgr.Instance;
        if (list is null || source is null || source.TotalItemCount <= 0 || source.CurrentUserIndex < 0) return;
        // The list runs down the card: the player's row goes to the middle of the view.
        var view = list.rectTransform.scale.Y > 0f ? list.rect.height / list.rectTransform.scale.Y : 0f;
        var offset = (view - list.rowHeight) * 0.5f;
        list.ScrollTo(source.CurrentUserIndex * (list.rowHeight + list.spacing) - offset);
    }

    protected override void FillRow(LeaderboardItemData entry, int index, GameObject row)
    {
        var item = row.GetComponent<LeaderboardItem>();
        if (item is null) return;
        if (!item.initialised) item.Init();
        item.SetItemData(entry, index);
    }
}
