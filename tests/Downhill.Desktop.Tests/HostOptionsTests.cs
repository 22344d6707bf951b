/*
 * Calls HostOptions.Parse directly, without starting the game, and pins down its contract: a valid
 * command line gives an options object, a malformed one gives null and an error text with the
 * reason. The tests go from single fields to rules between options, then to the exact limits on
 * the accepted side. The last one needs real files, because it checks whether two paths lead to
 * the same file.
 */
namespace Downhill.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void EveryOptionReachesItsField()
    {
        var o = HostOptions.Parse(
            new[] { "--windowed", "--width", "800", "--height", "600", "--scene", "2", "--level", "3", "--test-mode", "--autoplay", "--frames", "90", "--screenshot", "a.png", "--prefs", "p.json", "--seed", "0" },
            out var error);

        // Assert.True is used instead of Assert.NotNull so that a refusal shows Parse's own reason
        // in the failure message.
        Assert.True(o is not null, error);
        Assert.True(o.Windowed && o.TestMode && o.Autoplay);
        Assert.Equal((800, 600, 2, 3, 90, 0), (o.Width, o.Height, o.Scene, o.Level, o.Frames, o.Seed));
        Assert.Equal(("a.png", "p.json"), (o.Screenshot, o.PrefsPath));
        Assert.False(o.Headless);
    }

    [Fact]
    public void ScreenOptionNamesAScreen()
    {
        var o = HostOptions.Parse(new[] { "--scene", "1", "--screen", "pause" }, out var error);

        Assert.True(o is not null, error);
        Assert.Equal("pause", o.Screen);
    }

    [Fact]
    public void NoOptionsMeanFullScreenPlay()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out _);

        Assert.NotNull(o);
        Assert.False(o.Windowed || o.Headless);
        // Null, not 0, stands for a frame count that was not given; an explicit --frames 0 is
        // refused.
        Assert.Null(o.Frames);
    }

    [Fact]
    public void HeadlessRunWithReport()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "600", "--report", "r.json", "--scene", "1" }, out var error);

        Assert.True(o is not null, error);
        Assert.True(o.Headless);
        Assert.Equal(("r.json", 600, 1), (o.Report, o.Frames, o.Scene));
    }

    /// <summary>
    /// The first string is a fragment that the error must contain, the rest is the command line.
    /// Some cases fix which check answers: --screenshot followed by --windowed is a missing file
    /// name, while --seed -1 is taken as a value and fails its range. Levels 0 and 10 lie inside
    /// the range of 0 to 10 but are refused as test levels, unlike 99. A size of 8192x8192 passes
    /// the limit for each side and fails on the picture as a whole.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "1e3")]
    [InlineData("--seed needs a whole number from 0", "--seed", "-1")]
    [InlineData("--width needs a whole number", "--width", "99999", "--height", "10")]
    [InlineData("--width and --height go together", "--height", "10")]
    [InlineData("given twice", "--windowed", "--windowed")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("needs a .png", "--frames", "2", "--screenshot", "a.jpg")]
    [InlineData("--screenshot needs a file name", "--frames", "2", "--screenshot", "--windowed")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--report needs --headless", "--frames", "5", "--report", "r.json")]
    [InlineData("need a window", "--headless", "--frames", "5", "--windowed")]
    [InlineData("--level needs --scene", "--level", "2")]
    [InlineData("--service needs an absolute http or https address", "--service", "file:///etc/passwd")]
    [InlineData("--service needs an absolute http or https address", "--service", "http://x.test/?access_token=1")]
    [InlineData("--service and --online exclude each other", "--service", "http://x.test", "--online", "o.json")]
    [InlineData("--screen needs a screen name", "--screen")]
    [InlineData("--screen needs a screen name", "--screen", "../x")]
    [InlineData("--screen bogus is not a screen", "--screen", "bogus")]
    [InlineData("--screen gameover needs --scene", "--screen", "gameover")]
    [InlineData("--screen gameover needs --autoplay", "--scene", "1", "--screen", "gameover")]
    [InlineData("--screen firing needs --autoplay", "--scene", "1", "--screen", "firing")]
    [InlineData("--screen turn needs --autoplay", "--scene", "1", "--screen", "turn")]
    [InlineData("--screen aim needs --scene", "--screen", "aim")]
    [InlineData("--screen scenes is a screen of the menus", "--scene", "2", "--screen", "scenes")]
    [InlineData("--scene needs a whole number from 1 to 4", "--scene", "0")]
    [InlineData("--scene needs a whole number from 1 to 4", "--scene", "5")]
    [InlineData("--scene needs a whole number from 1 to 4", "--scene", "99")]
    [InlineData("--level needs a whole number from 0 to 10", "--scene", "1", "--level", "99")]
    [InlineData("--level 10 is a test level", "--scene", "1", "--level", "10")]
    [InlineData("--level 0 is a test level", "--scene", "1", "--level", "0")]
    [InlineData("--width needs a whole number from 1 to 8192", "--width", "16384", "--height", "16384")]
    [InlineData("larger than the largest picture, 8192x4608", "--width", "8192", "--height", "8192")]
    public void MalformedCommandLinesAreRefusedWithTheReason(string reason, params string[] args)
    {
        var o = HostOptions.Parse(args, out var error);

        Assert.Null(o);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// These sit just inside the rules that the refused cases break: 8192x4608 is exactly the
    /// largest picture, level 10 passes once --test-mode is given, "scenes" passes without --scene,
    /// and "aim" needs --scene but not --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--screen", "settings")]
    [InlineData("--screen", "scenes")]
    [InlineData("--scene", "3", "--screen", "levels")]
    [InlineData("--scene", "1", "--autoplay", "--screen", "gameover")]
    [InlineData("--scene", "1", "--autoplay", "--screen", "firing")]
    [InlineData("--scene", "1", "--level", "5", "--autoplay", "--screen", "air")]
    [InlineData("--scene", "1", "--screen", "aim")]
    [InlineData("--scene", "4", "--level", "10", "--test-mode")]
    [InlineData("--scene", "4", "--level", "9", "--windowed", "--width", "8192", "--height", "4608")]
    public void TheScreensLevelsAndSizesTheGameHasAreAccepted(params string[] args)
    {
        Assert.True(HostOptions.Parse(args, out var error) is not null, error);
    }

    [Fact]
    public void AReportOrScreenshotIsNeverWrittenOverThePreferences()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-options-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            var link = Path.Combine(dir.FullName, "link.json");
            File.WriteAllText(prefs, "{}");
            // The link gives the same file a second name, which a plain comparison of path texts
            // would miss.
            File.CreateSymbolicLink(link, prefs);

            // Three spellings of one file: the path itself, the symbolic link, and a path with a
            // "." segment in it. Each must be recognised as the preferences file.
            foreach (var report in new[] { prefs, link, Path.Combine(dir.FullName, ".", "prefs.json") })
            {
                Assert.Null(HostOptions.Parse(["--headless", "--frames", "5", "--prefs", prefs, "--report", report], out var error));
                Assert.Contains("is the preferences file", error);
            }
            // The screenshot has the same rule. Here p.png was not created, so the refusal cannot
            // depend on the file being there.
            Assert.Null(HostOptions.Parse(["--frames", "5", "--prefs", Path.Combine(dir.FullName, "p.png"), "--screenshot", Path.Combine(dir.FullName, "p.png")], out _));
            // A different file in the same folder is accepted, which shows that the clash is about
            // the file and not its folder.
            Assert.NotNull(HostOptions.Parse(["--headless", "--frames", "5", "--prefs", prefs, "--report", Path.Combine(dir.FullName, "r.json")], out _));
            // Parsing must leave the contents alone, in the refused cases as well as the accepted
            // one.
            Assert.Equal("{}", File.ReadAllText(prefs));
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave the folder behind;
            // recursive because it still holds the file and the link.
            dir.Delete(recursive: true);
        }
    }
}
