using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>
/// Tells whether a window can be seen at all. With no display SDL quietly falls back to an
/// invisible off-screen window, so the game would seem to run while nobody can see it.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can be shown before SDL starts, or null when a display is there.</summary>
    public static string? MissingDisplayReason(Func<string, string?> env)
    {
        var driver = env("SDL_VIDEODRIVER");
        if (IsInvisibleDriver(driver)) return $"SDL_VIDEODRIVER is '{driver}', which shows no window";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
        {
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run -a, or use --headless)";
        }
        return null;
    }

    public static bool IsInvisibleDriver(string? driver) =>
        string.Equals(driver, "offscreen", StringComparison.OrdinalIgnoreCase) ||
        string.Equals(driver, "dummy", StringComparison.OrdinalIgnoreCase);

    /// <summary>The video driver SDL chose once the window exists, or null when it cannot be asked.</summary>
    public static string? CurrentVideoDriver()
    {
        try
        {
            var name = SDL_GetCurrentVideoDriver();
            return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    [DllImport("SDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();
}
