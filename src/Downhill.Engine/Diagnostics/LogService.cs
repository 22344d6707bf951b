namespace Downhill.Engine.Diagnostics;

/// <summary>
/// The log of one world. Lines go to every attached sink; the counts by level are kept for the
/// headless report. The in-memory sink is always attached, so tests read what was written.
/// Game code writes through <see cref="Log"/>.
/// </summary>
public sealed class LogService
{
    private readonly List<ILogSink> sinks = new();
    private readonly int[] counts = new int[4];

    public MemoryLogSink Memory { get; } = new();

    /// <summary>Lines are kept in memory only up to this many; counts go on.</summary>
    public int MemoryLimit { get; set; } = 20000;

    /// <summary>Whether debug lines are written at all (see <see cref="Log.Verbose"/>).</summary>
    public bool Verbose { get; set; }

    public int InfoCount => counts[0];
    public int WarningCount => counts[1];
    public int ErrorCount => counts[2];

    public void AddSink(ILogSink sink)
    {
        lock (sinks) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks) sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Debug(string message)
    {
        if (Verbose) Write(LogLevel.Debug, message);
    }

    /// <summary>Writes one line; secrets in URLs are masked first (see <see cref="LogRedaction"/>).</summary>
    public void Write(LogLevel level, string message)
    {
        message = LogRedaction.Redact(message ?? "");
        lock (sinks)
        {
            counts[(int)level]++;
            if (Memory.Entries.Count < MemoryLimit) Memory.Write(level, message);
            foreach (var sink in sinks)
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
}
