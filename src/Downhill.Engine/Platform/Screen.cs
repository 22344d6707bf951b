namespace Downhill.Engine;

/// <summary>
/// The window as the game sees it, that of the current world (<see cref="ScreenService"/>). The host
/// keeps the size current. Orientation and auto-rotation are phone notions: on the desktop they are
/// stored and otherwise do nothing, so the game's orientation handling runs unchanged.
/// </summary>
public static class Screen
{
    private static ScreenService S => World.Current.Screen;

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
    public static bool fullScreen => S.fullScreen;

    /// <summary>Part of the screen not covered by notches or rounded corners; the whole window on the desktop.</summary>
    public static Rect safeArea => S.safeArea;

    public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }
    public static bool autorotateToPortrait { get => S.autorotateToPortrait; set => S.autorotateToPortrait = value; }
    public static bool autorotateToPortraitUpsideDown { get => S.autorotateToPortraitUpsideDown; set => S.autorotateToPortraitUpsideDown = value; }
    public static bool autorotateToLandscapeLeft { get => S.autorotateToLandscapeLeft; set => S.autorotateToLandscapeLeft = value; }
    public static bool autorotateToLandscapeRight { get => S.autorotateToLandscapeRight; set => S.autorotateToLandscapeRight = value; }

    /// <summary>Called by the host when the window changes.</summary>
    public static void SetSize(int w, int h, bool isFullScreen) => S.SetSize(w, h, isFullScreen);

    public static void SetDpi(float value) => S.SetDpi(value);

    /// <summary>Asks the host to switch between window and full screen.</summary>
    public static void RequestFullScreen(bool value) => S.RequestFullScreen(value);
}
