using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>Finds OpenGL functions of the window's context through SDL, and SDL's own, for the few calls the graphics library does not offer.</summary>
internal static class GlEntry
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>The function as a delegate, or null when SDL or the function cannot be found.</summary>
    public static T? Find<T>(string name) where T : Delegate
    {
        var getProc = FindSdl<GetProcAddress>("SDL_GL_GetProcAddress");
        if (getProc is null) return null;
        var address = getProc(name);
        return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(address);
    }

    /// <summary>A function of SDL itself as a delegate, or null when SDL or the function cannot be found.</summary>
    public static T? FindSdl<T>(string export) where T : Delegate
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var library in libraries)
        {
            if (!NativeLibrary.TryLoad(library, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) continue;
            if (NativeLibrary.TryGetExport(sdl, export, out var address)) return Marshal.GetDelegateForFunctionPointer<T>(address);
        }
        return null;
    }
}
