using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// A recycling scroll list that shows the entries of a <see cref="ListDataSource{TData}"/>: it
/// sizes the list to the entries whenever they change, fills the rows it is asked for from its one
/// row template, and starts empty each time it is shown again.
/// </summary>
public abstract class DataSourceList<TData> : CallbackComponent, IUiScrollListSource where TData : class
{
    public UiScrollList? mLoopListView;
    public bool started;

    private ListDataSource<TData>? subscribedSource;

    /// <summary>The source as found now (its scene may still be coming up).</summary>
    protected abstract ListDataSource<TData>? Source { get; }

    /// <summary>The name of the row template in the scroll list.</summary>
    protected abstract string RowTemplateName { get; }

    /// <summary>Shows one entry in a row made from the template.</summary>
    protected abstract void FillRow(TData entry, int index, GameObject row);

    /// <summary>Whether a list shown again refills at once from the entries its source kept.</summary>
    protected virtual bool RefillWhenShown => false;

    protected override void Start()
    {
        started = true;
        base.Start();
        if (mLoopListView is null) return;
        mLoopListView.source = this;
        Shown();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started) Shown();
    }

    // A list first shown after its source was filled (the game-over board, read while the level
    // choice showed) must not wait for the next read either.
    private void Shown()
    {
        ClearRows();
        if (RefillWhenShown && Source is { TotalItemCount: > 0 }) OnDataChanged();
    }

    protected override void Update()
    {
        if (!registered) RegisterCallBacks();
    }

    protected override bool Subscribe()
    {
        var source = Source;
        if (source is null) return false;
        source.onDataChanged += OnDataChanged;
        subscribedSource = source;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (IsAlive(subscribedSource)) subscribedSource!.onDataChanged -= OnDataChanged;
        subscribedSource = null;
    }

    private void ClearRows()
    {
        if (mLoopListView is null) return;
        mLoopListView.SetRowCount(0);
        mLoopListView.ScrollTo(0f);
    }

    protected virtual void OnDataChanged()
    {
        var list = mLoopListView;
        var source = Source;
        if (list is null || source is null) return;
        var shown = list.rowCount;
        list.SetRowCount(source.TotalItemCount);
        list.ScrollTo(0f);
        if (shown > 0) list.RefreshShownRows();
    }

    public string GetRowTemplate(int index) => RowTemplateName;

    public void FillRow(int index, GameObject row)
    {
        if (Source?.GetItemDataByIndex(index) is { } entry) FillRow(entry, index, row);
    }
}
