/*
 * Checks canvas scaling, anchored layout, sibling order and the per-frame memory cost of a screen
 * full of widgets. The layout tests read computed rectangles directly after building the widgets,
 * while the others tick the world and inspect the draw list that UiSystem.Build returns. Expected
 * rectangles are in window pixels, that is, layout units multiplied by the canvas scale.
 */
using System.Numerics;
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiCanvasTests
{
    /// <summary>
    /// A match of 1 scales by height and 0 by width, against 1280 by 720. For a 2560 by 1080 window
    /// that gives 1080 / 720 = 1.5 by height, but 2560 / 1280 = 2 by width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 1080, 1f, 1.5f)]
    [InlineData(2560, 1080, 0f, 2f)]
    public void CanvasScalesToTheWindow(int w, int h, float match, float expected)
    {
        World.Reset();
        Downhill.Engine.Screen.SetSize(w, h, false);
        var canvas = UiLayout.Canvas("Canvas");
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
    }

    [Fact]
    public void AnchorsPinAndStretchInsideTheParentAndScaleWithIt()
    {
        World.Reset();
        Downhill.Engine.Screen.SetSize(1920, 1080, false);
        var canvas = UiLayout.Canvas("Canvas");
        var box = UiLayout.Group("Box", canvas.transform, TextAnchor.LowerRight, new Vector2(-20f, -20f), new Vector2(200f, 100f));
        // At scale 1.5 the offset of -20 becomes 30 px and the 200 by 100 size becomes 300 by 150,
        // so the box starts at (1590, 900).
        Assert.Equal(new Rect(1920f - 30f - 300f, 1080f - 30f - 150f, 300f, 150f), box.rect);

        var inner = UiLayout.Group("Inner", box.transform, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero);
        inner.SetFill(10f, 10f, 10f, 10f);
        Assert.Equal(new Rect(1590f + 15f, 900f + 15f, 270f, 120f), inner.rect);

        // Scaling the box (a pulse) scales its children about the box's pivot.
        box.transform.localScale = new Vector3(2f, 2f, 1f);
        // No frame runs between the scale change and the reads below, so the layout is invalidated
        // by hand.
        UiSystem.InvalidateLayout();
        // The pivot is the lower right corner at (1890, 1050). It stays put while the size doubles
        // to 600 by 300, and the inner scale becomes 1.5 * 2 = 3.
        Assert.Equal(new Rect(1890f - 600f, 1050f - 300f, 600f, 300f), box.rect);
        Assert.Equal(new Vector2(3f, 3f), inner.scale);
    }

    [Fact]
    public void LaterSiblingsDrawOverEarlierOnesAndTakeTheMouseFirst()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        // Both buttons get the same rectangle, so sibling order alone decides which one is hit at
        // the centre.
        var under = UiLayout.Button("Under", canvas.transform, "U", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200f, 80f));
        var over = UiLayout.Button("Over", canvas.transform, "O", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200f, 80f));
        under.gameObject.AddComponent<ClickRecorder>();
        over.gameObject.AddComponent<ClickRecorder>();
        Tick();
        Click(new Vector2(640f, 360f));
        Assert.Empty(Clicks(under).clicks);
        Assert.Single(Clicks(over).clicks);

        var list = UiSystem.Build();
        var order = new List<string>();
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == UiDrawCommandKind.Text) order.Add(c.text!.ToString());
        }
        Assert.Equal(new[] { "U", "O" }, order);
    }

    [Fact]
    public void AScreenOfWidgetsAllocatesNothingPerFrame()
    {
        World.Reset();
        var (panel, row, _) = Screen();
        var hud = UiLayout.Label("Score", panel.transform, "Score 0", 30f, TextAnchor.UpperLeft, new Vector2(20f, 100f), new Vector2(300f, 50f));
        var stars = UiLayout.Label("Stars", panel.transform, "[FFFF00]:*:*[808080]:*", 30f, TextAnchor.UpperRight, new Vector2(-20f, 20f), new Vector2(200f, 50f));
        var slider = UiLayout.Slider("Volume", panel.transform, TextAnchor.LowerCenter, new Vector2(0f, -100f), new Vector2(400f, 40f), 11);
        var toggle = UiLayout.Toggle("Fps", panel.transform, "FPS", TextAnchor.LowerLeft, new Vector2(20f, -20f), new Vector2(200f, 40f));
        var floating = UiLayout.Floating("Points", panel.transform, TextAnchor.MiddleCenter, new Vector2(0f, -150f), new Vector2(400f, 60f));
        var pulse = row[1].gameObject.AddComponent<ScaleTween>();
        pulse.to = new Vector3(1.1f, 1.1f, 1f);
        pulse.style = UiTweenStyle.PingPong;
        var text = new StringBuilder(32);

        void Frame(int i)
        {
            // Mouse over the buttons, keys and pad in turn, the score text rewritten, points shown.
            Input.SetMousePosition(new Vector2(300f + (i % 40) * 20f, 360f));
            Input.SetKey(Key.Right, i % 30 < 3);
            Input.SetPadButton(PadButton.DPadLeft, i % 30 is > 10 and < 13);
            // The builder is reused, and its 32 characters hold the longest text, "Score 2093",
            // without growing.
            text.Clear().Append("Score ").Append(i * 7);
            hud.SetText(text);
            if (i % 25 == 0) floating.Add(text, Color.green, 0.2f);
            Tick();
            UiSystem.Build();
        }

        // The first 200 frames warm up buffers and reach four-digit scores (from i = 143), so the
        // measured frames bring no longer text. The 100 measured frames still add floating points
        // four times, at 200, 225, 250 and 275.
        for (var i = 0; i < 200; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 200; i < 300; i++) Frame(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.NotNull(stars);
        Assert.NotNull(slider);
        Assert.NotNull(toggle);
    }
}
