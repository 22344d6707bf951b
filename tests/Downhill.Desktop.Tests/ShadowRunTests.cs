namespace Downhill.Desktop.Tests;

/// <summary>The real-time shadows of the higher quality level, in the built game's own window.</summary>
public sealed class ShadowRunTests
{
    [Fact]
    public void APlayingSceneAtTheDefaultQualityDrawsRealTimeShadowsWithoutAFault()
    {
        using var game = new GameProcess();
        var shot = Path.Combine(game.Folder, "shot.png");

        var code = game.Run(true, "--windowed", "--width", "640", "--height", "360", "--scene", "1", "--level", "3", "--test-mode", "--autoplay",
            "--frames", "240", "--screenshot", shot, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        // The level's sun offers shadows and the starting quality level allows them.
        Assert.Contains("Host: real-time shadows on", game.Stdout);
        Assert.DoesNotContain("ERROR", game.Stdout);
        Assert.True(File.Exists(shot));
    }
}
