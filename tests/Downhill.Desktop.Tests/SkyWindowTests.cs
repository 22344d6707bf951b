using StbImageSharp;

namespace Downhill.Desktop.Tests;

public class SkyWindowTests
{
    /// <summary>
    /// The top row of a run's picture is sky, not the horizon colour the screen is cleared to: blue
    /// overhead in the morning, near-black at night. Clouds may cross it, so the row's median decides.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheSkyDomeIsDrawnAboveTheSlope(int scene)
    {
        using var game = new GameProcess();
        var shot = Path.Combine(game.Folder, "sky.png");

        var code = game.Run(true, "--windowed", "--width", "1280", "--height", "720", "--scene", scene.ToString(), "--level", "1", "--autoplay",
            "--frames", "300", "--screenshot", shot, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var blueness = new List<float>();
        var brightness = new List<float>();
        const int y = 4;
        for (var x = 0; x < image.Width; x++)
        {
            var i = (y * image.Width + x) * 4;
            float r = image.Data[i] / 255f, g = image.Data[i + 1] / 255f, b = image.Data[i + 2] / 255f;
            blueness.Add(b - r);
            brightness.Add((r + g + b) / 3f);
        }
        blueness.Sort();
        brightness.Sort();
        var medianBlueness = blueness[blueness.Count / 2];
        var medianBrightness = brightness[brightness.Count / 2];
        if (scene == 1) Assert.True(medianBlueness > 0.25f, $"top row blue minus red {medianBlueness:0.00}; the morning horizon colour has 0.12");
        else Assert.True(medianBrightness < 0.19f, $"top row brightness {medianBrightness:0.00}; the night horizon colour has 0.24");
    }
}
