using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>Log lines on the console: information to standard output, warnings and errors to standard error.</summary>
internal sealed class ConsoleSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + message : "error: " + message);
        }
    }
}
