namespace Downhill.Engine.Storage;

/// <summary>
/// The persisted preferences of one world. Reading a key of another kind, or an absent key, gives
/// the default (0, 0 or ""). The host points it at the file store; a fresh world (tests) starts
/// with a memory store. Game code reaches it through <see cref="PlayerPrefs"/>.
/// </summary>
public sealed class PreferencesService
{
    public IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Store.TryGetFloat(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    public bool Save() => Store.Save();
}
