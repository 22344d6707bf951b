/*
 * Tests how AnimationCurve interpolates, orders its keys and treats empty, duplicate and NaN
 * input.
 */
using Downhill.Engine;

namespace Downhill.Engine.Tests.Core;

public class AnimationCurveTests
{
    /// <summary>
    /// Sorted, the keys are (0, 0), (0.4, 0.6), (0.6, 0.6) and (1, 1). Time 0.8 is halfway along
    /// the last stretch, so 0.6 + 0.5 * 0.4 = 0.8. NaN evaluates to 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Evaluates_straight_lines_between_keys_and_holds_the_ends(float time, float value)
    {
        // Added out of order on purpose.
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f), new Keyframe(0.4f, 0.6f), new Keyframe(0.6f, 0.6f));
        Assert.Equal(value, curve.Evaluate(time), 5);
    }

    [Fact]
    public void An_empty_curve_is_zero_and_a_key_at_the_same_time_replaces_the_old_one()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(0.5f));
        curve.AddKey(0.5f, 2f);
        curve.AddKey(0.5f, 3f);
        Assert.Equal(1, curve.length);
        // A single key holds its value before its time too.
        Assert.Equal(3f, curve.Evaluate(0f));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));
    }
}
