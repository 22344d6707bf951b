namespace Downhill.Engine.Audio;

/// <summary>
/// Makes the game's sounds in code: tones, noise, filters and envelopes, and the few finished
/// sounds the game uses. Every generator is deterministic (noise takes a seed), so a sound is
/// the same on every start. Samples are mono floats in -1..1.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 22050;

    public static int SampleCount(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>A sine tone whose frequency glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Tone(float fromHz, float toHz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var n = SampleCount(seconds, sampleRate);
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? i / (double)(n - 1) : 0.0;
            var hz = fromHz + (toHz - fromHz) * t;
            samples[i] = amplitude * (float)Math.Sin(phase);
            phase += 2.0 * Math.PI * hz / sampleRate;
        }
        return samples;
    }

    public static float[] Sine(float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Tone(hz, hz, seconds, amplitude, sampleRate);

    /// <summary>White noise from a fixed seed.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var samples = new float[SampleCount(seconds, sampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * (float)(random.NextDouble() * 2.0 - 1.0);
        return samples;
    }

    /// <summary>One-pole low-pass filter, in place: keeps what lies below <paramref name="cutoffHz"/>.</summary>
    public static void LowPass(Span<float> samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        var a = OnePoleCoefficient(cutoffHz, sampleRate);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>One-pole high-pass filter, in place: removes rumble below <paramref name="cutoffHz"/>.</summary>
    public static void HighPass(Span<float> samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        var a = OnePoleCoefficient(cutoffHz, sampleRate);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
    }

    /// <summary>
    /// Shapes the loudness in place: rises over <paramref name="attack"/> seconds, falls over
    /// <paramref name="decay"/> to <paramref name="sustain"/> (0..1), holds, and fades out over the
    /// last <paramref name="release"/> seconds.
    /// </summary>
    public static void Envelope(Span<float> samples, float attack, float decay, float sustain, float release, int sampleRate = DefaultSampleRate)
    {
        var n = samples.Length;
        var a = attack * sampleRate;
        var d = decay * sampleRate;
        var r = release * sampleRate;
        var releaseStart = n - r;
        for (var i = 0; i < n; i++)
        {
            float gain;
            if (i < a) gain = i / a;
            else if (i < a + d) gain = 1f - (1f - sustain) * ((i - a) / d);
            else gain = sustain;
            if (i >= releaseStart && r > 0f) gain *= MathF.Max(0f, (n - 1 - i) / r);
            samples[i] *= gain;
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from <paramref name="offset"/> on.</summary>
    public static void Mix(Span<float> target, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        for (var i = 0; i < source.Length && offset + i < target.Length; i++)
        {
            if (offset + i >= 0) target[offset + i] += gain * source[i];
        }
    }

    /// <summary>Scales in place so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>
    /// Folds the last <paramref name="fadeSeconds"/> over the start with an equal-power cross-fade, so the
    /// returned (shorter) sound loops without a click.
    /// </summary>
    public static float[] MakeLoop(ReadOnlySpan<float> samples, float fadeSeconds, int sampleRate = DefaultSampleRate)
    {
        var fade = Math.Clamp(SampleCount(fadeSeconds, sampleRate), 1, samples.Length / 2);
        var length = samples.Length - fade;
        var result = samples[..length].ToArray();
        for (var i = 0; i < fade; i++)
        {
            var t = (i + 0.5f) / fade;
            var fadeIn = MathF.Sin(t * MathF.PI / 2f);
            var fadeOut = MathF.Cos(t * MathF.PI / 2f);
            result[i] = result[i] * fadeIn + samples[length + i] * fadeOut;
        }
        return result;
    }

    /// <summary>The looping hiss of skis on snow: band-limited noise that breathes slowly. The skier sets its pitch and volume.</summary>
    public static AudioClip SkiSwish(int sampleRate = DefaultSampleRate)
    {
        var s = Noise(2.25f, seed: 1201, sampleRate: sampleRate);
        HighPass(s, 700f, sampleRate);
        LowPass(s, 2600f, sampleRate);
        LowPass(s, 3200f, sampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)sampleRate;
            // Two slow swells, like weight shifting from ski to ski; whole periods keep the loop seamless.
            s[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * t / 1f);
        }
        var loop = MakeLoop(s, 0.25f, sampleRate);
        Normalize(loop, 0.6f);
        return AudioClip.Create("SkiSwish", loop, sampleRate);
    }

    /// <summary>A short, dull thud for hitting something: a falling low tone under a burst of muffled noise.</summary>
    public static AudioClip HitThud(int sampleRate = DefaultSampleRate)
    {
        const float seconds = 0.35f;
        var s = Tone(110f, 45f, seconds, 1f, sampleRate);
        var noise = Noise(seconds, seed: 77, sampleRate: sampleRate);
        LowPass(noise, 900f, sampleRate);
        Envelope(noise, 0.002f, 0.06f, 0f, 0f, sampleRate);
        Mix(s, noise, 1.2f);
        Envelope(s, 0.003f, 0.3f, 0f, 0.04f, sampleRate);
        Normalize(s, 0.9f);
        return AudioClip.Create("HitThud", s, sampleRate);
    }

    /// <summary>A crisp, very short click for buttons.</summary>
    public static AudioClip UiClick(int sampleRate = DefaultSampleRate)
    {
        var s = Tone(2400f, 1600f, 0.03f, 1f, sampleRate);
        Envelope(s, 0.001f, 0.028f, 0f, 0.001f, sampleRate);
        Normalize(s, 0.5f);
        return AudioClip.Create("UiClick", s, sampleRate);
    }

    /// <summary>A soft rising three-note chime (for stars and unlocks), with bell-like overtones.</summary>
    public static AudioClip Jingle(int sampleRate = DefaultSampleRate)
    {
        float[] notes = [659.25f, 830.61f, 987.77f];
        const float step = 0.14f;
        const float ring = 0.6f;
        var s = new float[SampleCount(step * (notes.Length - 1) + ring, sampleRate)];
        for (var n = 0; n < notes.Length; n++)
        {
            var note = Sine(notes[n], ring, 1f, sampleRate);
            Mix(note, Sine(notes[n] * 2f, ring, 1f, sampleRate), 0.3f);
            Mix(note, Sine(notes[n] * 3f, ring, 1f, sampleRate), 0.1f);
            Envelope(note, 0.005f, ring - 0.005f, 0f, 0f, sampleRate);
            Mix(s, note, 1f, SampleCount(step * n, sampleRate));
        }
        Envelope(s, 0f, 0f, 1f, 0.05f, sampleRate);
        Normalize(s, 0.5f);
        return AudioClip.Create("Jingle", s, sampleRate);
    }

    private static float OnePoleCoefficient(float cutoffHz, int sampleRate)
    {
        var x = 2f * MathF.PI * Math.Max(1f, cutoffHz) / sampleRate;
        return x / (x + 1f);
    }
}
