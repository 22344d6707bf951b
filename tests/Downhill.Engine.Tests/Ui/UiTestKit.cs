/*
 * Supplies the recorders, input helpers and sample screen that the UI tests share. The helpers set
 * Input state and tick the current world's loop, so a test resets the world first, builds widgets,
 * and ticks once before relying on focus. Recorders sit on a control's own object and store what
 * arrives, for the test to read back through Clicks.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Engine.Tests.Ui;

/// <summary>Records the clicks and presses its control delivers.</summary>
internal sealed class ClickRecorder : Component, IUiClickHandler, IUiPressHandler
{
    public readonly List<UiPointerButton> clicks = new();
    public readonly List<bool> presses = new();

    public void OnClick(UiPointerButton button) => clicks.Add(button);

    public void OnPress(bool isPressed) => presses.Add(isPressed);
}

internal sealed class BackRecorder : Component, IUiBackHandler
{
    public int backs;

    public void OnBack() => backs++;
}

internal static class UiTestKit
{
    /// <summary>
    /// Frame counts in the tests rest on this step, for example 0.1 s as 6 frames.
    /// </summary>
    public const float Frame = 1f / 60f;

    public static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>
    /// The rectangle is in window pixels, the same space as the mouse position, so the result can
    /// be passed straight to Click.
    /// </summary>
    public static Vector2 Centre(UiWidget widget) => widget.rect.center;

    /// <summary>Moves the mouse onto the point, presses and releases a button over three frames.</summary>
    public static void Click(Vector2 point, int button = 0)
    {
        // The pointer gets a frame of its own so that the control is hovered before the button
        // goes down. Press and release also need separate frames, or the loop would never see the
        // button held.
        Input.SetMousePosition(point);
        Tick();
        Input.SetMouseButton(button, true);
        Tick();
        Input.SetMouseButton(button, false);
        Tick();
    }

    /// <summary>
    /// One frame down and one up leave the key released for the next call.
    /// </summary>
    public static void Press(Key key)
    {
        Input.SetKey(key, true);
        Tick();
        Input.SetKey(key, false);
        Tick();
    }

    public static void Press(PadButton button)
    {
        Input.SetPadButton(button, true);
        Tick();
        Input.SetPadButton(button, false);
        Tick();
    }

    /// <summary>A canvas with a full-screen panel, three buttons in a row and a back button above them.</summary>
    public static (UiPanel panel, UiButton[] row, UiButton back) Screen()
    {
        var canvas = UiLayout.Canvas("Canvas");
        var panel = UiLayout.Panel("Panel", canvas.transform, Downhill.Engine.Rendering.Color.clear);
        var row = new UiButton[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres 300 px apart with a width of 200 leave gaps of 100 between the buttons.
            row[i] = UiLayout.Button($"Button{i}", panel.transform, $"B{i}", TextAnchor.MiddleCenter, new Vector2(-300f + 300f * i, 0f), new Vector2(200f, 80f));
            row[i].gameObject.AddComponent<ClickRecorder>();
        }
        var back = UiLayout.Button("Back", panel.transform, "Back", TextAnchor.UpperLeft, new Vector2(20f, 20f), new Vector2(160f, 60f));
        back.gameObject.AddComponent<ClickRecorder>();
        panel.defaultSelection = row[0];
        return (panel, row, back);
    }

    public static ClickRecorder Clicks(Component c) => c.GetComponent<ClickRecorder>()!;
}
