namespace Downhill.Desktop.Tests;

/// <summary>The skiing sound as a player hears it: the sound device's mix written to a file.</summary>
public sealed class SkiingSoundTests
{
    [Fact]
    public void The_skiing_sound_starts_with_the_run_and_grows_louder_with_the_speed()
    {
        using var game = new GameProcess();
        var mix = Path.Combine(game.Folder, "mix.wav");
        var conf = Path.Combine(game.Folder, "alsoft.conf");
        // The sound library's file writer stands in for a sound card.
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={mix}\n");
        var environment = new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null };
        // The music would cover what is measured here: start with it turned down.
        File.WriteAllText(game.PrefsPath, "{\"version\":1,\"ints\":{},\"floats\":{\"MusicVolume\":0},\"strings\":{}}");

        // Paced at 60 frames a second, not as fast as the machine draws: the mix is as long as the run took in real
        // time, so 900 frames give it 15 s whatever the renderer's speed.
        var code = game.Run(true, environment, "--windowed", "--width", "640", "--height", "360", "--scene", "1", "--level", "1",
            "--autoplay", "--frames", "900", "--prefs", game.PrefsPath);

        Assert.True(code == 0, $"exit {code}\n{game.Stdout}\n{game.Stderr}");
        Assert.True(File.Exists(mix), "no mix was written: " + game.Stdout);
        var loudness = WaveLoudness.PerSecond(File.ReadAllBytes(mix));
        Assert.True(loudness.Length >= 6, $"only {loudness.Length} s of sound");
        // Silent in the menus and while the level loads, then the skis start.
        Assert.True(loudness[0] < 0.001, $"sound before the run: {string.Join(", ", loudness)}");
        var start = Array.FindIndex(loudness, l => l > 0.002);
        Assert.True(start > 0, "the skiing sound never played: " + string.Join(", ", loudness));
        // The volume follows the speed, which keeps rising for seconds after the start.
        var later = loudness.Skip(start + 2).DefaultIfEmpty(0).Max();
        Assert.True(later > 1.5 * loudness[start], $"not louder as the skier sped up: {string.Join(", ", loudness)}");
    }
}
