/*
 * Checks a handful of small desktop helpers through plain calls, with no game process started. The
 * tests share no state. Most are tables of input and expected result, and the last one instead
 * feeds a sequence of frames through a flag that the caller keeps between calls. The inputs come
 * from the test itself, down to the environment variables, so the results do not depend on the
 * session it runs in.
 */
using System.Numerics;

namespace Downhill.Desktop.Tests;

public sealed class SmallPartsTests
{
    /// <summary>
    /// An address needs an explicit http or https scheme, in upper or lower case. A bare host name,
    /// an option such as --help, a local path, and an address with a blank or a line break in it
    /// are refused, as are empty and null.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/path?q=1&r=2", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpened(string? url, bool openable)
    {
        Assert.Equal(openable, UrlLauncher.IsOpenable(url));
    }

    [Theory]
    [InlineData(":0", null, null, null)]
    [InlineData(null, "wayland-0", null, null)]
    [InlineData(null, null, null, "no display")]
    [InlineData("", "", null, "no display")]
    [InlineData(":0", null, "offscreen", "offscreen")]
    [InlineData(":0", null, "DUMMY", "DUMMY")]
    [InlineData(":0", null, "x11", null)]
    public void AWindowNeedsADisplayThatShowsIt(string? display, string? wayland, string? driver, string? reason)
    {
        // The probe reads variables through the function passed to it, so this dictionary replaces
        // the real environment. Null means unset, and the fourth row shows that an empty value
        // counts as unset too.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };

        var found = DisplayProbe.MissingDisplayReason(name => env.GetValueOrDefault(name));

        // Null means a window can be shown. Otherwise the expected text need only occur within the
        // message: a driver is named as it was written, so DUMMY stays in capitals.
        if (reason is null) Assert.Null(found);
        else Assert.Contains(reason, found);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void StickDeadZoneSilencesRestAndRescalesTheTravel(float x, float y, float ex, float ey)
    {
        // The rows fit a dead zone of 0.2 on the stick's length, with the rest stretched to 0..1:
        // 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. The length counts, not each axis, and it is capped at
        // 1, so (3, 4) of length 5 keeps its direction and becomes (0.6, 0.8).
        var v = InputMapper.ApplyDeadZone(new Vector2(x, y));

        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    [Theory]
    [InlineData(Downhill.Engine.Ui.TextAnchor.UpperLeft, 100f, 50f)]
    [InlineData(Downhill.Engine.Ui.TextAnchor.MiddleCenter, 140f, 65f)]
    [InlineData(Downhill.Engine.Ui.TextAnchor.LowerRight, 180f, 80f)]
    [InlineData(Downhill.Engine.Ui.TextAnchor.UpperRight, 180f, 50f)]
    [InlineData(Downhill.Engine.Ui.TextAnchor.LowerLeft, 100f, 80f)]
    public void TextSitsInItsRectAsAligned(Downhill.Engine.Ui.TextAnchor anchor, float x, float y)
    {
        // A 120 x 40 rect at (100, 50) holding text of 40 x 10.
        var p = UiRenderer.Align(new Downhill.Engine.Rect(100f, 50f, 120f, 40f), new Microsoft.Xna.Framework.Vector2(40f, 10f), anchor);

        // The spare room is 120 - 40 = 80 across and 40 - 10 = 30 down. Centred text takes half of
        // each, giving (140, 65), and lower right takes the whole, giving (180, 80), because y
        // grows downwards.
        Assert.Equal((x, y), (p.X, p.Y));
    }

    [Fact]
    public void TextLargerThanTheLargestGlyphsIsMeasuredAtItsOwnSize()
    {
        // An 8K screen scales a 72-pixel title to over 400 pixels: the layout must see that size, not the glyphs' cap.
        using var fonts = new FontCache();
        var measurer = new FontTextMeasurer(fonts);

        var atCap = measurer.Measure("Downhill", FontCache.MaxSize);
        var twice = measurer.Measure("Downhill", FontCache.MaxSize * 2);

        // The tolerance of one pixel leaves room for rounding in the glyph measures.
        Assert.Equal(atCap.X * 2f, twice.X, 1f);
        Assert.Equal(atCap.Y * 2f, twice.Y, 1f);
        Assert.True(measurer.Measure("Downhill", 100f).X < atCap.X * 0.6f);
    }

    [Fact]
    public void Enter_of_an_alt_enter_never_reaches_the_game_even_when_alt_is_let_go_first()
    {
        // The flag lives with the caller and carries the memory from frame to frame. Once Enter is
        // pressed with Alt it stays taken while held, even after Alt is up, and a new press counts
        // again after a frame without Enter.
        var taken = false;
        // (enter, alt) frame by frame, and whether the game sees Enter.
        (bool enter, bool alt, bool seen)[] frames =
        {
            (true, false, true),
            (false, false, false),
            (false, true, false),
            (true, true, false),
            (true, false, false),
            (false, false, false),
            (true, false, true),
        };
        foreach (var (enter, alt, seen) in frames) Assert.Equal(seen, InputMapper.EnterReachesGame(enter, alt, ref taken));
    }
}
