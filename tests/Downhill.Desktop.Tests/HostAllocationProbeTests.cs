using System.Text.RegularExpressions;

namespace Downhill.Desktop.Tests;

/// <summary>
/// The real window on the virtual screen, with --alloc-probe: once a screen has settled, the host's
/// frames (input, game, drawing, UI, the framework's own loop) allocate nothing on the main thread.
/// Only allocation is checked, never time, so a busy machine changes nothing here.
/// </summary>
public sealed partial class HostAllocationProbeTests
{
    /// <summary>The stretch at the end of each run that must not allocate.</summary>
    private const int SteadyFrames = 600;

    [Theory]
    [InlineData("start screen", 1000)]
    [InlineData("level choice", 1300, "--scene", "1", "--screen", "levels")]
    [InlineData("pause", 1400, "--scene", "1", "--screen", "pause")]
    [InlineData("game over", 2000, "--scene", "1", "--screen", "gameover", "--autoplay", "--seed", "7")]
    public void ASettledScreenAllocatesNothingInTheWindow(string screen, int frames, params string[] args)
    {
        using var game = new GameProcess();
        var shot = Path.Combine(game.Folder, "shot.png");
        var all = new List<string> { "--windowed", "--width", "960", "--height", "540", "--frames", frames.ToString(), "--screenshot", shot, "--alloc-probe", "--prefs", game.PrefsPath };
        all.AddRange(args);

        var code = game.Run(true, all.ToArray());

        Assert.True(code == 0, $"{screen}: exit {code}\n{game.Stdout}\n{game.Stderr}");
        var log = File.ReadAllText(Path.Combine(game.Folder, "state", "downhill", "downhill.log"));
        var line = ProbeLine().Match(log);
        Assert.True(line.Success, $"{screen}: no allocation probe line in the log\n{log}");
        // The steady stretch runs from the later of the last counting stretch's start and the frame after the
        // last allocating one, to the end; the screenshot's frame and the fps line are left out of it.
        var quietFrom = int.Parse(line.Groups["start"].Value);
        if (line.Groups["last"].Value != "none") quietFrom = Math.Max(quietFrom, int.Parse(line.Groups["last"].Value) + 1);
        Assert.True(frames - quietFrom + 1 >= SteadyFrames, $"{screen}: quiet only from frame {quietFrom} of {frames}\n{line.Value}");
    }

    [GeneratedRegex(@"Host: allocation probe over \d+ frames \(the last stretch from frame (?<start>\d+)\): .*; last frame allocating outside screenshot and fps line: (?<last>none|\d+)")]
    private static partial Regex ProbeLine();
}
