/*
 * Checks how a UiButton delivers clicks and presses and fades between its state colours. The tests
 * reset the world, build the shared screen, feed in mouse input and tick frames, then read what
 * the ClickRecorder components stored. Input takes effect when a frame runs, so a tick must come
 * between a change and its assertion.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiButtonTests
{
    [Fact]
    public void LeftAndRightClicksReachEveryHandlerOnTheControlTold()
    {
        World.Reset();
        var (_, row, _) = Screen();
        // Clicks returns the recorder Screen added, so this extra one is kept in a local to be
        // read.
        var second = row[0].gameObject.AddComponent<ClickRecorder>();
        var events = new List<UiPointerButton>();
        row[0].onClick += (_, b) => events.Add(b);
        Tick();

        Click(Centre(row[0]), 0);
        Click(Centre(row[0]), 1);

        var expected = new[] { UiPointerButton.Left, UiPointerButton.Right };
        Assert.Equal(expected, Clicks(row[0]).clicks);
        Assert.Equal(expected, second.clicks);
        Assert.Equal(expected, events);
        // The right button does not press the control.
        Assert.Equal(new[] { true, false }, Clicks(row[0]).presses);
        Assert.Empty(Clicks(row[1]).clicks);

        // A handler switched off is left out.
        second.enabled = false;
        Click(Centre(row[0]), 0);
        Assert.Equal(3, Clicks(row[0]).clicks.Count);
        Assert.Equal(2, second.clicks.Count);
    }

    [Fact]
    public void DisabledButtonReceivesNoClick()
    {
        World.Reset();
        var (_, row, _) = Screen();
        row[1].isEnabled = false;
        Tick();
        Click(Centre(row[1]), 0);
        Click(Centre(row[1]), 1);
        // Calling Click directly bypasses the mouse, which shows that the disabled state also
        // stops clicks made from code.
        row[1].Click();
        Assert.Empty(Clicks(row[1]).clicks);
        Assert.Empty(Clicks(row[1]).presses);
    }

    [Fact]
    public void ReleaseAwayFromTheButtonIsNoClick()
    {
        World.Reset();
        var (_, row, _) = Screen();
        Tick();
        Input.SetMousePosition(Centre(row[0]));
        Input.SetMouseButton(0, true);
        Tick();
        Input.SetMousePosition(Centre(row[2]));
        Tick();
        Input.SetMouseButton(0, false);
        Tick();
        Assert.Empty(Clicks(row[0]).clicks);
        Assert.Empty(Clicks(row[2]).clicks);
    }

    [Fact]
    public void StateColourMovesOverATenthOfASecond()
    {
        World.Reset();
        var (_, row, _) = Screen();
        // The mouse is parked off the buttons so that no hover colour mixes into the comparison.
        Input.SetMousePosition(new Vector2(5f, 700f));
        Tick(10);
        var image = row[2].GetComponent<UiImage>()!;
        Assert.Equal(row[2].normalColor, image.color);

        row[2].isEnabled = false;
        // A tenth of a second is 6 frames of 1/60 s: 3 frames stop halfway, and 4 more make 7,
        // just past the end.
        Tick(3);
        var midway = image.color;
        Assert.NotEqual(row[2].normalColor, midway);
        Assert.NotEqual(row[2].disabledColor, midway);
        Tick(4);
        Assert.Equal(row[2].disabledColor, image.color);

        row[2].isEnabled = true;
        Tick(7);
        Assert.Equal(row[2].normalColor, image.color);
    }
}
