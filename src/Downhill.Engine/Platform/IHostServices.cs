namespace Downhill.Engine;

/// <summary>What the game may ask of the machine it runs on. The desktop host implements it; tests use <see cref="NullHost"/>.</summary>
public interface IHostServices
{
    void Quit();
    void SetCursorVisible(bool visible);
    void SetFullScreen(bool value);
    /// <summary>Opens an http(s) address in the user's browser; returns false when it could not.</summary>
    bool OpenUrl(string url);
    /// <summary>Saves the next finished frame as a PNG at <paramref name="path"/>; false when this host draws nothing.</summary>
    bool SaveScreenshot(string path) => false;
}
