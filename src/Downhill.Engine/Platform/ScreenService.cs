namespace Downhill.Engine;

/// <summary>
/// The window as one world sees it, and the mouse cursor's visibility. The host keeps the size
/// current. Orientation and auto-rotation are phone notions: on the desktop they are stored and
/// otherwise do nothing, so the game's orientation handling runs unchanged. Game code reads it
/// through <see cref="Screen"/> and <see cref="Cursor"/>.
/// </summary>
public sealed class ScreenService
{
    private readonly World world;
    private bool cursorVisible = true;

    internal ScreenService(World world)
    {
        this.world = world;
    }

    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public float dpi { get; private set; } = 96f;
    public bool fullScreen { get; private set; }

    /// <summary>Part of the screen not covered by notches or rounded corners; the whole window on the desktop.</summary>
    public Rect safeArea => new(0, 0, width, height);

    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool autorotateToPortrait { get; set; }
    public bool autorotateToPortraitUpsideDown { get; set; }
    public bool autorotateToLandscapeLeft { get; set; } = true;
    public bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Called by the host when the window changes.</summary>
    public void SetSize(int w, int h, bool isFullScreen)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        fullScreen = isFullScreen;
    }

    public void SetDpi(float value) => dpi = value > 0 ? value : 96f;

    /// <summary>Asks the host to switch between window and full screen.</summary>
    public void RequestFullScreen(bool value) => world.Application.Host.SetFullScreen(value);

    public bool cursorVisibility
    {
        get => cursorVisible;
        set
        {
            cursorVisible = value;
            world.Application.Host.SetCursorVisible(value);
        }
    }
}
