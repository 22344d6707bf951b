using System.Globalization;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// Looks over the stored settings once at start-up. A value the game cannot use (an unknown
/// steering source, a volume or sensitivity that is not a number between 0 and 1, a switch that is
/// neither 0 nor 1) is logged and removed, so the setting's owner starts it again from its default.
/// Indices that their owners bound when they read them (level, camera) are only logged.
/// </summary>
public static class StoredValueCheck
{
    private static readonly (string key, int min, int max)[] Switches =
    {
        (PreferenceKeys.TestMode, 0, 1),
        (PreferenceKeys.FPSCounter, 0, 1),
        (PreferenceKeys.ShowGlobalLeaderboard, 0, 1),
        (PreferenceKeys.TiltControl, (int)Core.TiltControl.NotSet, (int)Core.TiltControl.Controller),
        (PreferenceKeys.InstructionStep, 0, 4),
        (PreferenceKeys.RunCount, 0, int.MaxValue),
        (PreferenceKeys.AdsFinished, 0, int.MaxValue),
    };

    // What each owner does with a value it cannot use, so the warning tells the player what really happens.
    private static readonly (string key, int min, int max, string fallback)[] BoundedByOwner =
    {
        (PreferenceKeys.LastLevel, 0, 10, "level 1 is selected instead"),
        (PreferenceKeys.LastCameraV2, 0, 16, "the default camera is used instead"),
        (PreferenceKeys.LastCamera, 0, 16, "the default camera is used instead"),
        (PreferenceKeys.QualityLevel, 0, 16, "the nearest quality level is used instead"),
    };

    private static readonly string[] Fractions =
    {
        PreferenceKeys.SoundVolume,
        PreferenceKeys.MusicVolume,
        PreferenceKeys.TiltSensitivity,
    };

    /// <summary>Returns how many stored values were out of range.</summary>
    public static int Run()
    {
        var found = 0;
        foreach (var (key, min, max) in Switches)
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            var v = PlayerPrefs.GetInt(key);
            if (v >= min && v <= max) continue;
            found++;
            Log.Warning($"Preferences: stored {key} = {v} is outside {min} to {Max(max)}; it starts again from its default");
            PlayerPrefs.DeleteKey(key);
        }
        foreach (var (key, min, max, fallback) in BoundedByOwner)
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            var v = PlayerPrefs.GetInt(key);
            if (v >= min && v <= max) continue;
            found++;
            Log.Warning($"Preferences: stored {key} = {v} is outside {min} to {max}; {fallback}");
        }
        foreach (var key in Fractions)
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            var v = PlayerPrefs.GetFloat(key);
            if (float.IsFinite(v) && v >= 0f && v <= 1f) continue;
            found++;
            Log.Warning($"Preferences: stored {key} = {v.ToString(CultureInfo.InvariantCulture)} is not between 0 and 1; it starts again from its default");
            PlayerPrefs.DeleteKey(key);
        }
        if (found > 0) PlayerPrefs.Save();
        return found;
    }

    private static string Max(int max) => max == int.MaxValue ? "any" : max.ToString(CultureInfo.InvariantCulture);
}
