using System.Globalization;

namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Stands before a console or file sink: a line that repeats the one before it is counted instead of
/// written again, and the count goes out once another line comes (or the sink closes), so a fault that
/// repeats every frame costs one line and a number (and another every <see cref="CountEvery"/> repeats).
/// </summary>
public sealed class RepeatFoldingLogSink : ILogSink, IDisposable
{
    public const int CountEvery = 1000;

    private readonly ILogSink inner;
    private readonly object gate = new();
    private LogLevel lastLevel;
    private string? lastMessage;
    private int repeats;

    public RepeatFoldingLogSink(ILogSink inner)
    {
        this.inner = inner;
    }

    public ILogSink Inner => inner;

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (level == lastLevel && string.Equals(message, lastMessage, StringComparison.Ordinal))
            {
                if (++repeats == CountEvery) FlushRepeats();
                return;
            }
            FlushRepeats();
            lastLevel = level;
            lastMessage = message;
            inner.Write(level, message);
        }
    }

    /// <summary>Writes the count of a pending run of repeats.</summary>
    public void Flush()
    {
        lock (gate) FlushRepeats();
    }

    public void Dispose()
    {
        Flush();
        (inner as IDisposable)?.Dispose();
    }

    private void FlushRepeats()
    {
        if (repeats == 0) return;
        var text = repeats == 1 ? "(the line before came once more)" : string.Create(CultureInfo.InvariantCulture, $"(the line before came {repeats} more times)");
        repeats = 0;
        inner.Write(lastLevel, text);
    }
}
