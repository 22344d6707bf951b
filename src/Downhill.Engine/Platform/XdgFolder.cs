namespace Downhill.Engine;

/// <summary>The folders of the XDG convention where the game keeps its files.</summary>
internal static class XdgFolder
{
    /// <summary>
    /// <c>variable/downhill/fileName</c>, or <c>home/fallback.../downhill/fileName</c> when the variable is
    /// relative or empty, as the convention asks, so a stray setting cannot scatter files in the working folder.
    /// </summary>
    public static string GameFile(string? variable, string home, string fileName, params ReadOnlySpan<string> fallback)
    {
        var root = !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable)
            ? variable
            : Path.Combine(home, Path.Combine(fallback));
        return Path.Combine(root, "downhill", fileName);
    }
}
