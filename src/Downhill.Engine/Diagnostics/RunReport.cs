namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Figures for the headless report's "game" object. Game systems register a contributor once;
/// the host asks them when it writes the report, never per frame.
/// </summary>
public static class RunReport
{
    private static readonly List<Action<IDictionary<string, object?>>> Contributors = new();

    /// <summary>
    /// False while the game is still loading or warming its pools: the headless run leaves such
    /// frames out of its timing and allocation figures. The game clears it when loading starts and
    /// sets it again once everything is ready.
    /// </summary>
    public static bool MeasuringReady { get; set; } = true;

    public static void AddContributor(Action<IDictionary<string, object?>> contributor)
    {
        if (!Contributors.Contains(contributor)) Contributors.Add(contributor);
    }

    public static void RemoveContributor(Action<IDictionary<string, object?>> contributor) => Contributors.Remove(contributor);

    public static void Collect(IDictionary<string, object?> into)
    {
        foreach (var c in Contributors.ToArray())
        {
            try
            {
                c(into);
            }
            catch (Exception e)
            {
                Log.Error($"RunReport: a contributor failed: {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        Contributors.Clear();
        MeasuringReady = true;
    }
}
