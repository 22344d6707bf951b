namespace Downhill.Engine.Storage;

/// <summary>A flat key/value store of ints, floats and strings; values keep their kind.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes every entry to lasting storage; false (and a log line) when that failed.</summary>
    bool Save();
    IEnumerable<string> Keys { get; }

    /// <summary>
    /// How keys starting with the prefix combine with another copy of the game's save of the same store
    /// (a store only this process writes has nothing to merge and ignores it).
    /// </summary>
    void SetMergeRule(string keyPrefix, PreferenceMergeRule rule)
    {
    }
}
