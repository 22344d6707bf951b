namespace Downhill.Engine.Rendering;

/// <summary>
/// The named quality levels of one world; the host reads whether the current one draws real-time
/// shadows. Game code reaches it through <see cref="QualitySettings"/>.
/// </summary>
public sealed class QualityService
{
    private string[] namesValue = { "Fast", "Beautiful" };
    private bool[] shadowsValue = { false, true };
    private int level = 1;

    public string[] names => namesValue;
    public int vSyncCount { get; set; } = 1;

    public int GetQualityLevel() => level;

    public void SetQualityLevel(int index)
    {
        level = Math.Clamp(index, 0, namesValue.Length - 1);
        changed?.Invoke(level);
    }

    /// <summary>Real-time shadows at the current level.</summary>
    public bool shadows => shadowsValue[level];

    public event Action<int>? changed;

    /// <summary>Replaces the level table (names with their shadow switch).</summary>
    public void Configure(string[] levelNames, bool[] levelShadows, int current)
    {
        if (levelNames.Length == 0 || levelNames.Length != levelShadows.Length) throw new ArgumentException("Every quality level needs a name and a shadow switch.");
        namesValue = levelNames;
        shadowsValue = levelShadows;
        level = Math.Clamp(current, 0, levelNames.Length - 1);
    }
}
