namespace Downhill.Engine;

/// <summary>Closes the holes that handlers removed while their event was raised leave in a handler list.</summary>
internal static class HandlerListHoles
{
    /// <summary>
    /// In place, keeping the order. No predicate: a lambda would be made (and kept) at the first removal in mid-raise
    /// of each kind of list, an allocation in the middle of a run.
    /// </summary>
    public static void Close<T>(List<T?> handlers) where T : class
    {
        var kept = 0;
        for (var i = 0; i < handlers.Count; i++)
        {
            if (handlers[i] is { } handler) handlers[kept++] = handler;
        }
        handlers.RemoveRange(kept, handlers.Count - kept);
    }
}
