namespace Downhill.Engine.Storage;

/// <summary>Preferences that live only as long as the process: the default in tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGetInt(string key, out int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i)
        {
            value = i;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (values.TryGetValue(key, out var v) && v is float f)
        {
            value = f;
            return true;
        }
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (values.TryGetValue(key, out var v) && v is string s)
        {
            value = s;
            return true;
        }
        value = "";
        return false;
    }

    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    public bool Save()
    {
        SaveCount++;
        return true;
    }
}
