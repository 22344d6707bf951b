using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file, by default <c>$XDG_CONFIG_HOME/downhill/prefs.json</c>
/// (else <c>~/.config/downhill/prefs.json</c>). The file is read once when the store is made and
/// written whole on every <see cref="Save"/>:
/// <code>{"version":1,"ints":{"RunCount":3},"floats":{"SoundVolume":0.8},"strings":{}}</code>
/// Each save goes to a temporary file in the same folder, is flushed to the disk and then renamed
/// over the old file, so a crash or power loss leaves either the old or the new file, never half of
/// one. A file that cannot be read or parsed is moved aside as <c>prefs.json.corrupt-&lt;timestamp&gt;</c>
/// with one warning, and the game goes on from defaults.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly PreferenceTable values = new();
    // The game saves after every write; a save that would write the same content again is skipped,
    // so a burst of unchanged writes costs no disk flushes.
    private bool dirty = true;

    /// <summary>Opens the store at <paramref name="path"/> (the default path when null) and loads what it holds.</summary>
    public FilePreferenceStore(string? path = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved when the store opened; null when nothing was set aside.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Test seam: runs after the temporary file is written and flushed, just before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string TemporaryPath => temporaryPath ??= FilePath + ".tmp";

    // The game saves after every change, often during a run: the buffers, the writer and the
    // paths are kept so a save makes no garbage beyond the file handle it must open.
    private string? temporaryPath;
    private readonly ArrayBufferWriter<byte> saveBuffer = new(4096);
    private Utf8JsonWriter? saveWriter;
    private bool folderReady;

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>The file the game uses unless told otherwise.</summary>
    public static string DefaultPath() =>
        DefaultPathFor(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The configuration folder of the XDG convention: a relative or empty XDG_CONFIG_HOME is ignored,
    /// as the convention asks, so a stray setting cannot scatter files in the working folder.
    /// </summary>
    internal static string DefaultPathFor(string? xdgConfigHome, string home) =>
        XdgFolder.GameFile(xdgConfigHome, home, FileName, ".config");

    public bool HasKey(string key) => values.HasKey(key);
    public bool TryGetInt(string key, out int value) => values.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => values.TryGetFloat(key, out value);
    public bool TryGetString(string key, out string value) => values.TryGetString(key, out value);

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll() => dirty |= values.Clear();

    private void Set(string key, PreferenceValue value) => dirty |= values.Set(key, value);

    /// <summary>Writes every entry atomically. On failure the values stay in memory, an error is logged and false returned.</summary>
    public bool Save()
    {
        if (!dirty && File.Exists(FilePath)) return true;
        var temp = TemporaryPath;
        try
        {
            if (!folderReady)
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                folderReady = true;
            }
            var bytes = Serialize();
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong (a full disk, a read-only folder, a bad name), play goes on with the values in memory.
            Log.Error($"PlayerPrefs: couldn't save preferences to '{FilePath}': {e.Message}");
            // The folder may have gone away; make it again next time.
            folderReady = false;
            TryDelete(temp);
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, out problem))
            {
                dirty = false;
                return;
            }
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        values.Clear();
        SetAside(problem);
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Warning($"PlayerPrefs: '{FilePath}' is damaged ({problem}); moved it to '{aside}' and starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayerPrefs: '{FilePath}' is damaged ({problem}) and couldn't be moved aside ({e.Message}); starting from defaults");
        }
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            var skipped = 0;
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        skipped += ReadSection(section.Value, PreferenceKind.Int);
                        break;
                    case "floats":
                        skipped += ReadSection(section.Value, PreferenceKind.Float);
                        break;
                    case "strings":
                        skipped += ReadSection(section.Value, PreferenceKind.String);
                        break;
                }
            }
            if (skipped > 0) Log.Warning($"PlayerPrefs: skipped {skipped} unreadable entries in '{FilePath}'");
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Reads one section; returns how many entries had a value of the wrong kind (those are dropped).</summary>
    private int ReadSection(JsonElement section, PreferenceKind kind)
    {
        if (section.ValueKind != JsonValueKind.Object) return 1;
        var skipped = 0;
        foreach (var entry in section.EnumerateObject())
        {
            if (TryRead(entry.Value, kind, out var value)) values.Set(entry.Name, value);
            else skipped++;
        }
        return skipped;
    }

    private static bool TryRead(JsonElement element, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int:
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var i)) return false;
                value = PreferenceValue.Of(i);
                return true;
            case PreferenceKind.Float:
                if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f))
                {
                    value = PreferenceValue.Of(f);
                    return true;
                }
                // JSON has no NaN or infinities; they are written as text so such a value survives too.
                if (element.ValueKind == JsonValueKind.String &&
                    float.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special))
                {
                    value = PreferenceValue.Of(special);
                    return true;
                }
                return false;
            default:
                if (element.ValueKind != JsonValueKind.String) return false;
                value = PreferenceValue.Of(element.GetString() ?? "");
                return true;
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        saveBuffer.Clear();
        if (saveWriter is null) saveWriter = new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        else saveWriter.Reset(saveBuffer);
        var writer = saveWriter;
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        WriteSection(writer, "ints", PreferenceKind.Int);
        WriteSection(writer, "floats", PreferenceKind.Float);
        WriteSection(writer, "strings", PreferenceKind.String);
        writer.WriteEndObject();
        writer.Flush();
        return saveBuffer.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter writer, string name, PreferenceKind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber(key, v.Int);
                    break;
                case PreferenceKind.Float:
                    // The writer uses the shortest text that reads back to the same float.
                    if (float.IsFinite(v.Float)) writer.WriteNumber(key, v.Float);
                    else writer.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString(key, v.String);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save truncates it.
        }
    }
}
