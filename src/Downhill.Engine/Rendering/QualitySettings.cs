namespace Downhill.Engine.Rendering;

/// <summary>Named quality levels; the host reads whether the current one draws real-time shadows.</summary>
public static class QualitySettings
{
    private static string[] namesValue = { "Fast", "Beautiful" };
    private static bool[] shadowsValue = { false, true };
    private static int level = 1;

    public static string[] names => namesValue;
    public static int vSyncCount { get; set; } = 1;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index)
    {
        level = Math.Clamp(index, 0, namesValue.Length - 1);
        changed?.Invoke(level);
    }

    /// <summary>Real-time shadows at the current level.</summary>
    public static bool shadows => shadowsValue[level];

    public static event Action<int>? changed;

    /// <summary>Replaces the level table (names with their shadow switch).</summary>
    public static void Configure(string[] levelNames, bool[] levelShadows, int current)
    {
        if (levelNames.Length == 0 || levelNames.Length != levelShadows.Length) throw new ArgumentException("Every quality level needs a name and a shadow switch.");
        namesValue = levelNames;
        shadowsValue = levelShadows;
        level = Math.Clamp(current, 0, levelNames.Length - 1);
    }

    internal static void Reset()
    {
        namesValue = new[] { "Fast", "Beautiful" };
        shadowsValue = new[] { false, true };
        level = 1;
        vSyncCount = 1;
        changed = null;
    }
}
