namespace Downhill.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void EveryOptionReachesItsField()
    {
        var o = HostOptions.Parse(
            new[] { "--windowed", "--width", "800", "--height", "600", "--scene", "2", "--level", "3", "--test-mode", "--autoplay", "--frames", "90", "--screenshot", "a.png", "--prefs", "p.json" },
            out var error);

        Assert.True(o is not null, error);
        Assert.True(o.Windowed && o.TestMode && o.Autoplay);
        Assert.Equal((800, 600, 2, 3, 90), (o.Width, o.Height, o.Scene, o.Level, o.Frames));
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

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "1e3")]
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
    [InlineData("--screen needs a screen name", "--screen")]
    [InlineData("--screen needs a screen name", "--screen", "../x")]
    public void MalformedCommandLinesAreRefusedWithTheReason(string reason, params string[] args)
    {
        var o = HostOptions.Parse(args, out var error);

        Assert.Null(o);
        Assert.Contains(reason, error);
    }
}
