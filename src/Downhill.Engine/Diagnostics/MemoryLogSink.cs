namespace Downhill.Engine.Diagnostics;

/// <summary>Keeps every line in memory so tests (and the headless report) can read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    // Room for a session's lines from the start: growing the list by doubling in the middle of a run (a crash
    // writes a score of lines) would copy the whole log at once.
    private readonly List<LogEntry> entries = new(4096);

    public IReadOnlyList<LogEntry> Entries => entries;

    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in entries)
        {
            if (e.Level == level) n++;
        }
        return n;
    }

    public int CountContaining(string text)
    {
        var n = 0;
        foreach (var e in entries)
        {
            if (e.Message.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    public bool Contains(string text) => CountContaining(text) > 0;

    public void Clear() => entries.Clear();

    public void Write(LogLevel level, string message) => entries.Add(new LogEntry(level, message));
}
