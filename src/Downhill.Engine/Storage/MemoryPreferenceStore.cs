/*
 * Passes reads and writes to one in-memory table, which tags each value with its kind, so a key
 * set as an int is not found by TryGetFloat.
 */
namespace Downhill.Engine.Storage;

/// <summary>Preferences that live only as long as the process: the default in tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable values = new();

    public int SaveCount { get; private set; }

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.HasKey(key);
    public bool TryGetInt(string key, out int value) => values.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => values.TryGetFloat(key, out value);
    public bool TryGetString(string key, out string value) => values.TryGetString(key, out value);

    public void SetInt(string key, int value) => values.Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => values.Set(key, PreferenceValue.Of(value));
    /// <summary>
    /// Null becomes "", so the key then exists and TryGetString returns true with an empty string.
    /// </summary>
    public void SetString(string key, string value) => values.Set(key, PreferenceValue.Of(value ?? ""));
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    public bool Save()
    {
        // Counts calls, not changes: two saves in a row with nothing set between them still add 2.
        SaveCount++;
        return true;
    }
}
