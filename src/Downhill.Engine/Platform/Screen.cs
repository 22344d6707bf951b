namespace Downhill.Engine;

/// <summary>
/// The window as the game sees it. The host keeps the size current. Orientation and auto-rotation
/// are phone notions: on the desktop they are stored and otherwise do nothing, so the game's
/// orientation handling runs unchanged.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; private set; } = 96f;
    public static bool fullScreen { get; private set; }

    /// <summary>Part of the screen not covered by notches or rounded corners; the whole window on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Called by the host when the window changes.</summary>
    public static void SetSize(int w, int h, bool isFullScreen)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        fullScreen = isFullScreen;
    }

    public static void SetDpi(float value) => dpi = value > 0 ? value : 96f;

    /// <summary>Asks the host to switch between window and full screen.</summary>
    public static void RequestFullScreen(bool value) => Application.Host.SetFullScreen(value);

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        dpi = 96f;
        fullScreen = false;
        orientation = ScreenOrientation.LandscapeLeft;
        autorotateToPortrait = false;
        autorotateToPortraitUpsideDown = false;
        autorotateToLandscapeLeft = true;
        autorotateToLandscapeRight = true;
    }
}
