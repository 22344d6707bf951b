namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Figures of one world for the headless report's "game" object. Game systems register a
/// contributor once; the host asks them when it writes the report, never per frame. Game code
/// reaches it through <see cref="RunReport"/>.
/// </summary>
public sealed class RunReportService
{
    private readonly List<Action<IDictionary<string, object?>>> contributors = new();
    private readonly LogService log;

    internal RunReportService(LogService log)
    {
        this.log = log;
    }

    /// <summary>
    /// False while the game is still loading or warming its pools: the headless run leaves such
    /// frames out of its timing and allocation figures. The game clears it when loading starts and
    /// sets it again once everything is ready.
    /// </summary>
    public bool MeasuringReady { get; set; } = true;

    public void AddContributor(Action<IDictionary<string, object?>> contributor)
    {
        if (!contributors.Contains(contributor)) contributors.Add(contributor);
    }

    public void RemoveContributor(Action<IDictionary<string, object?>> contributor) => contributors.Remove(contributor);

    public void Collect(IDictionary<string, object?> into)
    {
        foreach (var c in contributors.ToArray())
        {
            try
            {
                c(into);
            }
            catch (Exception e)
            {
                log.Error($"RunReport: a contributor failed: {e.Message}");
            }
        }
    }
}
