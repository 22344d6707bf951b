/*
 * Writes log lines through one writer that TryOpen creates; the constructor is private, so a path
 * that cannot be opened gives null and a reason instead of a sink.
 */
using System.Globalization;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>Appends log lines to a file, one per line with its time and level; flushed per line so a crash keeps them.</summary>
internal sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    private FileSink(StreamWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>
    /// The folder is made first because append mode creates a missing file but not its directory.
    /// Sharing lets other programs read the log during play.
    /// </summary>
    public static FileSink? TryOpen(string path, out string error)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            error = "";
            return new FileSink(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        // The labels are padded to seven characters so that messages line up.
        writer.Write(level switch { LogLevel.Info => " info  ", LogLevel.Warning => " warn  ", _ => " error " });
        writer.WriteLine(message);
    }

    public void Dispose() => writer.Dispose();
}
