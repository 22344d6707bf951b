using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Downhill.Engine.Storage;

/// <summary>
/// The preferences file read into memory: the entries the game can use, and, kept as their exact JSON,
/// everything it cannot (sections a later version added, entries of another kind than their section's),
/// so a save writes those back untouched instead of dropping another version's data.
/// <code>{"version":1,"ints":{"RunCount":3},"floats":{"SoundVolume":0.8},"strings":{}}</code>
/// </summary>
internal sealed class PreferenceFileContent
{
    public const int FormatVersion = 1;

    private readonly List<(string section, string name, string json)> keptEntries = new();
    private readonly List<(string name, string json)> keptSections = new();
    private readonly List<string> dropped = new();
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter? writer;

    public PreferenceTable Values { get; } = new();

    /// <summary>The version the file said it was; a newer one than <see cref="FormatVersion"/> may hold data this build cannot read.</summary>
    public int Version { get; private set; } = FormatVersion;

    public int KeptEntryCount => keptEntries.Count;
    public int KeptSectionCount => keptSections.Count;

    /// <summary>What the next save cannot write back (a known section that is not a table), for log lines.</summary>
    public IReadOnlyList<string> Dropped => dropped;

    /// <summary>Names of what this build keeps without understanding it, for log lines.</summary>
    public string DescribeKept()
    {
        var parts = new List<string>();
        foreach (var (name, _) in keptSections) parts.Add($"section \"{name}\"");
        foreach (var (section, name, _) in keptEntries) parts.Add($"\"{section}.{name}\"");
        return string.Join(", ", parts);
    }

    /// <summary>Reads the file's bytes; false (and why) when they are not a preferences file at all.</summary>
    public bool TryParse(ReadOnlySpan<byte> bytes, out string problem)
    {
        Clear();
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version":
                        Version = section.Value.ValueKind == JsonValueKind.Number && section.Value.TryGetInt32(out var v) ? v : FormatVersion;
                        break;
                    case "ints":
                        ReadSection(section, PreferenceKind.Int);
                        break;
                    case "floats":
                        ReadSection(section, PreferenceKind.Float);
                        break;
                    case "strings":
                        ReadSection(section, PreferenceKind.String);
                        break;
                    default:
                        keptSections.Add((section.Name, section.Value.GetRawText()));
                        break;
                }
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            Clear();
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Takes over what another reading kept that this one has not (used when merging another copy's file).</summary>
    public void KeepUnknownFrom(PreferenceFileContent other)
    {
        keptEntries.Clear();
        keptEntries.AddRange(other.keptEntries);
        keptSections.Clear();
        keptSections.AddRange(other.keptSections);
        dropped.Clear();
        dropped.AddRange(other.dropped);
        Version = other.Version;
    }

    /// <summary>The game wrote or removed the key: an entry kept under that name no longer applies.</summary>
    public void Forget(string key)
    {
        // A plain loop: a lambda capturing the key would cost a closure on every stored value, run or no run.
        for (var i = keptEntries.Count - 1; i >= 0; i--)
        {
            if (keptEntries[i].name == key) keptEntries.RemoveAt(i);
        }
    }

    public void ForgetAllEntries() => keptEntries.Clear();

    /// <summary>The file's new content: <paramref name="values"/> and everything kept. The buffers are reused, so a save makes no garbage.</summary>
    public ReadOnlySpan<byte> Serialize(PreferenceTable values)
    {
        buffer.Clear();
        if (writer is null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteSection(w, values, "ints", PreferenceKind.Int);
        WriteSection(w, values, "floats", PreferenceKind.Float);
        WriteSection(w, values, "strings", PreferenceKind.String);
        for (var i = 0; i < keptSections.Count; i++)
        {
            w.WritePropertyName(keptSections[i].name);
            w.WriteRawValue(keptSections[i].json, skipInputValidation: true);
        }
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }

    private void Clear()
    {
        Values.Clear();
        keptEntries.Clear();
        keptSections.Clear();
        dropped.Clear();
        Version = FormatVersion;
    }

    private void ReadSection(JsonProperty section, PreferenceKind kind)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            // Its name belongs to this version's own table, so it cannot be written back beside it.
            dropped.Add($"section \"{section.Name}\" (not a table)");
            return;
        }
        foreach (var entry in section.Value.EnumerateObject())
        {
            if (TryRead(entry.Value, kind, out var value)) Values.Set(entry.Name, value);
            else keptEntries.Add((section.Name, entry.Name, entry.Value.GetRawText()));
        }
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

    private void WriteSection(Utf8JsonWriter w, PreferenceTable values, string name, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int:
                    w.WriteNumber(key, v.Int);
                    break;
                case PreferenceKind.Float:
                    // The writer uses the shortest text that reads back to the same float.
                    if (float.IsFinite(v.Float)) w.WriteNumber(key, v.Float);
                    else w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, v.String);
                    break;
            }
        }
        for (var i = 0; i < keptEntries.Count; i++)
        {
            var (section, key, json) = keptEntries[i];
            // An entry the game has since written under that name belongs to the game's value now.
            if (section != name || values.HasKey(key)) continue;
            w.WritePropertyName(key);
            w.WriteRawValue(json, skipInputValidation: true);
        }
        w.WriteEndObject();
    }
}
