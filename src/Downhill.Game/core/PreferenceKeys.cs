using System.Text;

namespace Downhill.Game.Core;

/// <summary>
/// Every key the game keeps in the preference store, in one place, with the values a reader uses
/// when a key is absent. Numbers inside keys are plain decimal (no leading zeros, a minus sign for
/// negatives), which is what both int formatting and StringBuilder.Append(int) produce.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Start count; the start-up routine stores 1 when absent.</summary>
    public const string RunCount = "RunCount";
    /// <summary>Test mode, 0 or 1; absent reads as 0.</summary>
    public const string TestMode = "TestMode";
    /// <summary>Frame-rate display, 0 or 1; the scene manager stores the test mode when absent.</summary>
    public const string FPSCounter = "FPSCounter";
    /// <summary>Sound volume 0..1; the volume applier stores its default when absent.</summary>
    public const string SoundVolume = "SoundVolume";
    /// <summary>Music volume slider 0..1; absent reads as 0.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Steering input source (a <see cref="Core.TiltControl"/> value); the first read picks and stores one.</summary>
    public const string TiltControl = "TiltControl";
    /// <summary>Steering sensitivity 0..1; the first reader stores <see cref="DefaultTiltSensitivity"/>.</summary>
    public const string TiltSensitivity = "TiltSensitivity";
    /// <summary>Progress through the in-game instructions; the first read yields 0 and stores 2.</summary>
    public const string InstructionStep = "InstructionStep";
    /// <summary>Leaderboard shows everyone (1) or friends only (0); absent reads as 0.</summary>
    public const string ShowGlobalLeaderboard = "ShowGlobalLeaderboard";
    /// <summary>Reward advertisements watched to the end; absent reads as 0.</summary>
    public const string AdsFinished = "AdsFinished";
    /// <summary>Answer to the rating prompt; absent means no answer yet.</summary>
    public const string RatedAndReviewed = "RatedAndReviewed";
    /// <summary>Index of the last chosen camera; falls back to <see cref="LastCamera"/>.</summary>
    public const string LastCameraV2 = "LastCameraV2";
    /// <summary>Older camera index, read only when <see cref="LastCameraV2"/> is absent.</summary>
    public const string LastCamera = "LastCamera";
    /// <summary>Graphics quality level chosen in the settings; absent keeps the platform's default.</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>Last selected level of the scene; absent means level 1.</summary>
    public const string LastLevel = "LastLevel";

    public const string HighScorePrefix = "HighScore_";
    public const string PlayCountPrefix = "PlayCount_";
    public const string StarScorePrefix = "StarScore_";
    public const string StarScoreStarPart = "_Star";

    /// <summary>Best score of a level never finished; this is what keeps a level locked.</summary>
    public const int HighScoreAbsent = -1;
    public const int PlayCountAbsent = 0;
    /// <summary>Threshold of a star that no score can reach.</summary>
    public const int StarScoreAbsent = int.MaxValue;
    public const float DefaultTiltSensitivity = 0.5f;
    public const int DefaultLastLevel = 1;

    /// <summary>"HighScore_" + scene + "_" + level.</summary>
    public static string HighScore(int scene, int level) => HighScorePrefix + scene + "_" + level;

    /// <summary>"PlayCount_" + scene + "_" + level.</summary>
    public static string PlayCount(int scene, int level) => PlayCountPrefix + scene + "_" + level;

    /// <summary>
    /// "StarScore_" + scene + "_" + level + "_Star" + star, built in the caller's reusable buffer
    /// (cleared first) because the star keys are the ones rebuilt most often.
    /// </summary>
    public static string StarScore(StringBuilder buffer, int scene, int level, int star)
    {
        buffer.Clear();
        buffer.Append(StarScorePrefix).Append(scene).Append('_').Append(level).Append(StarScoreStarPart).Append(star);
        return buffer.ToString();
    }
}
