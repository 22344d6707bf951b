namespace Downhill.Desktop;

/// <summary>Per-frame simulation cost and allocation of the measured frames of a run; everything preallocated.</summary>
internal sealed class RunStatistics
{
    private readonly double[] frameMs;

    public RunStatistics(int capacity)
    {
        frameMs = new double[Math.Max(1, capacity)];
    }

    public int MeasuredFrames { get; private set; }
    public int MeasureStartFrame { get; private set; } = -1;
    public long AllocatedBytes { get; private set; }

    public void Add(int frame, double milliseconds, long allocatedBytes)
    {
        if (MeasuredFrames == frameMs.Length) return;
        if (MeasureStartFrame < 0) MeasureStartFrame = frame;
        frameMs[MeasuredFrames++] = milliseconds;
        AllocatedBytes += allocatedBytes;
    }

    public double AllocatedBytesPerFrame => MeasuredFrames == 0 ? 0 : (double)AllocatedBytes / MeasuredFrames;

    /// <summary>The p-th percentile (0..100) by nearest rank; 0 with nothing measured.</summary>
    public double Percentile(double p)
    {
        if (MeasuredFrames == 0) return 0;
        var sorted = new double[MeasuredFrames];
        Array.Copy(frameMs, sorted, MeasuredFrames);
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * MeasuredFrames);
        return sorted[Math.Clamp(rank - 1, 0, MeasuredFrames - 1)];
    }

    public double Max
    {
        get
        {
            var max = 0.0;
            for (var i = 0; i < MeasuredFrames; i++) max = Math.Max(max, frameMs[i]);
            return max;
        }
    }
}
