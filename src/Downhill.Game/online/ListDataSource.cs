using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The entries behind one of the online scroll lists. The list reads them by index and redraws
/// on <see cref="onDataChanged"/>; the source keeps trying to subscribe while the manager it
/// follows has not come up yet, and asks for fresh data at most once a frame.
/// </summary>
public abstract class ListDataSource<TData> : CallbackComponent where TData : class
{
    public readonly List<TData> mItemDataList = new();
    public bool started;

    public event Action? onDataChanged;

    public int TotalItemCount => mItemDataList.Count;

    public TData? GetItemDataByIndex(int index) => index >= 0 && index < mItemDataList.Count ? mItemDataList[index] : null;

    protected override void Update()
    {
        // The identity holder outlives the scene, so it may come up after this source did.
        if (!registered) RegisterCallBacks();
        RunRequests();
    }

    /// <summary>Sends what was asked for since the last frame.</summary>
    protected abstract void RunRequests();

    protected void RaiseDataChanged() => onDataChanged?.Invoke();
}
