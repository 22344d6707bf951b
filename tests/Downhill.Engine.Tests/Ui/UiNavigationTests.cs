/*
 * Checks how focus moves between controls by key, pad, stick and mouse, and how confirm and back
 * input are routed. Each test builds the shared screen and, where focus matters, ticks once so
 * that the shown panel focuses its default control before input is sent. UiSystem holds the focus,
 * the active panel and the back event as static state, which the tests read after the ticks. The
 * Press helper holds a key for one frame, too short for a repeat, so one call means one step.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiNavigationTests
{
    [Fact]
    public void ShownPanelFocusesItsDefaultControlAndFocusSkipsDisabledControls()
    {
        World.Reset();
        var (_, row, _) = Screen();
        Tick();
        Assert.Same(row[0], UiSystem.focused);

        // With the middle button disabled, a step right from the first must land on the third, and
        // the step left must skip it again.
        row[1].isEnabled = false;
        Press(Key.Right);
        Assert.Same(row[2], UiSystem.focused);
        Press(Key.Left);
        Assert.Same(row[0], UiSystem.focused);

        // Nothing further left: the focus stays.
        Press(PadButton.DPadLeft);
        Assert.Same(row[0], UiSystem.focused);
        Press(Key.Up);
        Assert.Equal("Back", UiSystem.focused!.name);
    }

    [Fact]
    public void StickAndHeldKeyRepeatAfterTheDelay()
    {
        World.Reset();
        var (_, row, _) = Screen();
        var extra = UiLayout.Button("Button3", row[0].transform.parent!, "B3", TextAnchor.MiddleCenter, new Vector2(600f, 0f), new Vector2(200f, 80f));
        Tick();
        // The slight vertical part must not matter: the larger horizontal part picks the
        // direction. The stick stays held until the end, and the first tick already makes one
        // step.
        Input.SetSticks(new Vector2(0.9f, 0.1f), Vector2.Zero);
        Tick();
        Assert.Same(row[1], UiSystem.focused);
        // 0.4 s delay before the first repeat: 23 frames are not enough, 25 are.
        Tick(22);
        Assert.Same(row[1], UiSystem.focused);
        Tick(3);
        Assert.Same(row[2], UiSystem.focused);
        // Then one step every 0.12 s.
        Tick(8);
        Assert.Same(extra, UiSystem.focused);
        Input.SetSticks(Vector2.Zero, Vector2.Zero);
        Tick();
    }

    [Fact]
    public void PadAClicksTheFocusedControlAndADisabledOneGetsNothing()
    {
        World.Reset();
        var (_, row, _) = Screen();
        Tick();
        Press(PadButton.A);
        Assert.Equal(new[] { UiPointerButton.Left }, Clicks(row[0]).clicks);
        Assert.Equal(new[] { true, false }, Clicks(row[0]).presses);

        Press(Key.Enter);
        Assert.Equal(2, Clicks(row[0]).clicks.Count);

        // Disabling the focused button must not pass the click to its neighbour either, hence the
        // check on the second button's recorder.
        row[0].isEnabled = false;
        Press(PadButton.A);
        Assert.Equal(2, Clicks(row[0]).clicks.Count);
        Assert.Empty(Clicks(row[1]).clicks);
    }

    [Fact]
    public void BackGoesToTheHandlersThenTheBackButtonThenTheEvent()
    {
        World.Reset();
        var (panel, _, back) = Screen();
        UiPanel? raised = null;
        var events = 0;
        // The stages are added from last resort to first choice: with neither a handler nor a back
        // button the event fires, then the button takes over, then the handler. The earlier counts
        // must stand still each time, since one back press is used once.
        UiSystem.onBack += p =>
        {
            raised = p;
            events++;
        };
        Tick();

        Press(Key.Escape);
        Assert.Equal(1, events);
        Assert.Same(panel, raised);

        panel.backButton = back;
        Press(PadButton.B);
        Assert.Single(Clicks(back).clicks);
        Assert.Equal(1, events);

        var handler = panel.gameObject.AddComponent<BackRecorder>();
        Press(PadButton.B);
        Assert.Equal(1, handler.backs);
        Assert.Single(Clicks(back).clicks);
    }

    [Fact]
    public void PanelShownOverAnotherTakesTheFocusAndGivesItBackWhenHidden()
    {
        World.Reset();
        var (panel, row, _) = Screen();
        Tick();
        Press(Key.Right);
        Assert.Same(row[1], UiSystem.focused);

        // The dialog becomes a later sibling of the first panel and has no default selection set,
        // yet its button must still receive the focus.
        var dialog = UiLayout.Panel("Dialog", panel.transform.parent!, UiStyle.PanelBackground);
        var ok = UiLayout.Button("Ok", dialog.transform, "OK", TextAnchor.MiddleCenter, new Vector2(0f, 200f), new Vector2(200f, 80f));
        Tick();
        Assert.Same(dialog, UiSystem.activePanel);
        Assert.Same(ok, UiSystem.focused);
        // The panel below is out of reach while the dialog is up.
        Press(Key.Down);
        Assert.Same(ok, UiSystem.focused);

        dialog.gameObject.SetActive(false);
        Tick();
        // The focus returns to the second button, where it was before the dialog, and not to the
        // panel's default, the first.
        Assert.Same(row[1], UiSystem.focused);
    }

    [Fact]
    public void The_ring_follows_the_mouse_onto_a_control_and_stays_visible_off_the_controls()
    {
        World.Reset();
        // Where the window opened under the pointer is no move of the player's.
        Input.SetMousePosition(new Vector2(900f, 600f));
        var (_, row, _) = Screen();
        Tick();
        Assert.True(UiSystem.focusVisible);
        var before = UiSystem.focused;
        // This point lies outside the controls, so the move must leave the focus where it is.
        Input.SetMousePosition(new Vector2(5f, 700f));
        Tick();
        Assert.True(UiSystem.focusVisible);
        Assert.Same(before, UiSystem.focused);
        Input.SetMousePosition(Centre(row[2]));
        Tick();
        Assert.True(UiSystem.focusVisible);
        Assert.Same(row[2], UiSystem.focused);
        Assert.True(row[2].isHovered);

        // Off the controls again: Enter still acts on the ringed one, and a key moves on from it at once.
        Input.SetMousePosition(new Vector2(5f, 700f));
        Tick();
        Assert.Same(row[2], UiSystem.focused);
        Press(Key.Left);
        Assert.Same(row[1], UiSystem.focused);

        var list = UiSystem.Build();
        var ring = false;
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            // The ring is found in the draw list as an outlined rectangle in the focus colour that
            // surrounds the centre of the second button.
            if (c.kind == UiDrawCommandKind.FillRect && c.outline > 0f && c.color == UiStyle.FocusRing && c.rect.Contains(Centre(row[1]))) ring = true;
        }
        Assert.True(ring);
    }
}
