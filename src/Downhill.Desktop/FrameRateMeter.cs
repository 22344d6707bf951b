/*
 * Each FrameDrawn call feeds two counts, one reset at every interval log and one kept from
 * construction for LogTotal; construction and FrameDrawn must share a thread, because allocation
 * is read per thread.
 */
using System.Diagnostics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>Logs the frame rate of the window (and what a frame costs) every few seconds and once more at the end.</summary>
internal sealed class FrameRateMeter
{
    private const double IntervalSeconds = 5.0;
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private long intervalStart = Stopwatch.GetTimestamp();
    private long intervalAllocStart = GC.GetAllocatedBytesForCurrentThread();
    private int intervalFrames;
    private int totalFrames;

    public double LastFramesPerSecond { get; private set; }

    public void FrameDrawn(int drawCalls, int renderers, int triangles)
    {
        intervalFrames++;
        totalFrames++;
        var now = Stopwatch.GetTimestamp();
        var seconds = (now - intervalStart) / (double)Stopwatch.Frequency;
        if (seconds < IntervalSeconds) return;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        // Divides by the measured time, since an interval closes on the first frame past the
        // limit: 303 frames over 5.05 s give 60.0.
        LastFramesPerSecond = intervalFrames / seconds;
        Log.Info($"Host: {LastFramesPerSecond:0.0} fps over {seconds:0.0} s; {drawCalls} draw calls, {renderers} renderers, {triangles} triangles drawn, " +
                 $"{(alloc - intervalAllocStart) / (double)intervalFrames:0} bytes allocated per frame");
        intervalStart = now;
        // Read again instead of reusing alloc, so building and logging the message is not charged
        // to the next interval.
        intervalAllocStart = GC.GetAllocatedBytesForCurrentThread();
        intervalFrames = 0;
    }

    public void LogTotal()
    {
        var seconds = (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency;
        // Without a frame or any elapsed time there is no average to log.
        if (totalFrames == 0 || seconds <= 0) return;
        Log.Info($"Host: {totalFrames} frames drawn in {seconds:0.0} s, {totalFrames / seconds:0.0} fps on average");
    }
}
