using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// With --alloc-probe: counts the managed bytes the window's main thread allocates in each part of a
/// frame, over the frames after the warm-up while the game says it is ready, and logs the sums at the
/// end. The fps line only tells that a frame allocates; this tells where.
/// </summary>
internal sealed class HostAllocationProbe
{
    /// <summary>Frames left out at the start: loading, pool warm-up and the first draw of every mesh and glyph.</summary>
    public const int WarmUpFrames = 300;

    /// <summary>The parts of a frame, in the order they run.</summary>
    public enum Part
    {
        /// <summary>From the end of one draw to the next update: the framework's present, event pump and timing.</summary>
        Framework,
        Input,
        HostKeys,
        Game,
        UpdateRest,
        Scene,
        UiBuild,
        UiDraw,
        /// <summary>Saving a screenshot (a PNG is made on the spot): only in a frame that takes one.</summary>
        Screenshot,
        /// <summary>The fps line, written every few seconds, not per frame.</summary>
        Meter,
        DrawRest,
        Count,
    }

    private readonly long[] bytes = new long[(int)Part.Count];
    private long last = GC.GetAllocatedBytesForCurrentThread();
    private int frame;
    private bool measuring;
    private int measuredFrames;
    private int firstMeasuredFrame = -1;

    /// <summary>At the start of an update: closes the framework's part of the frame before and decides whether this frame counts.</summary>
    public void BeginUpdate(bool ready)
    {
        Mark(Part.Framework);
        frame++;
        measuring = frame > WarmUpFrames && ready;
        if (!measuring) return;
        measuredFrames++;
        if (firstMeasuredFrame < 0) firstMeasuredFrame = frame;
    }

    /// <summary>Books what was allocated since the last mark to <paramref name="part"/>.</summary>
    public void Mark(Part part)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (measuring) bytes[(int)part] += now - last;
        last = now;
    }

    public long BytesIn(Part part) => bytes[(int)part];

    public int MeasuredFrames => measuredFrames;

    public void LogTotals()
    {
        if (measuredFrames == 0)
        {
            Log.Info("Host: allocation probe measured no frame");
            return;
        }
        long total = 0;
        foreach (var b in bytes) total += b;
        var parts = new System.Text.StringBuilder();
        for (var i = 0; i < (int)Part.Count; i++)
        {
            if (i > 0) parts.Append(", ");
            parts.Append((Part)i).Append(' ').Append(bytes[i]);
        }
        Log.Info($"Host: allocation probe over {measuredFrames} frames from frame {firstMeasuredFrame}: {total} bytes in all ({parts})");
    }
}
