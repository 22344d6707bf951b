using Downhill.Engine.Audio;

namespace Downhill.Game.Skiers;

/// <summary>The skier's sounds, synthesised once and shared.</summary>
public static class SkierSounds
{
    private static AudioClip? swish;
    private static AudioClip? thud;
    private static AudioClip? wind;

    public static AudioClip Swish => swish ??= Synth.SkiSwish();
    public static AudioClip Thud => thud ??= Synth.HitThud();
    public static AudioClip Wind => wind ??= MakeWind();

    /// <summary>A low, gusty roar: noise kept under a few hundred hertz that swells twice in its loop.</summary>
    private static AudioClip MakeWind()
    {
        const int rate = Synth.DefaultSampleRate;
        var s = Synth.Noise(3f, seed: 4711, sampleRate: rate);
        Synth.LowPass(s, 520f, rate);
        Synth.LowPass(s, 700f, rate);
        Synth.HighPass(s, 60f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            s[i] *= 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * t / 1.5f);
        }
        var loop = Synth.MakeLoop(s, 0.3f, rate);
        Synth.Normalize(loop, 0.7f);
        return AudioClip.Create("Wind", loop, rate);
    }
}
