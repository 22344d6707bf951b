using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>A development aid: saves numbered screenshots into the user's pictures folder.</summary>
public sealed class CaptureScreenshot : Component
{
    /// <summary>"ScreenShotN_WxH.png" in the pictures folder (see <see cref="ScreenCapture.PicturesFile"/>).</summary>
    public static string FileFor(int number) =>
        ScreenCapture.PicturesFile("ScreenShot" + number + "_" + Screen.width + "x" + Screen.height + ".png");

    /// <summary>Asks for the next frame to be saved; returns the path, or null when the host draws no frames.</summary>
    public string? SaveScreenshot(int number)
    {
        var path = FileFor(number);
        if (ScreenCapture.CaptureScreenshot(path)) return path;
        Log.Warning("CaptureScreenshot: this host takes no screenshots");
        return null;
    }
}
