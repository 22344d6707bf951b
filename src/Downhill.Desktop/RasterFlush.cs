using System.Runtime.InteropServices;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// Hands the commands queued so far to the renderer without waiting for them. A software renderer
/// (llvmpipe) only starts filling pixels when the frame is flushed, so without this its worker
/// threads sit idle while the frame is being described and the whole fill happens at the end, in
/// series with it. Flushing after each large batch lets the filling of one part overlap the
/// describing of the next. On a hardware driver a flush is cheap and changes nothing.
/// </summary>
internal sealed class RasterFlush
{
    /// <summary>
    /// Triangles sent since the last flush after which the next draw flushes: a third to a half of
    /// a busy frame's world. Each flush costs the renderer a hand-over to its threads, so not after
    /// every draw.
    /// </summary>
    public const int TriangleBudget = 12000;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFlush();

    private readonly GlFlush? flush;
    private int sinceFlush;

    public RasterFlush()
    {
        flush = Find();
    }

    /// <summary>False: the frame goes to the renderer in one piece when shown (see <see cref="FlushPolicy"/>).</summary>
    public bool Overlap { get; set; }

    public void BeginFrame() => sinceFlush = 0;

    /// <summary>Counts a draw; flushes when enough has piled up since the last flush.</summary>
    public void Sent(int triangles)
    {
        sinceFlush += triangles;
        if (sinceFlush >= TriangleBudget) Now();
    }

    /// <summary>Flushes at a natural break between passes (after the ground, after the opaque world, at the end of a view).</summary>
    public void Break() => Now();

    private void Now()
    {
        sinceFlush = 0;
        if (flush is null || !Overlap) return;
        flush();
    }

    private static GlFlush? Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) continue;
            var address = GetProc(getProc, "glFlush");
            if (address != IntPtr.Zero) return Marshal.GetDelegateForFunctionPointer<GlFlush>(address);
        }
        Log.Info("Host: glFlush not found; frames are flushed only when shown");
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    private static IntPtr GetProc(IntPtr getProc, string name) => Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getProc)(name);
}
