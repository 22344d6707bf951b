using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>
/// CPU time the calling thread has run, in milliseconds: next to a frame's wall-clock time it tells a frame that
/// worked long from one whose thread was waiting for a core on a busy machine. Negative where the system has no
/// such clock.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public static double NowMs()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return -1;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
