using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>Finds an OpenGL function of the window's context through SDL, for the few calls the graphics library does not offer.</summary>
internal static class GlEntry
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>The function as a delegate, or null when SDL or the function cannot be found.</summary>
    public static T? Find<T>(string name) where T : Delegate
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var library in libraries)
        {
            if (!NativeLibrary.TryLoad(library, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) continue;
            var address = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getProc)(name);
            if (address != IntPtr.Zero) return Marshal.GetDelegateForFunctionPointer<T>(address);
        }
        return null;
    }
}
