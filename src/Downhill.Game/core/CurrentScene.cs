using Downhill.Engine;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// The scene number and test mode as the score keeper and level manager see them. The scene's own
/// manager is the authority when it is present; without it the number comes from the loaded
/// scene's name ("Level_Main" is 0, "Level_0N" is N) and the test mode from the stored flag, which
/// is how every scene other than the main one learns it anyway.
/// </summary>
internal static class CurrentScene
{
    private const string MainSceneName = "Level_Main";
    private const string PlayingScenePrefix = "Level_0";

    public static int Number()
    {
        return FromName(World.Current.Scenes.activeScene.name);
    }

    public static bool TestMode()
    {
        return PlayerPrefs.GetInt(PreferenceKeys.TestMode) > 0;
    }

    /// <summary>Scene number encoded in a scene name; 0 for the main scene and for names it cannot read.</summary>
    public static int FromName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == MainSceneName) return 0;
        if (!name.StartsWith(PlayingScenePrefix, StringComparison.Ordinal)) return 0;
        return int.TryParse(name.AsSpan(PlayingScenePrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
