namespace Downhill.Engine;

/// <summary>Screenshots of the game's own frames, saved where the user keeps pictures.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// <c>$XDG_PICTURES_DIR/downhill/fileName</c>, else <c>~/Pictures/downhill/fileName</c>: the user's pictures,
    /// never the game's install or source folder. Only the file name is taken from <paramref name="fileName"/>.
    /// </summary>
    public static string PicturesFile(string fileName) =>
        XdgFolder.GameFile(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Path.GetFileName(fileName), "Pictures");

    /// <summary>Asks the host to save the next finished frame at <paramref name="path"/>; false when it cannot.</summary>
    public static bool CaptureScreenshot(string path) => Application.Host.SaveScreenshot(path);
}
