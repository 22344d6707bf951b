using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop.Tests;

public sealed class RunStatisticsTests
{
    [Fact]
    public void PercentilesMatchTheExactNearestRankToWithinTheReportsRounding()
    {
        var rng = new Random(7);
        var stats = new RunStatistics();
        var all = new List<double>();
        for (var i = 0; i < 50_000; i++)
        {
            // Mostly fast frames, a tail of slow ones and a few hitches past the fine range.
            var ms = i % 1000 == 0 ? 10 + rng.NextDouble() * 40 : rng.NextDouble() < 0.05 ? 1 + rng.NextDouble() * 4 : rng.NextDouble() * 0.4;
            stats.Add(60 + i, ms, i == 0 ? 500 : 0);
            all.Add(ms);
        }
        all.Sort();

        foreach (var p in new[] { 1.0, 50, 90, 99, 99.9, 99.99, 100 })
        {
            var exact = all[(int)Math.Ceiling(p / 100 * all.Count) - 1];
            var tolerance = exact < 10 ? 0.00005 : 0.005;
            Assert.InRange(stats.Percentile(p), exact - tolerance, exact + tolerance);
        }
        Assert.Equal(all[^1], stats.Max);
        Assert.Equal(all.Count(ms => ms > 4), stats.FramesOverLongFrame);
        Assert.Equal(0.01, stats.AllocatedBytesPerFrame);
        // The one frame that allocated is named, so a run's bytes per frame can be traced to their frame.
        Assert.Equal([(60, 500L)], stats.Allocating.ToArray().Select(f => (f.Frame, f.AllocatedBytes)));
        Assert.Equal((50_000L, 60), (stats.MeasuredFrames, stats.MeasureStartFrame));
    }

    [Fact]
    public void TheFiveLongestFramesAreKeptLongestFirstWithWhatRanInThem()
    {
        var stats = new RunStatistics();
        var activity = new FrameActivity();
        double[] times = [0.2, 6.5, 0.3, 12.0, 4.5, 0.1, 9.0, 5.0, 7.5, 0.2];
        for (var i = 0; i < times.Length; i++)
        {
            activity.BeginFrame();
            if (times[i] > 4) activity.Note(i % 2 == 0 ? "ragdoll build" : "pool growth");
            if (i == 3) activity.Note("terrain mesh build");
            stats.Add(100 + i, times[i], 0, activity, i == 6 ? 1 : 0, cpuMilliseconds: i == 3 ? 1.5 : i == 6 ? 8.5 : -1);
        }

        var longest = stats.Longest.ToArray();
        Assert.Equal([103, 106, 108, 101, 107], longest.Select(f => f.Frame));
        Assert.Equal([12.0, 9.0, 7.5, 6.5, 5.0], longest.Select(f => f.Milliseconds));
        Assert.Equal(["pool growth", "terrain mesh build"], longest[0].Activity.Take(longest[0].ActivityCount));
        Assert.Equal(1, longest[1].Collections);
        // The longest frame ran 1.5 ms of its 12 on the CPU: it waited for a core, it did not work long.
        Assert.Equal([1.5, 8.5, -1, -1, -1], longest.Select(f => f.CpuMilliseconds));
        // Six frames were long by the clock, one of them for the work done in it.
        Assert.Equal(1, stats.FramesOverLongFrameCpu);
        Assert.Equal(6, stats.FramesOverLongFrame);
    }

    [Fact]
    public void EmptyStatisticsReportZeroAndNoStart()
    {
        var stats = new RunStatistics();

        Assert.Equal((0L, -1, 0.0, 0.0), (stats.MeasuredFrames, stats.MeasureStartFrame, stats.Percentile(99), stats.AllocatedBytesPerFrame));
        Assert.Equal(0, stats.Longest.Length);
    }

    [Fact]
    public void AHeadlessRunOfTheLargestFrameCountStartsWithoutReservingMemoryPerFrame()
    {
        World.Reset();
        var host = new HeadlessHost();
        // Quit before the first frame: all that is left to see is whether setting up the run survives.
        host.Quit();
        var options = HostOptions.Parse(["--headless", "--frames", int.MaxValue.ToString()], out var error);
        Assert.True(options is not null, error);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, HeadlessRunner.Run(options, host));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8L * 1024 * 1024);
    }
}
