using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>The machine as a headless run sees it: no window, no cursor, no browser; a quit ends the run.</summary>
internal sealed class HeadlessHost : IHostServices
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void SetCursorVisible(bool visible)
    {
    }

    public void SetFullScreen(bool value)
    {
    }

    public bool OpenUrl(string url)
    {
        Log.Info("Host: headless run, not opening a browser");
        return false;
    }
}
