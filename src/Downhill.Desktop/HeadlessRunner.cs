using System.Diagnostics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>
/// Runs the game with no window and no graphics device: fixed 1/60 s frames as fast as the machine
/// allows, then writes the report. Frames before <see cref="WarmUpFrames"/> and frames while the
/// game says it is not ready (loading, pools warming) are left out of the figures.
/// </summary>
internal static class HeadlessRunner
{
    public const int WarmUpFrames = 60;
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// A headless run's frames take no real time, so its loading can finish long before the code compiled ahead on
    /// worker threads is done (a window's loading lasts seconds). The run waits for it once the first frames,
    /// which are never measured, have started the loading.
    /// </summary>
    private static void AwaitCodeWarmup()
    {
        if (Application.codeWarmup is not { IsDone: false } warmup) return;
        if (!warmup.Wait(CodeWarmupTimeout)) Log.Warning($"Host: the code compiled ahead was not done after {CodeWarmupTimeout.TotalSeconds:0} s; the run goes on without waiting");
    }

    private static readonly TimeSpan CodeWarmupTimeout = TimeSpan.FromSeconds(60);

    public static int Run(HostOptions options, HeadlessHost host)
    {
        var frames = options.Frames ?? 0;
        var stats = new RunStatistics();
        var loop = World.Current.Loop;
        var activity = World.Current.Activity;
        var gen0AtStart = -1;
        var gen0AtEnd = 0;
        var ran = 0;
        Log.Info($"Host: headless run of {frames} frames");
        for (var frame = 0; frame < frames && !host.QuitRequested; frame++)
        {
            if (frame == WarmUpFrames) AwaitCodeWarmup();
            var measure = frame >= WarmUpFrames && RunReport.MeasuringReady;
            if (measure && gen0AtStart < 0) gen0AtStart = GC.CollectionCount(0);
            activity.BeginFrame();
            var collectionsBefore = GC.CollectionCount(0);
            var allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = ThreadCpuClock.NowMs();
            var start = Stopwatch.GetTimestamp();
            loop.Tick(FrameSeconds);
            var end = Stopwatch.GetTimestamp();
            var cpuAfter = ThreadCpuClock.NowMs();
            var allocAfter = GC.GetAllocatedBytesForCurrentThread();
            var collections = GC.CollectionCount(0) - collectionsBefore;
            ran++;
            // A frame in which the game stopped being ready (a load or a screen change began) is not one of the measured ones.
            measure &= RunReport.MeasuringReady;
            if (measure)
            {
                stats.Add(frame, (end - start) * 1000.0 / Stopwatch.Frequency, allocAfter - allocBefore, activity, collections,
                    cpuBefore < 0 || cpuAfter < 0 ? -1 : cpuAfter - cpuBefore);
                gen0AtEnd = GC.CollectionCount(0);
            }
        }
        if (host.QuitRequested) Log.Info($"Host: the game quit after {ran} frames");
        var gen0 = gen0AtStart < 0 ? 0 : gen0AtEnd - gen0AtStart;
        Log.Info($"Host: headless run done: {ran} frames, {stats.MeasuredFrames} measured from frame {stats.MeasureStartFrame}, " +
                 $"sim p50 {stats.Percentile(50):0.000} ms, p99 {stats.Percentile(99):0.000} ms, {stats.AllocatedBytesPerFrame:0.#} bytes/frame, " +
                 $"{stats.FramesOverLongFrame} frames over {RunStatistics.LongFrameMs} ms");
        if (Application.codeWarmup is { } warmup)
        {
            Log.Info($"Host: {warmup.Compiled} methods compiled ahead in {warmup.Elapsed.TotalMilliseconds:0} ms{(warmup.IsDone ? "" : " (not finished)")}");
        }
        if (options.Report is null) return 0;
        return RunReportWriter.TryWrite(options.Report, ran, stats, gen0) ? 0 : 1;
    }
}
