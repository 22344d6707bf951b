namespace Downhill.Engine.Rendering;

/// <summary>Named quality levels of the current world (<see cref="QualityService"/>); the host reads whether the current one draws real-time shadows.</summary>
public static class QualitySettings
{
    private static QualityService S => World.Current.Quality;

    public static string[] names => S.names;
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }

    public static int GetQualityLevel() => S.GetQualityLevel();

    public static void SetQualityLevel(int index) => S.SetQualityLevel(index);

    /// <summary>Real-time shadows at the current level.</summary>
    public static bool shadows => S.shadows;

    public static event Action<int>? changed
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    /// <summary>Replaces the level table (names with their shadow switch).</summary>
    public static void Configure(string[] levelNames, bool[] levelShadows, int current) => S.Configure(levelNames, levelShadows, current);
}
