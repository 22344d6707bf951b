using System.Globalization;

namespace Downhill.Engine.Diagnostics;

/// <summary>The one layout of a written log line: UTC time stamp, level, message.</summary>
public static class LogFormat
{
    public static string Line(DateTime utc, LogLevel level, string message) =>
        string.Concat(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), " ", LevelName(level), " ", message);

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
