namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Writes log lines to the console: information to standard output, warnings and errors to
/// standard error, so a headless run's errors stand out in a terminal or a CI log.
/// A closed or broken console never stops the game.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private bool broken;
    private char[] line = new char[256];
    private readonly object lineGate = new();

    public ConsoleLogSink()
        : this(Console.Out, Console.Error)
    {
    }

    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        this.output = output;
        this.errors = errors;
    }

    public void Write(LogLevel level, string message)
    {
        if (broken) return;
        try
        {
            var writer = level is LogLevel.Info or LogLevel.Debug ? output : errors;
            lock (lineGate) LogFormat.WriteLine(writer, ref line, DateTime.UtcNow, level, message);
        }
        catch (Exception)
        {
            // A console that cannot be written once will not recover; stop trying.
            broken = true;
        }
    }
}
