namespace Downhill.Engine.Storage;

/// <summary>
/// The game's persisted preferences, those of the current world (<see cref="PreferencesService"/>).
/// Reading a key of another kind, or an absent key, gives the default (0, 0 or ""). The host points
/// it at the file store; tests get a memory store.
/// </summary>
public static class PlayerPrefs
{
    private static PreferencesService S => World.Current.Prefs;

    public static IPreferenceStore Store { get => S.Store; set => S.Store = value; }

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}
