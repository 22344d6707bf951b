namespace Downhill.Engine.Storage;

/// <summary>The key/value table behind every preference store: a value is read back only as the kind it was stored as.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGetInt(string key, out int value)
    {
        var found = TryGet(key, PreferenceKind.Int, out var v);
        value = v.Int;
        return found;
    }

    public bool TryGetFloat(string key, out float value)
    {
        var found = TryGet(key, PreferenceKind.Float, out var v);
        value = v.Float;
        return found;
    }

    public bool TryGetString(string key, out string value)
    {
        var found = TryGet(key, PreferenceKind.String, out var v);
        value = found ? v.String! : "";
        return found;
    }

    /// <summary>Stores the value; false when the key already held the very same one.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        if (values.TryGetValue(key, out var old) && old.SameAs(value)) return false;
        values[key] = value;
        return true;
    }

    public bool Remove(string key) => values.Remove(key);

    /// <summary>Empties the table; false when it was empty already.</summary>
    public bool Clear()
    {
        var had = values.Count > 0;
        values.Clear();
        return had;
    }

    public Dictionary<string, PreferenceValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    public bool TryGetValue(string key, out PreferenceValue value) => values.TryGetValue(key, out value);

    /// <summary>Makes this table hold exactly the other's entries, reusing its storage.</summary>
    public void CopyFrom(PreferenceTable other)
    {
        values.Clear();
        foreach (var (key, value) in other.values) values[key] = value;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        if (values.TryGetValue(key, out value) && value.Kind == kind) return true;
        value = default;
        return false;
    }
}
