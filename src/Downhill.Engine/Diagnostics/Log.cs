namespace Downhill.Engine.Diagnostics;

/// <summary>
/// The one log of the game. Lines go to every attached sink; the counts by level are kept for the
/// headless report. The in-memory sink is always attached, so tests read what was written.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly int[] Counts = new int[4];

    public static MemoryLogSink Memory { get; private set; } = new();

    /// <summary>Lines are kept in memory only up to this many; counts go on.</summary>
    public static int MemoryLimit { get; set; } = 20000;

    /// <summary>
    /// Whether debug lines are written at all. Off by default: a crash or a level load would otherwise fill the
    /// log with hundreds of lines. Callers that build a debug line test this first, so the line costs nothing when off.
    /// </summary>
    public static bool Verbose { get; set; }

    public static int InfoCount => Counts[0];
    public static int WarningCount => Counts[1];
    public static int ErrorCount => Counts[2];

    public static void AddSink(ILogSink sink)
    {
        lock (Sinks) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Sinks) Sinks.Remove(sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Debug(string message)
    {
        if (Verbose) Write(LogLevel.Debug, message);
    }

    /// <summary>Writes one line; secrets in URLs are masked first (see <see cref="LogRedaction"/>).</summary>
    public static void Write(LogLevel level, string message)
    {
        message = LogRedaction.Redact(message ?? "");
        lock (Sinks)
        {
            Counts[(int)level]++;
            if (Memory.Entries.Count < MemoryLimit) Memory.Write(level, message);
            foreach (var sink in Sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (Exception)
                {
                    // A full disk, a closed console or a faulty sink must never stop the game.
                }
            }
        }
    }

    /// <summary>Empties the memory sink and the counts; keeps sinks that the host attached.</summary>
    public static void ResetForTests()
    {
        lock (Sinks)
        {
            Memory = new MemoryLogSink();
            Array.Clear(Counts);
            Verbose = false;
        }
    }
}
