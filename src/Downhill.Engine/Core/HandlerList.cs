namespace Downhill.Engine;

/// <summary>
/// The handlers of an event without arguments whose subscribers come and go often (labels that subscribe whenever
/// their panel is shown): a list kept with room to spare, so subscribing and unsubscribing allocate nothing, where combining
/// multicast delegates makes a new delegate and array each time. Handlers run in the order they subscribed; one
/// added while the event is raised runs from the next time on, one removed is not called again.
/// </summary>
public sealed class HandlerList
{
    private readonly List<Action?> handlers = new(8);
    private int raising;
    private bool removedWhileRaising;

    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < handlers.Count; i++)
            {
                if (handlers[i] is not null) n++;
            }
            return n;
        }
    }

    public void Add(Action? handler)
    {
        if (handler is not null) handlers.Add(handler);
    }

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>, as removing a delegate from an event does.</summary>
    public void Remove(Action? handler)
    {
        if (handler is null) return;
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (!Equals(handlers[i], handler)) continue;
            if (raising > 0)
            {
                handlers[i] = null;
                removedWhileRaising = true;
            }
            else
            {
                handlers.RemoveAt(i);
            }
            return;
        }
    }

    public void Invoke()
    {
        raising++;
        try
        {
            var count = handlers.Count;
            for (var i = 0; i < count; i++) handlers[i]?.Invoke();
        }
        finally
        {
            if (--raising == 0 && removedWhileRaising)
            {
                removedWhileRaising = false;
                HandlerListHoles.Close(handlers);
            }
        }
    }
}
