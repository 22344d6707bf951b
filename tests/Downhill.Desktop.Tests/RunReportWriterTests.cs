/*
 * Feeds RunReportWriter known figures and reads the resulting JSON back. A report joins three
 * sources: the arguments and RunStatistics given to the writer, the state of the current World
 * with its scene and log counts, and the "game" object filled by the callbacks registered with
 * RunReport. The tests share that global state, so each resets the World before it registers
 * anything.
 */
using System.Text.Json;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop.Tests;

public sealed class RunReportWriterTests
{
    private static JsonElement WriteReport(int frames, RunStatistics stats)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            RunReportWriter.Write(json, frames, stats, 3);
        }
        // Clone detaches the element from its JsonDocument, so callers can keep it without owning
        // the document.
        return JsonDocument.Parse(buffer.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void ReportCarriesTheRunFiguresAndTheGamesOwn()
    {
        World.Reset();
        World.Current.Scenes.Register("Level_Main", () => { });
        World.Current.Scenes.LoadScene("Level_Main");
        World.Current.Loop.Tick(1f / 60f);
        Log.Warning("a warning");
        RunReport.AddContributor(game =>
        {
            game["score"] = 1234;
            game["distance"] = 56.5f;
            game["pools"] = new Dictionary<string, object?> { ["trees"] = 40 };
            game["label"] = "x";
        });
        var stats = new RunStatistics();
        // Frame 60 is the shorter but allocates 48 bytes, frame 61 takes longer and allocates
        // nothing. So longestFrames must give 61 before 60, and allocatingFrames must hold 60
        // alone.
        stats.Add(60, 0.5, 48);
        stats.Add(61, 1.5, 0);

        var r = WriteReport(62, stats);

        Assert.Equal(62, r.GetProperty("frames").GetInt32());
        Assert.Equal(2, r.GetProperty("measuredFrames").GetInt32());
        Assert.Equal(60, r.GetProperty("measureStartFrame").GetInt32());
        Assert.Equal(1.5, r.GetProperty("simMsMax").GetDouble());
        Assert.Equal(0, r.GetProperty("framesOver4ms").GetInt32());
        Assert.Equal([61, 60], r.GetProperty("longestFrames").EnumerateArray().Select(f => f.GetProperty("frame").GetInt32()));
        Assert.Equal([(60, 48)], r.GetProperty("allocatingFrames").EnumerateArray().Select(f => (f.GetProperty("frame").GetInt32(), f.GetProperty("allocatedBytes").GetInt32())));
        Assert.Equal(3, r.GetProperty("gen0Collections").GetInt32());
        Assert.Equal(1, r.GetProperty("warnings").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(0, r.GetProperty("scene").GetInt32());
        Assert.Equal("Level_Main", r.GetProperty("sceneName").GetString());
        var game = r.GetProperty("game");
        Assert.Equal(1234, game.GetProperty("score").GetInt32());
        Assert.Equal(56.5, game.GetProperty("distance").GetDouble());
        Assert.Equal(40, game.GetProperty("pools").GetProperty("trees").GetInt32());
        Assert.Equal("x", game.GetProperty("label").GetString());
    }

    [Fact]
    public void AFailingContributorCountsAsAnErrorAndTheRestIsStillWritten()
    {
        // The failing callback is registered ahead of the good one, so a score of 7 in the report
        // shows that writing went on after the exception.
        World.Reset();
        RunReport.AddContributor(_ => throw new InvalidOperationException("broken"));
        RunReport.AddContributor(game => game["score"] = 7);

        var r = WriteReport(1, new RunStatistics());

        Assert.Equal(1, r.GetProperty("errors").GetInt32());
        Assert.Equal(7, r.GetProperty("game").GetProperty("score").GetInt32());
    }
}
