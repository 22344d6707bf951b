using System.Text;

namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file, by default <c>$XDG_STATE_HOME/downhill/downhill.log</c>
/// (else <c>~/.local/state/downhill/downhill.log</c>). Each line is flushed so the lines before a
/// crash are kept. A log grown past <see cref="RotateBytes"/> is renamed to <c>downhill.log.1</c> when
/// the sink opens, so the folder never fills up. Opening or writing never throws: a sink that cannot
/// write says why in <see cref="Failure"/> and drops its lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "downhill.log";
    public const long RotateBytes = 4L * 1024 * 1024;

    private StreamWriter? writer;
    private char[] line = new char[256];
    private readonly object lineGate = new();

    public FileLogSink(string? path = null)
    {
        FilePath = path ?? DefaultPath();
        try
        {
            FilePath = Path.GetFullPath(FilePath);
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            RotateIfLarge();
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Failure = $"couldn't open the log file '{FilePath}': {e.Message}";
        }
    }

    public string FilePath { get; }

    /// <summary>Why this sink writes nothing; null while it works.</summary>
    public string? Failure { get; private set; }

    public bool IsOpen => writer is not null;

    /// <summary>The log file the game uses unless told otherwise.</summary>
    public static string DefaultPath() =>
        DefaultPathFor(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The state folder of the XDG convention; a relative or empty XDG_STATE_HOME is ignored.</summary>
    internal static string DefaultPathFor(string? xdgStateHome, string home) =>
        XdgFolder.GameFile(xdgStateHome, home, FileName, ".local", "state");

    public void Write(LogLevel level, string message)
    {
        var w = writer;
        if (w is null) return;
        try
        {
            lock (lineGate) LogFormat.WriteLine(w, ref line, DateTime.UtcNow, level, message);
        }
        catch (Exception e)
        {
            // A full disk or a removed folder: keep the reason, stop writing, never disturb the game.
            Failure = $"couldn't write to the log file '{FilePath}': {e.Message}";
            Close();
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception)
        {
            // Closing a broken file may fail again; there is nothing left to save.
        }
    }

    private void RotateIfLarge()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length < RotateBytes) return;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
    }
}
