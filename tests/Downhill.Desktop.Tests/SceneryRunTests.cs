using System.Text.Json;

namespace Downhill.Desktop.Tests;

public class SceneryRunTests
{
    /// <summary>
    /// Every scene's sky, edge markers and forest are built in a real run without errors, the typical
    /// frame of simulation stays within a 60 fps frame and nothing is allocated every frame.
    /// </summary>
    [Theory]
    [InlineData(1, "Morning", false)]
    [InlineData(2, "Overcast", false)]
    [InlineData(3, "Sunset", false)]
    [InlineData(4, "Night", true)]
    public void EachSceneRunsWithItsSkyMarkersAndForest(int scene, string sky, bool stars)
    {
        using var game = new GameProcess();
        var report = Path.Combine(game.Folder, "report.json");

        // A fixed seed gives a layout the pilot gets down without a crash: the first crash of a run
        // builds its ragdoll, which is not the per-frame allocation this run is about.
        var code = game.Run(false, "--headless", "--frames", "900", "--scene", scene.ToString(), "--level", "1", "--autoplay", "--seed", "1", "--report", report, "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        var figures = root.GetProperty("game");
        Assert.Equal(0, figures.GetProperty("crashes").GetInt32());
        Assert.True(root.GetProperty("errors").GetInt32() == 0, game.Stdout);
        Assert.Equal(sky, figures.GetProperty("sky").GetString());
        Assert.Equal(stars, figures.GetProperty("skyStars").GetInt32() > 0);
        Assert.True(figures.GetProperty("edgeMarkers").GetInt32() >= 30, figures.ToString());
        Assert.True(figures.GetProperty("forestTrees").GetInt32() >= 150, figures.ToString());
        // The median frame: other work on the machine can stretch single frames, not the typical one.
        Assert.True(root.GetProperty("simMsP50").GetDouble() < 16.7, root.ToString());
        // Anything made every frame costs at least an object header (24 bytes) a frame; a rare
        // allocation elsewhere in the game must not fail the scenery.
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetDouble() < 16.0, root.ToString());
    }
}
