namespace Downhill.Engine.Storage;

/// <summary>
/// The game's persisted preferences. Reading a key of another kind, or an absent key, gives the
/// default (0, 0 or ""). The host points it at the file store; tests get a memory store.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetFloat(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    internal static void Reset() => Store = new MemoryPreferenceStore();
}
