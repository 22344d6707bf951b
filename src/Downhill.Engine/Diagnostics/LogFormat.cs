using System.Globalization;

namespace Downhill.Engine.Diagnostics;

/// <summary>The one layout of a written log line: UTC time stamp, level, message.</summary>
public static class LogFormat
{
    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Line(DateTime utc, LogLevel level, string message) =>
        string.Concat(utc.ToString(StampFormat, CultureInfo.InvariantCulture), " ", LevelName(level), " ", message);

    /// <summary>
    /// Writes the line of <see cref="Line"/> in one call through a buffer the caller keeps, so a sink that writes
    /// during a run (a crash's contact lines) builds no strings. The buffer grows to the longest line once.
    /// </summary>
    public static void WriteLine(TextWriter writer, ref char[] buffer, DateTime utc, LogLevel level, string message)
    {
        var name = LevelName(level);
        var needed = 32 + name.Length + message.Length;
        if (buffer.Length < needed) buffer = new char[Math.Max(needed, buffer.Length * 2)];
        var span = buffer.AsSpan();
        if (!utc.TryFormat(span, out var n, StampFormat, CultureInfo.InvariantCulture))
        {
            writer.WriteLine(Line(utc, level, message));
            return;
        }
        span[n++] = ' ';
        name.AsSpan().CopyTo(span[n..]);
        n += name.Length;
        span[n++] = ' ';
        message.AsSpan().CopyTo(span[n..]);
        n += message.Length;
        writer.WriteLine(buffer, 0, n);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Debug => "DEBUG",
        _ => "INFO ",
    };
}
