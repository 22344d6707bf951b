using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>
/// How many fill threads the software renderer (llvmpipe) may start. By default it starts one per core, but the
/// game's own main thread needs a core too, and every hand-over wakes all the fill threads: on a 15-core machine
/// half as many threads fill a paced frame of the busiest scene in time for about 15% less CPU time, and a run
/// drawn as fast as possible draws more frames a second with them too (the main thread spends less waking them).
/// A value the player set in LP_NUM_THREADS is kept. Hardware drivers never read the variable.
/// </summary>
internal static class RendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Fill threads for a machine of <paramref name="cores"/> cores: half of them, at least 2 and at most 8.</summary>
    public static int For(int cores) => Math.Clamp((cores + 1) / 2, 2, 8);

    /// <summary>
    /// Sets the variable for the renderer to read when the window is made, unless the player set it; must run
    /// before that, and so before the log is open: returns the line to log once it is.
    /// </summary>
    public static string? Apply(Func<string, string?> env, int cores)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var own = env(Variable);
        if (!string.IsNullOrEmpty(own)) return $"Host: software renderer threads as set in {Variable} ({own})";
        var threads = For(cores);
        // The runtime keeps its own copy of the environment; the renderer reads the C library's.
        try
        {
            if (setenv(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0)
            {
                return $"Host: software renderer threads {threads} of {cores} cores";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return $"Host: could not set {Variable}; a software renderer starts one thread per core";
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);
}
