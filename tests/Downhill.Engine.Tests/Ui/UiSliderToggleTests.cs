/*
 * Checks the values, notifications and input handling of UiSlider, UiToggle and UiToggleGroup. The
 * widgets are built on a canvas, driven by assignments, keys, pad or mouse, and their onChange
 * calls are logged as tuples so that order and count can be compared. Both classes expose a static
 * current that names the sender during a notification, so it is read inside the callback.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiSliderToggleTests
{
    /// <summary>
    /// A step count of 5 allows 0, 0.25, 0.5, 0.75 and 1: 0.33 * 4 = 1.32 rounds to step 1, or
    /// 0.25, while 0.4 * 4 = 1.6 rounds to step 2, or 0.5. A count of 0 means no snapping.
    /// </summary>
    [Theory]
    [InlineData(0, 0.33f, 0.33f)]
    [InlineData(5, 0.33f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(2, 0.49f, 0f)]
    [InlineData(11, 1.7f, 1f)]
    [InlineData(11, -3f, 0f)]
    public void SliderClampsAndSnapsToItsSteps(int steps, float set, float expected)
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var slider = UiLayout.Slider("Slider", canvas.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 40f), steps);
        // Starting away from 0 keeps the rows that expect 0 from passing on an untouched slider.
        slider.SetValueWithoutNotify(0.6f);
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void ChangeNotificationNamesTheSliderAndComesOnlyOnChange()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var panel = UiLayout.Panel("Panel", canvas.transform, Color.clear);
        var a = UiLayout.Slider("A", panel.transform, TextAnchor.MiddleCenter, new Vector2(0f, -100f), new Vector2(400f, 40f), 11);
        var b = UiLayout.Slider("B", panel.transform, TextAnchor.MiddleCenter, new Vector2(0f, 100f), new Vector2(400f, 40f), 11);
        var told = new List<(string name, float value, string? current)>();
        a.onChange += s => told.Add((s.name, s.value, UiSlider.current?.name));
        b.onChange += s => told.Add((s.name, s.value, UiSlider.current?.name));
        panel.defaultSelection = a;
        Tick();

        // Focused: left/right step the value instead of moving the focus.
        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Left);
        Press(Key.Down);
        Press(PadButton.DPadRight);
        // Assigning the present value and setting one without notification must both add nothing
        // to the log.
        a.value = a.value;
        b.SetValueWithoutNotify(0.7f);

        Assert.Same(b, UiSystem.focused);
        // Eleven steps are 0.1 apart, so A goes 0.1, 0.2, 0.1. Down moves the focus to B, whose
        // one step gives the fourth entry. Rounding removes float noise.
        Assert.Equal(new (string, float, string?)[] { ("A", 0.1f, "A"), ("A", 0.2f, "A"), ("A", 0.1f, "A"), ("B", 0.1f, "B") },
            told.Select(t => (t.name, MathF.Round(t.value, 3), t.current)).ToArray());
        Assert.Null(UiSlider.current);
    }

    [Fact]
    public void DraggingTheSliderFollowsTheMouse()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var slider = UiLayout.Slider("Slider", canvas.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 40f));
        Tick();
        var r = slider.rect;
        var thumb = r.height * 0.8f;
        // The thumb's centre travels the width less one thumb. At 400 by 40 the thumb is 32 px and
        // the travel 368, so a quarter lies 16 + 92 = 108 px from the left edge.
        Input.SetMousePosition(new Vector2(r.x + thumb / 2f + (r.width - thumb) * 0.25f, r.center.Y));
        Input.SetMouseButton(0, true);
        Tick();
        Assert.Equal(0.25f, slider.value, 3);
        // Dragging past the end holds at 1, even off the control.
        Input.SetMousePosition(new Vector2(r.xMax + 300f, r.center.Y + 100f));
        Tick();
        Assert.Equal(1f, slider.value, 3);
        Input.SetMouseButton(0, false);
        Tick();
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOnAndTellsBothChanges()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var group = canvas.gameObject.AddComponent<UiToggleGroup>();
        var toggles = new UiToggle[3];
        var told = new List<(string, bool)>();
        for (var i = 0; i < 3; i++)
        {
            toggles[i] = UiLayout.Toggle($"T{i}", canvas.transform, $"Choice {i}", TextAnchor.MiddleCenter, new Vector2(0f, -100f + 100f * i), new Vector2(300f, 50f), group);
            toggles[i].onChange += t => told.Add((UiToggle.current!.name, t.value));
        }
        // The first toggle starts on without an entry in the log, so what follows comes from the
        // click alone.
        toggles[0].SetValueWithoutNotify(true);
        Tick();

        Click(Centre(toggles[2]));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.value).ToArray());
        // The toggle that goes off is reported before the one that comes on.
        Assert.Equal(new[] { ("T0", false), ("T2", true) }, told);

        // Clicking the one that is on, or turning it off by code, leaves it on.
        Click(Centre(toggles[2]));
        // Turning off the active toggle is refused, since the group would be left with none on.
        // The log stays at two entries, so the refusal is silent too.
        toggles[2].value = false;
        Assert.True(toggles[2].value);
        Assert.Same(toggles[2], group.activeToggle);
        Assert.Equal(2, told.Count);
    }

    [Fact]
    public void ToggleOutsideAGroupFlipsOnEachClick()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var toggle = UiLayout.Toggle("T", canvas.transform, "FPS", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 50f));
        Tick();
        Click(Centre(toggle));
        Assert.True(toggle.value);
        // The mouse still rests on the toggle and the focus is there, so Enter acts as a second
        // click.
        Press(Key.Enter);
        Assert.False(toggle.value);
    }
}
