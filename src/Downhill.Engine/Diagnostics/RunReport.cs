namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Figures for the headless report's "game" object, kept by the current world
/// (<see cref="RunReportService"/>). Game systems register a contributor once; the host asks them
/// when it writes the report, never per frame.
/// </summary>
public static class RunReport
{
    private static RunReportService S => World.Current.Report;

    /// <summary>
    /// False while the game is still loading or warming its pools: the headless run leaves such
    /// frames out of its timing and allocation figures. The game clears it when loading starts and
    /// sets it again once everything is ready.
    /// </summary>
    public static bool MeasuringReady { get => S.MeasuringReady; set => S.MeasuringReady = value; }

    public static void AddContributor(Action<IDictionary<string, object?>> contributor) => S.AddContributor(contributor);

    public static void RemoveContributor(Action<IDictionary<string, object?>> contributor) => S.RemoveContributor(contributor);

    public static void Collect(IDictionary<string, object?> into) => S.Collect(into);
}
