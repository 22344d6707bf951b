using Downhill.Engine.Audio;

namespace Downhill.Game.Scenes;

/// <summary>
/// The game's music, composed in code: a calm loop of four chords (two bars each) with a soft pad,
/// a plucked bass on the beat and a bell melody over it. It loops seamlessly: every voice has
/// faded out by the end of its own bar and the length is a whole number of bars.
/// </summary>
public static class GameMusic
{
    private const int Rate = Synth.DefaultSampleRate;
    private const float Beat = 60f / 92f;
    private const float Bar = Beat * 4f;

    // C major, A minor, F major, G major, each as root and two chord tones (Hz).
    private static readonly float[][] Chords =
    {
        new[] { 130.81f, 261.63f, 329.63f, 392.00f },
        new[] { 110.00f, 220.00f, 261.63f, 329.63f },
        new[] { 87.31f, 174.61f, 220.00f, 261.63f },
        new[] { 98.00f, 196.00f, 246.94f, 293.66f },
    };

    // A pentatonic melody, one note per beat (0 = rest), two bars per chord.
    private static readonly float[] Melody =
    {
        659.25f, 0f, 783.99f, 659.25f, 587.33f, 0f, 523.25f, 0f,
        523.25f, 0f, 659.25f, 0f, 587.33f, 523.25f, 440.00f, 0f,
        440.00f, 523.25f, 0f, 587.33f, 659.25f, 0f, 523.25f, 0f,
        587.33f, 0f, 493.88f, 0f, 587.33f, 0f, 783.99f, 0f,
    };

    private static AudioClip? loop;

    public static AudioClip Loop => loop ??= Compose();

    private static AudioClip Compose()
    {
        var total = new float[Synth.SampleCount(Bar * 2f * Chords.Length, Rate)];
        for (var c = 0; c < Chords.Length; c++)
        {
            var chordStart = Synth.SampleCount(c * 2f * Bar, Rate);
            var chord = Chords[c];
            // Pad: the chord tones, swelling in and out over the chord's two bars.
            for (var t = 1; t < chord.Length; t++)
            {
                var pad = Synth.Sine(chord[t], 2f * Bar, 0.16f, Rate);
                Synth.Mix(pad, Synth.Sine(chord[t] * 1.003f, 2f * Bar, 0.08f, Rate));
                Synth.Envelope(pad, 0.9f, 0.2f, 0.8f, 1.1f, Rate);
                Synth.Mix(total, pad, 1f, chordStart);
            }
            // Bass: a soft pluck of the root on every beat.
            for (var b = 0; b < 8; b++)
            {
                var pluck = Synth.Sine(chord[0], Beat * 0.9f, 0.35f, Rate);
                Synth.Mix(pluck, Synth.Sine(chord[0] * 2f, Beat * 0.9f, 0.12f, Rate));
                Synth.Envelope(pluck, 0.01f, Beat * 0.6f, 0f, 0f, Rate);
                Synth.Mix(total, pluck, 1f, chordStart + Synth.SampleCount(b * Beat, Rate));
            }
        }
        for (var n = 0; n < Melody.Length; n++)
        {
            if (Melody[n] <= 0f) continue;
            var ring = Beat * 1.6f;
            var bell = Synth.Sine(Melody[n], ring, 0.22f, Rate);
            Synth.Mix(bell, Synth.Sine(Melody[n] * 2f, ring, 0.06f, Rate));
            Synth.Mix(bell, Synth.Sine(Melody[n] * 3.01f, ring, 0.03f, Rate));
            Synth.Envelope(bell, 0.006f, ring - 0.006f, 0f, 0f, Rate);
            var start = Synth.SampleCount(n * Beat, Rate);
            // The last note's ring would run past the end: wrap it to the start so the loop has no seam.
            for (var i = 0; i < bell.Length; i++) total[(start + i) % total.Length] += bell[i];
        }
        Synth.LowPass(total, 3500f, Rate);
        Synth.Normalize(total, 0.45f);
        return AudioClip.Create("Music", total, Rate);
    }
}
