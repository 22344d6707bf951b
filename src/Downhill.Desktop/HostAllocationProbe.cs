using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// With --alloc-probe: counts the managed bytes the window's main thread allocates in each part of a
/// frame, over the frames once the game has said it is ready (not loading, no screen changing) for a
/// while, and logs the sums at the end. The fps line only tells that a frame allocates; this tells where.
/// </summary>
internal sealed class HostAllocationProbe
{
    /// <summary>Ready frames in a row left out before counting: the first draw of a screen's meshes and glyphs.</summary>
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
    private int readyFrames;
    private bool measuring;
    private int measuredFrames;
    private int stretchStart = -1;
    private int lastAllocatingFrame = -1;

    /// <summary>At the start of an update: closes the framework's part of the frame before and decides whether this frame counts.</summary>
    public void BeginUpdate(bool ready)
    {
        Mark(Part.Framework);
        frame++;
        readyFrames = ready ? readyFrames + 1 : 0;
        var was = measuring;
        measuring = readyFrames > WarmUpFrames;
        if (!measuring) return;
        measuredFrames++;
        if (!was) stretchStart = frame;
    }

    /// <summary>Books what was allocated since the last mark to <paramref name="part"/>.</summary>
    public void Mark(Part part)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (measuring && now != last)
        {
            bytes[(int)part] += now - last;
            if (part is not (Part.Screenshot or Part.Meter)) lastAllocatingFrame = frame;
        }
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
        var last = lastAllocatingFrame < 0 ? "none" : lastAllocatingFrame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info($"Host: allocation probe over {measuredFrames} frames (the last stretch from frame {stretchStart}): {total} bytes in all ({parts}); last frame allocating outside screenshot and fps line: {last}");
    }
}
