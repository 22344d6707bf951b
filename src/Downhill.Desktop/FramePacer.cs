using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Downhill.Desktop;

/// <summary>
/// Keeps paced frames to their rate by sleeping out what is left of each frame's budget. The framework's own
/// fixed time step sleeps a millisecond at a time and spins through the last two, reading the clock all the
/// while: on the busiest scene that was about 14% of the main thread's time. Frames are due on a fixed
/// schedule, so the rate holds exactly; a frame that ends after its successor was due (a slow frame, or a
/// display whose vertical sync already paces the frames) is not waited for, and a schedule more than a frame
/// behind starts afresh instead of rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private long due;

    /// <summary>Sleeps until the next frame is due, <paramref name="budget"/> after the last one was.</summary>
    public void Wait(TimeSpan budget)
    {
        var step = (long)(budget.TotalSeconds * Stopwatch.Frequency);
        var now = Stopwatch.GetTimestamp();
        if (due == 0 || now - due > step)
        {
            due = now + step;
            return;
        }
        if (due > now) Sleep((due - now) / (double)Stopwatch.Frequency);
        due += step;
    }

    /// <summary>Where the system can sleep to the microsecond, the whole wait is asleep; elsewhere to the millisecond below it.</summary>
    private static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (OperatingSystem.IsLinux())
        {
            var wait = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            try
            {
                // An interrupted sleep ends early, which only makes one frame a little early.
                nanosleep(ref wait, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        var ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref TimeSpec duration, IntPtr remaining);
}
