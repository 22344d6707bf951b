using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;

namespace Downhill.Game.Core;

/// <summary>
/// Runs once when the application starts: frame pacing, screen set-up, the stored start counter
/// and the platform configuration. It lives under the persistent root, so a scene loaded later
/// that brings its own copy along does not count a second start.
/// </summary>
public sealed class PlayerStartInit : Component
{
    public static string keyRunCount = PreferenceKeys.RunCount;

    public int runCount;

    /// <summary>The stored start count, or 1 when none is stored yet.</summary>
    public static int RunCount => PlayerPrefs.HasKey(keyRunCount) ? PlayerPrefs.GetInt(keyRunCount) : 1;

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        QualitySettings.vSyncCount = 1;
        // Before any setting is read: the persistent root wakes first.
        StoredValueCheck.Run();
        // The quality chosen last time, before anything is drawn with the default one.
        if (PlayerPrefs.HasKey(PreferenceKeys.QualityLevel)) QualitySettings.SetQualityLevel(PlayerPrefs.GetInt(PreferenceKeys.QualityLevel));
    }

    protected override void Start()
    {
        try
        {
            // Rotation has no meaning on the desktop; the screen keeps the values so the phone
            // behaviour stays readable in one place.
            Screen.autorotateToPortrait = true;
            Screen.autorotateToPortraitUpsideDown = true;
            Screen.autorotateToLandscapeLeft = true;
            Screen.autorotateToLandscapeRight = true;
            Screen.orientation = ScreenOrientation.AutoRotation;

            // A run that asked the host for a window (or for none) keeps it.
            if (GameLaunch.Options.FullScreen) Screen.RequestFullScreen(true);

            runCount = PlayerPrefs.HasKey(keyRunCount) ? PlayerPrefs.GetInt(keyRunCount) + 1 : 1;
            PlayerPrefs.SetInt(keyRunCount, runCount);
            PlayerPrefs.Save();

            _ = PlayerConfig.Instance;
        }
        catch (Exception e)
        {
            Log.Error($"PlayerStartInit::Start {e}");
        }
    }
}
