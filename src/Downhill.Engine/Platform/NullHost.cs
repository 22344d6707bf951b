namespace Downhill.Engine;

/// <summary>A host that records what was asked of it: used in tests and headless runs.</summary>
public sealed class NullHost : IHostServices
{
    public int QuitRequests { get; private set; }
    public bool CursorVisible { get; private set; } = true;
    public bool FullScreen { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Paths asked for by <see cref="SaveScreenshot"/>; nothing is written.</summary>
    public List<string> ScreenshotRequests { get; } = new();

    public void Quit() => QuitRequests++;
    public void SetCursorVisible(bool visible) => CursorVisible = visible;
    public void SetFullScreen(bool value) => FullScreen = value;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public bool SaveScreenshot(string path)
    {
        ScreenshotRequests.Add(path);
        return true;
    }
}
