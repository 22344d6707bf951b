using Downhill.Engine;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// The scene number and test mode as the score keeper and level manager see them. The scene's own
/// manager is the authority; a scene built without one (a tool, a trimmed test scene) falls back to
/// the loaded scene's name ("Level_Main" is 0, "Level_0N" is N) and to the stored test flag, which
/// is where every scene other than the main one learns it anyway.
/// </summary>
internal static class CurrentScene
{
    private const string PlayingScenePrefix = "Level_0";

    public static PlayerScene? Manager(PlayerScene? cached)
    {
        if (Component.IsAlive(cached)) return cached;
        var current = PlayerScene.Instance;
        return Component.IsAlive(current) ? current : null;
    }

    public static int Number(PlayerScene? manager) => manager?.GetScene() ?? FromName(World.Current.Scenes.activeScene.name);

    public static bool TestMode(PlayerScene? manager) => manager?.GetTestMode() ?? PlayerPrefs.GetInt(PreferenceKeys.TestMode) > 0;

    /// <summary>Scene number encoded in a scene name; 0 for the main scene and for names it cannot read.</summary>
    public static int FromName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == PlayerScene.MainSceneName) return 0;
        if (!name.StartsWith(PlayingScenePrefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(name.AsSpan(PlayingScenePrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
