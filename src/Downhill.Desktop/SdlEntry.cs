using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>Finds SDL's own functions, and through SDL the OpenGL functions of the window's context, for the few calls the graphics library does not offer.</summary>
internal static class SdlEntry
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>An OpenGL function of the window's context as a delegate, or null when SDL or the function cannot be found.</summary>
    public static T? FindGl<T>(string name) where T : Delegate
    {
        var getProc = Find<GetProcAddress>("SDL_GL_GetProcAddress");
        if (getProc is null) return null;
        var address = getProc(name);
        return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(address);
    }

    /// <summary>A function of SDL itself as a delegate, or null when SDL or the function cannot be found.</summary>
    public static T? Find<T>(string export) where T : Delegate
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
