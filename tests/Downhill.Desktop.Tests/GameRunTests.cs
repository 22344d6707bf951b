/*
 * Runs the game as a separate process and judges it from outside, by its exit code, output streams
 * and the files it leaves behind. Each test makes its own GameProcess, calls Run once with a
 * command line, then checks the code: 0 for a completed run, 2 for a refused one. Runs that
 * complete are examined further through a PNG or a JSON report, written to a path in the process's
 * folder and read back while the GameProcess is still in scope. Captured output goes into many
 * failure messages, since it holds the game's own account of what happened.
 */
using System.Text.Json;
using StbImageSharp;

namespace Downhill.Desktop.Tests;

/// <summary>The built game run as a player or a CI job would run it.</summary>
public sealed class GameRunTests
{
    [Fact]
    public void ScreenshotInAWindowShowsAPictureOfTheAskedSize()
    {
        using var game = new GameProcess();
        var shot = Path.Combine(game.Folder, "shot.png");

        // A window needs true as the first argument: a --windowed run given false ends with exit
        // code 2 and "no display", as a later test expects.
        var code = game.Run(true, "--windowed", "--width", "1280", "--height", "720", "--frames", "120", "--screenshot", shot, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var counts = new Dictionary<int, int>();
        var data = image.Data;
        // Steps by four because the image was requested as RGBA. The key packs red, green and blue
        // and leaves alpha out: 255, 128, 0 becomes 255 + 128 * 256 = 33023.
        for (var i = 0; i < data.Length; i += 4)
        {
            var rgb = data[i] | (data[i + 1] << 8) | (data[i + 2] << 16);
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        var largest = counts.Values.Max();
        Assert.True(counts.Count >= 32, $"only {counts.Count} colours in the picture");
        // At 1280x720 the limit is 829,440 of 921,600 pixels, so a blank or nearly blank picture
        // fails even when its size is right.
        Assert.True(largest < image.Width * image.Height * 0.9, $"one colour covers {largest * 100.0 / (image.Width * image.Height):0}% of the picture");
    }

    [Fact]
    public void HeadlessRunWritesItsReport()
    {
        using var game = new GameProcess();
        var report = Path.Combine(game.Folder, "report.json");

        var code = game.Run(false, "--headless", "--frames", "600", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("errors").GetInt32() == 0, game.Stderr);
        // 600 frames must add up to 10 seconds of game time, a fixed 60 frames a second however
        // fast the machine runs them.
        Assert.Equal(10.0, root.GetProperty("gameTimeSeconds").GetDouble(), 2);
        Assert.True(root.GetProperty("measureStartFrame").GetInt32() >= 60);
        // With no measured frames, the allocation average checked below would prove nothing.
        Assert.True(root.GetProperty("measuredFrames").GetInt32() > 0);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("game").ValueKind);
        // The idle start screen past its first timed events (the pulse's second cycle, the first disable) feeds the collector nothing.
        Assert.Equal(0.0, root.GetProperty("allocatedBytesPerFrame").GetDouble());
    }

    /// <summary>
    /// The first text stops after a key and the second is not JSON. The third is well formed, so it
    /// gets past a parser and tests how the values are handled, including text where a number
    /// belongs.
    /// </summary>
    [Theory]
    // a damaged settings file, and stored values far out of range
    [InlineData("{\"version\":1,\"ints\":{\"LastLevel\":")]
    [InlineData("\u0000\u0001 not json at all")]
    [InlineData("{\"version\":1,\"ints\":{\"LastLevel\":9999,\"LastCameraV2\":-7,\"TiltControl\":42,\"RunCount\":-3},\"floats\":{\"SoundVolume\":-5,\"MusicVolume\":1e30,\"TiltSensitivity\":\"NaN\"},\"strings\":{}}")]
    public void BadStoredSettingsAreSurvivedAndTheRunGoesOn(string stored)
    {
        using var game = new GameProcess();
        // Must be written before Run, because the process is pointed at this file through --prefs.
        File.WriteAllText(game.PrefsPath, stored);
        var report = Path.Combine(game.Folder, "report.json");

        var code = game.Run(false, "--headless", "--frames", "900", "--scene", "1", "--level", "1", "--autoplay", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("errors").GetInt32() == 0, game.Stdout + game.Stderr);
        Assert.Equal("Playing", root.GetProperty("state").GetString());
        // Being in the Playing state is not enough: the distance shows that the autoplay run
        // really moved on after the bad settings were read.
        Assert.True(root.GetProperty("game").GetProperty("distance").GetDouble() > 50, game.Stdout);
    }

    [Fact]
    public void HeadlessRunStartsInTheAskedSceneAndLevel()
    {
        using var game = new GameProcess();
        var report = Path.Combine(game.Folder, "report.json");

        var code = game.Run(false, "--headless", "--frames", "300", "--scene", "2", "--level", "3", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // Scene and level get different numbers so that swapping them would show. The scene is at
        // the report's root, the level inside its "game" object.
        Assert.Equal(2, root.GetProperty("scene").GetInt32());
        Assert.Equal(3, root.GetProperty("game").GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("errors").GetInt32() == 0, game.Stderr);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-5")]
    [InlineData("--width", "800")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "10", "--screenshot", "x.png")]
    [InlineData("--report", "r.json")]
    [InlineData("--screenshot")]
    public void MalformedOptionsAreAUsageError(params string[] args)
    {
        using var game = new GameProcess();

        var code = game.Run(false, args);

        Assert.Equal(2, code);
        Assert.Contains("usage:", game.Stderr);
    }

    [Fact]
    public void AWindowWithoutAnyDisplayIsAUsageError()
    {
        using var game = new GameProcess();

        var code = game.Run(false, "--windowed", "--frames", "1", "--prefs", game.PrefsPath);

        Assert.Equal(2, code);
        Assert.Contains("no display", game.Stderr);
    }

    [Fact]
    public void TheDriverShootsAtThePracticeTargetOfTheFiringScreen()
    {
        using var game = new GameProcess();
        var report = Path.Combine(game.Folder, "report.json");

        var code = game.Run(false, "--headless", "--scene", "1", "--level", "1", "--autoplay", "--screen", "firing", "--frames", "600", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("errors").GetInt32() == 0 && root.GetProperty("warnings").GetInt32() == 0, game.Stdout);
        // Ten shots in 600 frames is about one per second of game time. On failure the whole
        // "game" object is printed.
        Assert.True(root.GetProperty("game").GetProperty("shotsFired").GetInt32() >= 10, root.GetProperty("game").ToString());
    }
}
