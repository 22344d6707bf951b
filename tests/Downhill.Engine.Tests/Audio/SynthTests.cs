/*
 * Tests the synthesized game sounds and the low-pass filter by measuring raw samples. Make turns a
 * sound's name into a fresh clip, so one theory covers length, range, loudness and repeatability,
 * while the other tests call Synth directly.
 */
using Downhill.Engine.Audio;

namespace Downhill.Engine.Tests.Audio;

public sealed class SynthTests
{
    public static TheoryData<string, float, float> Sounds => new()
    {
        { "SkiSwish", 1.5f, 3f },
        { "HitThud", 0.1f, 0.6f },
        { "UiClick", 0.01f, 0.1f },
        { "Jingle", 0.4f, 1.5f },
    };

    /// <summary>
    /// Names without an arm of their own fall through to the jingle; the check of clip.name in the
    /// theory catches a wrong pairing.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "SkiSwish" => Synth.SkiSwish(),
        "HitThud" => Synth.HitThud(),
        "UiClick" => Synth.UiClick(),
        _ => Synth.Jingle(),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_game_sounds_are_audible_in_range_and_of_their_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = Make(name);
        var samples = clip.Samples;

        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var sumSquares = 0.0;
        foreach (var s in samples)
        {
            Assert.InRange(s, -1f, 1f);
            sumSquares += s * s;
        }
        // Root mean square over the whole clip, so a few loud samples cannot hide a sound that is
        // otherwise silent.
        Assert.True(Math.Sqrt(sumSquares / samples.Length) > 0.02, "the sound is nearly silent");
        // Same sound on every start.
        Assert.True(samples.SequenceEqual(Make(name).Samples));
    }

    [Fact]
    public void The_swish_loops_without_a_jump_and_one_shot_sounds_end_quietly()
    {
        var swish = Synth.SkiSwish().Samples;
        // The mean change between neighbouring samples sets the scale for the jump from the last
        // sample back to the first.
        var typicalStep = 0f;
        for (var i = 1; i < swish.Length; i++) typicalStep += MathF.Abs(swish[i] - swish[i - 1]);
        typicalStep /= swish.Length - 1;
        Assert.True(MathF.Abs(swish[0] - swish[^1]) < 4f * typicalStep + 0.02f);

        foreach (var clip in new[] { Synth.HitThud(), Synth.UiClick(), Synth.Jingle() })
        {
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.name} ends with a click");
        }
    }

    [Fact]
    public void A_low_pass_keeps_a_low_tone_and_weakens_a_high_one()
    {
        var low = Synth.Sine(100f, 0.5f);
        var high = Synth.Sine(5000f, 0.5f);
        // The filter works in place. The tones lie at a fifth and at ten times the 500 cutoff.
        Synth.LowPass(low, 500f);
        Synth.LowPass(high, 500f);

        Assert.True(Peak(low) > 0.9f);
        Assert.True(Peak(high) < 0.2f);
    }

    /// <summary>
    /// Skips the first half, so the filter's start-up does not count.
    /// </summary>
    private static float Peak(float[] samples) => samples.Skip(samples.Length / 2).Max(MathF.Abs);
}
