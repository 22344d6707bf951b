using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// Per-frame simulation cost and allocation of the measured frames of a run, in memory of a fixed size
/// whatever the run's length: frame times go into a histogram of 0.1 µs bins up to 10 ms and 10 µs bins
/// up to 1 s (one bin per 0.1 µs of the report's 4 decimals of a millisecond in the range that matters),
/// the maximum is kept exactly, and the five longest frames are kept with what ran in them, as are the first
/// five frames that allocated.
/// </summary>
internal sealed class RunStatistics
{
    public const double LongFrameMs = 4.0;
    public const int LongestKept = 5;

    private const double FineBinMs = 0.0001;
    private const int FineBins = 100_000;
    private const double FineLimitMs = FineBinMs * FineBins;
    private const double CoarseBinMs = 0.01;
    private const int CoarseBins = 99_000;

    private readonly int[] fine = new int[FineBins];
    private readonly int[] coarse = new int[CoarseBins + 1];
    private readonly LongFrame[] longest = new LongFrame[LongestKept];
    private int longestCount;
    private readonly LongFrame[] allocating = new LongFrame[LongestKept];
    private int allocatingCount;

    public RunStatistics()
    {
        for (var i = 0; i < longest.Length; i++) longest[i] = new LongFrame();
        for (var i = 0; i < allocating.Length; i++) allocating[i] = new LongFrame();
    }

    /// <summary>The first frames that allocated, in order: where a run's bytes per frame came from.</summary>
    public ReadOnlySpan<LongFrame> Allocating => allocating.AsSpan(0, allocatingCount);

    public long MeasuredFrames { get; private set; }
    public int MeasureStartFrame { get; private set; } = -1;
    public long AllocatedBytes { get; private set; }
    public double Max { get; private set; }

    /// <summary>Measured frames whose simulation took longer than <see cref="LongFrameMs"/>.</summary>
    public long FramesOverLongFrame { get; private set; }

    /// <summary>
    /// Measured frames whose main thread ran longer than <see cref="LongFrameMs"/> on the CPU: the frames that were
    /// long for the work in them, not because a busy machine gave the thread no core for a while.
    /// </summary>
    public long FramesOverLongFrameCpu { get; private set; }

    /// <summary>The longest frames, longest first.</summary>
    public ReadOnlySpan<LongFrame> Longest => longest.AsSpan(0, longestCount);

    /// <param name="cpuMilliseconds">CPU time the main thread ran in the frame; negative when not known.</param>
    public void Add(int frame, double milliseconds, long allocatedBytes, FrameActivity? activity = null, int collections = 0, double cpuMilliseconds = -1)
    {
        if (MeasureStartFrame < 0) MeasureStartFrame = frame;
        MeasuredFrames++;
        AllocatedBytes += allocatedBytes;
        if (milliseconds > Max) Max = milliseconds;
        if (milliseconds > LongFrameMs) FramesOverLongFrame++;
        if (cpuMilliseconds > LongFrameMs) FramesOverLongFrameCpu++;
        if (milliseconds < FineLimitMs) fine[Math.Max(0, (int)(milliseconds / FineBinMs))]++;
        else coarse[Math.Min(CoarseBins, (int)((milliseconds - FineLimitMs) / CoarseBinMs))]++;
        KeepIfLong(frame, milliseconds, allocatedBytes, activity, collections, cpuMilliseconds);
        if (allocatedBytes > 0 && allocatingCount < LongestKept) Fill(allocating[allocatingCount++], frame, milliseconds, allocatedBytes, activity, collections, cpuMilliseconds);
    }

    public double AllocatedBytesPerFrame => MeasuredFrames == 0 ? 0 : (double)AllocatedBytes / MeasuredFrames;

    /// <summary>The p-th percentile (0..100) by nearest rank, to the middle of its bin; 0 with nothing measured.</summary>
    public double Percentile(double p)
    {
        if (MeasuredFrames == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * MeasuredFrames), 1, MeasuredFrames);
        long seen = 0;
        for (var i = 0; i < fine.Length; i++)
        {
            seen += fine[i];
            if (seen >= rank) return Math.Min(Max, (i + 0.5) * FineBinMs);
        }
        for (var i = 0; i < coarse.Length; i++)
        {
            seen += coarse[i];
            if (seen >= rank) return i == CoarseBins ? Max : Math.Min(Max, FineLimitMs + (i + 0.5) * CoarseBinMs);
        }
        return Max;
    }

    private void KeepIfLong(int frame, double milliseconds, long allocatedBytes, FrameActivity? activity, int collections, double cpuMilliseconds)
    {
        if (longestCount == LongestKept && milliseconds <= longest[LongestKept - 1].Milliseconds) return;
        // Insert in order; the slot that falls off the end is reused, so nothing is allocated.
        var slot = longestCount < LongestKept ? longest[longestCount++] : longest[LongestKept - 1];
        var at = longestCount - 1;
        while (at > 0 && longest[at - 1].Milliseconds < milliseconds)
        {
            longest[at] = longest[at - 1];
            at--;
        }
        longest[at] = slot;
        Fill(slot, frame, milliseconds, allocatedBytes, activity, collections, cpuMilliseconds);
    }

    private static void Fill(LongFrame slot, int frame, double milliseconds, long allocatedBytes, FrameActivity? activity, int collections, double cpuMilliseconds)
    {
        slot.Frame = frame;
        slot.Milliseconds = milliseconds;
        slot.AllocatedBytes = allocatedBytes;
        slot.Collections = collections;
        slot.CpuMilliseconds = cpuMilliseconds;
        slot.ActivityCount = activity?.CopyTo(slot.Activity) ?? 0;
    }

    /// <summary>One of the longest frames: when, how long, and what heavy work the game noted in it.</summary>
    internal sealed class LongFrame
    {
        public int Frame;
        public double Milliseconds;
        /// <summary>CPU time of the frame's thread (negative when not known): far below <see cref="Milliseconds"/>, the thread waited for a core.</summary>
        public double CpuMilliseconds = -1;
        public long AllocatedBytes;
        public int Collections;
        public readonly string[] Activity = new string[FrameActivity.Capacity];
        public int ActivityCount;
    }
}
