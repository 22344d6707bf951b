/*
 * Drives the static message box through simulated input and loop ticks, as a player would. Tests
 * set a key, button or mouse state, run a frame so the box can react, then read IsOpen, Title and
 * BlocksInput. The layout is checked separately as a pure function of the screen size.
 */
using System.Numerics;

namespace Downhill.Engine.Tests.Platform;

public sealed class MessageBoxTests
{
    /// <summary>
    /// xUnit creates a new instance per test case, so this runs before each one. The fixed screen
    /// size settles where the OK button lies.
    /// </summary>
    public MessageBoxTests()
    {
        World.Reset();
        Screen.SetSize(1280, 720, false);
    }

    private static void Tick() => World.Current.Loop.Tick(1f / 60f);

    /// <summary>
    /// Press and release fall in separate frames, so the box gets to see both changes.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        Tick();
        Input.SetMouseButton(0, false);
        Tick();
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("pad")]
    [InlineData("click")]
    public void The_box_closes_on_enter_pad_a_or_a_click_on_ok(string how)
    {
        MessageBox.Show("PlayerFacebook", "Logged in");
        Tick();
        Assert.True(MessageBox.IsOpen);
        Assert.Equal("PlayerFacebook", MessageBox.Title);

        switch (how)
        {
            case "enter": Input.SetKey(Key.Enter, true); Tick(); break;
            case "pad": Input.SetPadButton(PadButton.A, true); Tick(); break;
            default: Click(MessageBox.Layout.OkButton.center); break;
        }

        Assert.False(MessageBox.IsOpen);
        // The closing press must not reach the game's own UI in the same frame.
        Assert.True(MessageBox.BlocksInput);
        // Blocking outlasts the closing frame and ends only after the input is released and
        // another frame has run.
        Input.ReleaseAll();
        Tick();
        Assert.False(MessageBox.BlocksInput);
    }

    [Fact]
    public void Clicks_elsewhere_or_a_press_dragged_onto_ok_leave_it_open()
    {
        MessageBox.Show("Title", "Text");
        var layout = MessageBox.Layout;

        // This click is inside the box, 5 from its edge but off the button; the next one is
        // outside the box altogether.
        Click(layout.Box.center with { Y = layout.Box.yMin + 5 });
        Click(new Vector2(5, 5));
        // The press starts outside and only the release is over OK, which must not count as a
        // click. Space is then tried as a key that does not close the box.
        Input.SetMousePosition(new Vector2(5, 5));
        Input.SetMouseButton(0, true);
        Tick();
        Input.SetMousePosition(layout.OkButton.center);
        Input.SetMouseButton(0, false);
        Tick();
        Input.SetKey(Key.Space, true);
        Tick();

        Assert.True(MessageBox.IsOpen);
        Assert.True(MessageBox.BlocksInput);
    }

    [Fact]
    public void Messages_shown_while_one_is_open_wait_their_turn_and_one_press_closes_one()
    {
        var closes = 0;
        MessageBox.closed += () => closes++;
        MessageBox.Show("First", "1");
        MessageBox.Show("Second", "2");

        // Enter stays down for two frames yet closes only the first message. The second needs a
        // release and a new press, otherwise one held key would run through the queue.
        Input.SetKey(Key.Enter, true);
        Tick();
        Tick();
        Assert.True(MessageBox.IsOpen);
        Assert.Equal("Second", MessageBox.Title);
        Input.SetKey(Key.Enter, false);
        Tick();
        Input.SetKey(Key.Enter, true);
        Tick();

        Assert.False(MessageBox.IsOpen);
        Assert.Equal(2, closes);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(320, 200)]
    [InlineData(3840, 2160)]
    public void The_layout_is_centred_on_screen_with_its_parts_inside_the_box(int w, int h)
    {
        var l = MessageBoxLayout.For(w, h);

        Assert.True(l.Box.xMin >= 0 && l.Box.yMin >= 0 && l.Box.xMax <= w && l.Box.yMax <= h);
        // Half a pixel of tolerance leaves room for a layout rounded to whole pixels.
        Assert.Equal(w / 2f, l.Box.center.X, 0.5f);
        Assert.Equal(h / 2f, l.Box.center.Y, 0.5f);
        foreach (var part in new[] { l.Icon, l.Title, l.Message, l.OkButton })
        {
            Assert.True(part.width > 0 && part.height > 0);
            Assert.True(part.xMin >= l.Box.xMin && part.xMax <= l.Box.xMax && part.yMin >= l.Box.yMin && part.yMax <= l.Box.yMax);
        }
        // The message area must end before the button begins, so text cannot run under it.
        Assert.True(l.Message.yMax <= l.OkButton.yMin);
    }
}
