namespace Downhill.Engine.Storage;

/// <summary>Preferences that live only as long as the process: the default in tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Values are kept unboxed: the game writes its counters during a run (a play count at a game over).
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    public int SaveCount { get; private set; }

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGetInt(string key, out int value)
    {
        if (values.TryGetValue(key, out var v) && v.Kind == Kind.Int)
        {
            value = v.Int;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (values.TryGetValue(key, out var v) && v.Kind == Kind.Float)
        {
            value = v.Float;
            return true;
        }
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (values.TryGetValue(key, out var v) && v.Kind == Kind.String)
        {
            value = v.String!;
            return true;
        }
        value = "";
        return false;
    }

    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0f, null);
    public void SetFloat(string key, float value) => values[key] = new Entry(Kind.Float, 0, value, null);
    public void SetString(string key, string value) => values[key] = new Entry(Kind.String, 0, 0f, value ?? "");
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    public bool Save()
    {
        SaveCount++;
        return true;
    }
}
