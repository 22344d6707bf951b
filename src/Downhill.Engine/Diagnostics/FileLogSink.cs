using System.Text;
using Downhill.Engine.Storage;

namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file, by default <c>$XDG_STATE_HOME/downhill/downhill.log</c>
/// (else <c>~/.local/state/downhill/downhill.log</c>). The file is opened for appending and each line
/// goes out in one write, so two copies of the game logging to the same file interleave whole lines
/// instead of writing over each other's. Once the file passes <see cref="RotateBytes"/> (when the sink
/// opens or at any line after) it is renamed to <c>downhill.log.1</c> and a fresh one begun, so the
/// folder never fills up. Opening or writing never throws: a sink that cannot write says why in
/// <see cref="Failure"/> and drops its lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "downhill.log";
    public const long RotateBytes = 4L * 1024 * 1024;

    private readonly object lineGate = new();
    private readonly long rotateBytes;
    private readonly NativePath? path;
    private readonly NativePath? rotated;
    private readonly byte[] statBuffer = new byte[256];
    private char[] line = new char[256];
    private byte[] encoded = new byte[1024];
    private readonly LineWriter lineWriter;
    private int descriptor = -1;
    private long inode;
    private long size;
    // Where .NET's own file API stands in for the C library (not on Linux).
    private StreamWriter? fallback;

    public FileLogSink(string? path = null)
        : this(path, RotateBytes)
    {
    }

    internal FileLogSink(string? path, long rotateBytes)
    {
        this.rotateBytes = rotateBytes;
        lineWriter = new LineWriter(this);
        FilePath = path ?? DefaultPath();
        try
        {
            FilePath = Path.GetFullPath(FilePath);
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!UnixFile.Supported)
            {
                if (File.Exists(FilePath) && new FileInfo(FilePath).Length >= rotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
                fallback = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                return;
            }
            this.path = new NativePath(FilePath);
            rotated = new NativePath(FilePath + ".1");
            Open();
            if (size >= rotateBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failure = $"couldn't open the log file '{FilePath}': {e.Message}";
            Close();
        }
    }

    public string FilePath { get; }

    /// <summary>Why this sink writes nothing; null while it works.</summary>
    public string? Failure { get; private set; }

    public bool IsOpen => descriptor >= 0 || fallback is not null;

    /// <summary>The log file the game uses unless told otherwise.</summary>
    public static string DefaultPath() =>
        DefaultPathFor(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The state folder of the XDG convention; a relative or empty XDG_STATE_HOME is ignored.</summary>
    internal static string DefaultPathFor(string? xdgStateHome, string home) =>
        XdgFolder.GameFile(xdgStateHome, home, FileName, ".local", "state");

    public void Write(LogLevel level, string message)
    {
        if (!IsOpen) return;
        try
        {
            lock (lineGate)
            {
                if (fallback is not null)
                {
                    LogFormat.WriteLine(fallback, ref line, DateTime.UtcNow, level, message);
                    return;
                }
                lineWriter.Reset();
                LogFormat.WriteLine(lineWriter, ref line, DateTime.UtcNow, level, message);
                UnixFile.WriteAll(descriptor, encoded.AsSpan(0, lineWriter.Length));
                size = UnixFile.Size(descriptor);
                if (size >= rotateBytes) Rotate();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a removed folder: keep the reason, stop writing, never disturb the game.
            Failure = $"couldn't write to the log file '{FilePath}': {e.Message}";
            Close();
        }
    }

    public void Dispose()
    {
        lock (lineGate) Close();
    }

    private void Open()
    {
        descriptor = UnixFile.OpenAppend(path!.Bytes);
        size = UnixFile.Size(descriptor);
        inode = UnixFile.TryStat(path.Bytes, statBuffer, out var id, out _, out _) ? id.Inode : 0;
    }

    private void Rotate()
    {
        // Another copy of the game writing here may have rotated already: then the path names a fresh
        // file, and renaming that over the full one would throw the full one away.
        var current = UnixFile.TryStat(path!.Bytes, statBuffer, out var id, out _, out _) ? id.Inode : -1;
        if (current == inode) UnixFile.Rename(path.Bytes, rotated!.Bytes);
        UnixFile.Close(descriptor);
        descriptor = -1;
        Open();
    }

    private void Close()
    {
        if (descriptor >= 0) UnixFile.Close(descriptor);
        descriptor = -1;
        var w = fallback;
        fallback = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException)
        {
            // Closing a broken file may fail again; there is nothing left to save.
        }
    }

    private void Encode(char[] chars, int index, int count)
    {
        var needed = lineWriter.Length + Encoding.UTF8.GetMaxByteCount(count);
        if (encoded.Length < needed) Array.Resize(ref encoded, Math.Max(needed, encoded.Length * 2));
        lineWriter.Length += Encoding.UTF8.GetBytes(chars, index, count, encoded, lineWriter.Length);
    }

    /// <summary>Collects one formatted line as UTF-8 bytes, so it reaches the file in a single write.</summary>
    private sealed class LineWriter : TextWriter
    {
        private readonly FileLogSink sink;
        private readonly char[] newLine;
        private readonly char[] one = new char[1];

        public LineWriter(FileLogSink sink)
        {
            this.sink = sink;
            newLine = Environment.NewLine.ToCharArray();
        }

        public int Length { get; set; }

        public override Encoding Encoding => Encoding.UTF8;

        public void Reset() => Length = 0;

        public override void Write(char value)
        {
            one[0] = value;
            sink.Encode(one, 0, 1);
        }

        public override void Write(char[] buffer, int index, int count) => sink.Encode(buffer, index, count);

        public override void WriteLine(char[] buffer, int index, int count)
        {
            sink.Encode(buffer, index, count);
            sink.Encode(newLine, 0, newLine.Length);
        }

        public override void WriteLine(string? value)
        {
            var text = (value ?? "").ToCharArray();
            WriteLine(text, 0, text.Length);
        }
    }
}
