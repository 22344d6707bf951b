/*
 * Calls Show on two HUD bars and reads back the fraction and the label text, with no scene built
 * and no frame ticked. Each case wires the label and the limits by hand first.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

public class HudBarTests
{
    [Theory]
    [InlineData(0f, 0f, "0 m/s")]
    [InlineData(22.5f, 0.5f, "22 m/s")]
    [InlineData(90f, 1f, "90 m/s")]
    public void TheSpeedBarFillsWithSpeedAndNamesItsUnit(float speed, float fraction, string text)
    {
        World.Reset();
        var go = new GameObject("Speed");
        var label = go.AddComponent<UiLabel>();
        var gauge = go.AddComponent<SpeedGauge>();
        gauge.value = label;
        gauge.fullSpeed = 45f;
        // With 45 as full speed, 22.5 gives 22.5 / 45 = 0.5, while 90 is held at 1 although its
        // text still shows the real speed.
        gauge.Show(speed);
        Assert.Equal(fraction, gauge.Fraction, 3);
        Assert.Equal(text, label.text);
    }

    [Theory]
    [InlineData(0, 0f, 1000, "Star 1 at 1000")]
    [InlineData(500, 0.5f, 1000, "Star 1 at 1000")]
    [InlineData(1000, 0f, 2000, "Star 2 at 2000")]
    [InlineData(2500, 0.5f, 3000, "Star 3 at 3000")]
    [InlineData(3400, 1f, 0, "All stars!")]
    public void TheStarBarFillsFromTheLastStarToTheNext(int score, float fraction, int next, string caption)
    {
        World.Reset();
        var go = new GameObject("NextStar");
        var label = go.AddComponent<UiLabel>();
        var bar = go.AddComponent<StarProgressBar>();
        bar.caption = label;
        bar.SetThresholds(1000, 2000, 3000);
        // The fraction covers only the current gap: 2500 is halfway from 2000 to 3000, and exactly
        // 1000 starts the next gap at 0.
        bar.Show(score);
        Assert.Equal(fraction, bar.Fraction, 3);
        Assert.Equal(next, bar.NextStarScore);
        Assert.Equal(caption, label.text);
    }
}
