/*
 * Steps the UI frame by frame with Tick and checks how scale tweens and floating messages move
 * over time. Tween results are read from the object's transform. Messages are checked through the
 * values on the hud and also in the draw commands from UiSystem.Build, which show what would reach
 * the screen. The tick counts stand for about 60 frames a second and end a frame or so past the
 * moment under test, hence the ranges instead of exact values.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class ScaleTweenFloatingTextTests
{
    /// <summary>
    /// The expected values follow (1 - cos(pi * t)) / 2: at 0.25 that is (1 - 0.70711) / 2 =
    /// 0.14645. A time past the end counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.1464466f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.8535534f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void EaseInOutIsSlowAtBothEnds(float t, float expected)
    {
        Assert.Equal(expected, ScaleTween.Evaluate(UiTweenEase.EaseInOut, t), 5);
    }

    [Fact]
    public void TweenReachesItsScaleAndStopsEvenWhilePaused()
    {
        World.Reset();
        var go = new GameObject("Play");
        // With the time scale at zero, only a tween that runs on unscaled time can still advance.
        Time.timeScale = 0f;
        ScaleTween.Begin(go, 1f, new Vector3(1.1f, 1.1f, 1.1f));
        Tick(31);
        // Halfway through the second, the ease is halfway too (within a frame).
        Assert.InRange(go.transform.localScale.X, 1.048f, 1.055f);
        // 71 ticks in all are past the one second, so the scale must equal the target exactly and
        // the tween switches itself off.
        Tick(40);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), go.transform.localScale);
        Assert.False(go.GetComponent<ScaleTween>()!.enabled);

        // Starting again reuses the same tween.
        var again = ScaleTween.Begin(go, 1f, new Vector3(0.9f, 0.9f, 0.9f));
        Assert.Single(go.GetComponents<ScaleTween>());
        // The new run starts from the scale the object has now, not from the start of the first
        // run.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), again.from);
    }

    [Fact]
    public void PingPongGoesThereAndBack()
    {
        World.Reset();
        var go = new GameObject("Pulse");
        var tween = go.AddComponent<ScaleTween>();
        tween.to = new Vector3(2f, 2f, 2f);
        tween.duration = 0.5f;
        tween.style = UiTweenStyle.PingPong;
        tween.ease = UiTweenEase.Linear;
        Tick(31);
        Assert.Equal(2f, go.transform.localScale.X, 1);
        Tick(30);
        Assert.Equal(1f, go.transform.localScale.X, 1);
        // A ping-pong tween has no end, so it stays enabled after a full trip there and back.
        Assert.True(tween.enabled);
    }

    [Fact]
    public void FloatingTextStaysThenRisesAndFades()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var hud = UiLayout.Floating("Hud", canvas.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600f, 80f));
        hud.fadeDuration = 0.5f;
        Tick();
        hud.Add("Level 4 unlocked!", new Color(1f, 0.92156863f, 0.015686275f), 0.25f);
        // 12 ticks are about 0.2 seconds, still inside the 0.25 the message stays, so it has not
        // begun to fade.
        Tick(12);
        Assert.Equal("Level 4 unlocked!", hud.newestText);
        Assert.Equal(1f, hud.newestAlpha);
        Tick(15);
        Assert.InRange(hud.newestAlpha, 0.4f, 0.6f);

        var list = UiSystem.Build();
        var drawn = false;
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == UiDrawCommandKind.Text && c.text?.ToString() == "Level 4 unlocked!")
            {
                drawn = true;
                Assert.True(c.rect.y < hud.rect.y, "the message rises");
                Assert.InRange(c.color.a, 0.4f, 0.6f);
            }
        }
        Assert.True(drawn);
        // 47 ticks in all pass 0.25 + 0.5 = 0.75 seconds, so the message is removed and not just
        // invisible.
        Tick(20);
        Assert.Equal(0, hud.activeCount);
    }

    [Fact]
    public void Quick_messages_stack_a_line_apart_each_with_a_dark_rim()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var hud = UiLayout.Floating("Points", canvas.transform, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 60f), 40f);
        Tick();
        var green = new Color(0f, 1f, 0f);
        hud.Add("+10", green, 1f);
        Tick();
        hud.Add("+30", green, 1f);
        Tick();

        float TopOf(string text)
        {
            var list = UiSystem.Build();
            for (var i = 0; i < list.Count; i++)
            {
                ref var c = ref list[i];
                // The rim is drawn as dark copies of the same text, so the green value picks out
                // the message itself. NaN for a text that was not found makes the comparison below
                // false and fails the test.
                if (c.kind == UiDrawCommandKind.Text && c.text?.ToString() == text && c.color.g > 0.9f) return c.rect.y;
            }
            return float.NaN;
        }
        var older = TopOf("+10");
        // One line is 40 * 1.1 = 44 canvas units, turned into screen units by the scale, with 1
        // allowed for rounding.
        var newer = TopOf("+30");
        // The older one moved a line (1.1 font sizes) up, out of the new one's way.
        Assert.True(newer - older >= 40f * 1.1f * hud.rectTransform.scale.Y - 1f, $"+10 at {older}, +30 at {newer}");

        var rims = 0;
        var all = UiSystem.Build();
        for (var i = 0; i < all.Count; i++)
        {
            ref var c = ref all[i];
            if (c.kind == UiDrawCommandKind.Text && c.text?.ToString() == "+30" && c.color.g < 0.2f) rims++;
        }
        // One dark copy for each of the eight directions around the text.
        Assert.Equal(8, rims);
    }
}
