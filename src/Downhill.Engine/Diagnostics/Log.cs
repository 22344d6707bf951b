namespace Downhill.Engine.Diagnostics;

/// <summary>
/// The one log of the game, that of the current world (<see cref="LogService"/>). Lines go to every
/// attached sink; the counts by level are kept for the headless report. The in-memory sink is
/// always attached, so tests read what was written.
/// </summary>
public static class Log
{
    private static LogService S => World.Current.Log;

    public static MemoryLogSink Memory => S.Memory;

    /// <summary>Lines are kept in memory only up to this many; counts go on.</summary>
    public static int MemoryLimit { get => S.MemoryLimit; set => S.MemoryLimit = value; }

    /// <summary>
    /// Whether debug lines are written at all. Off by default: a crash or a level load would otherwise fill the
    /// log with hundreds of lines. Callers that build a debug line test this first, so the line costs nothing when off.
    /// </summary>
    public static bool Verbose { get => S.Verbose; set => S.Verbose = value; }

    public static int InfoCount => S.InfoCount;
    public static int WarningCount => S.WarningCount;
    public static int ErrorCount => S.ErrorCount;

    public static void AddSink(ILogSink sink) => S.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => S.RemoveSink(sink);

    public static void Info(string message) => S.Write(LogLevel.Info, message);
    public static void Warning(string message) => S.Write(LogLevel.Warning, message);
    public static void Error(string message) => S.Write(LogLevel.Error, message);
    public static void Debug(string message) => S.Debug(message);

    /// <summary>Writes one line; secrets in URLs are masked first (see <see cref="LogRedaction"/>).</summary>
    public static void Write(LogLevel level, string message) => S.Write(level, message);
}
