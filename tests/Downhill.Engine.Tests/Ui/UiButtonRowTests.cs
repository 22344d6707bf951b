/*
 * Checks that UiButtonRow lays out widgets of different widths side by side, centred as a group,
 * and does so again on a later tick when one is hidden or disabled.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Engine.Tests.Ui;

public class UiButtonRowTests
{
    [Fact]
    public void Cards_and_buttons_share_the_row_and_an_inactive_card_or_disabled_button_leaves_no_gap()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("C").transform;
        var left = UiLayout.Image("Left", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600f, 400f), Engine.Rendering.Color.white);
        var right = UiLayout.Image("Right", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 400f), Engine.Rendering.Color.white);
        var button = UiLayout.Button("Button", canvas, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(100f, 50f));
        var row = canvas.gameObject.AddComponent<UiButtonRow>();
        row.gap = 20f;
        row.Add(left.rectTransform);
        row.Add(right.rectTransform);
        row.Add(button);

        UiTestKit.Tick();
        // The widths and two gaps make 600 + 400 + 100 + 40 = 1140, so the row starts at -570. The
        // centres follow at -570 + 300 = -270, 50 + 200 = 250 and 470 + 50 = 520.
        Assert.Equal(new[] { -270f, 250f, 520f }, new[] { left, right, (UiWidget)button }.Select(w => w.rectTransform.anchoredPosition.X));

        right.gameObject.SetActive(false);
        button.isEnabled = false;
        UiTestKit.Tick();
        Assert.Equal(0f, left.rectTransform.anchoredPosition.X);

        right.gameObject.SetActive(true);
        UiTestKit.Tick();
        // The button is still disabled, so the row is 1020 wide and starts at -510, which puts the
        // centres at -210 and 310.
        Assert.Equal(new[] { -210f, 310f }, new[] { left, right }.Select(w => w.rectTransform.anchoredPosition.X));
    }
}
