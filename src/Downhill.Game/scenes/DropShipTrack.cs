using Downhill.Engine.Audio;

namespace Downhill.Game.Scenes;

/// <summary>
/// The dropship's music, composed in code so its sections fall on the landing's fixed times: a
/// low drone and a heartbeat pulse from the start; at 9 s a horn call; from 21 s (the engines
/// swivel) the pulse doubles and a rising figure builds; at 35 s (touchdown) a deep hit and the
/// drums drop out to a held chord; at 42 s (the pods open) a brass motif over a steady march; at
/// 61.5 s (the lights) a bright major chord that rings out to the end at 70 s.
/// </summary>
public static class DropShipTrack
{
    public const float Length = 70f;
    private const int Rate = Synth.DefaultSampleRate;
    private const float Beat = 0.5f;

    private static AudioClip? track;

    public static AudioClip Track => track ??= Compose();

    private static AudioClip Compose()
    {
        var total = new float[Synth.SampleCount(Length, Rate)];
        // Drone: D and A, slowly beating, through the whole track except the last chord.
        Note(total, 0f, 61.5f, 73.42f, 0.22f, 3f, 2f);
        Note(total, 0f, 61.5f, 110f, 0.12f, 3f, 2f);
        Note(total, 0f, 61.5f, 73.8f, 0.1f, 3f, 2f);
        // Heartbeat until the engines swivel, doubled until touchdown.
        for (var t = 0f; t < 21f; t += 2f * Beat) Kick(total, t, 0.55f);
        for (var t = 21f; t < 35f; t += Beat) Kick(total, t, 0.6f + 0.3f * (t - 21f) / 14f);
        // Horn call at 9 s.
        Brass(total, 9f, 1.2f, 146.83f);
        Brass(total, 10.2f, 1.8f, 220f);
        // Rising figure over the descent.
        float[] rise = { 293.66f, 329.63f, 349.23f, 392f, 440f, 466.16f, 523.25f };
        for (var i = 0; i < 28; i++) Pluck(total, 21f + i * Beat, rise[i % rise.Length] * (i >= 14 ? 2f : 1f), 0.25f);
        // Touchdown.
        Impact(total, 35f);
        Note(total, 35.2f, 6.8f, 146.83f, 0.12f, 1f, 2f);
        Note(total, 35.2f, 6.8f, 174.61f, 0.1f, 1f, 2f);
        Note(total, 35.2f, 6.8f, 220f, 0.08f, 1f, 2f);
        // The pods open: a march under a brass motif.
        for (var t = 42f; t < 61.5f; t += Beat)
        {
            Kick(total, t, 0.5f);
            if (((int)((t - 42f) / Beat)) % 2 == 1) Snare(total, t);
        }
        float[] motif = { 293.66f, 293.66f, 440f, 392f, 349.23f, 329.63f, 293.66f, 220f };
        for (var i = 0; i < 16; i++) Brass(total, 42f + i * 1.2f, 1.1f, motif[i % motif.Length]);
        // Lights: D major, ringing out.
        Impact(total, 61.5f);
        foreach (var hz in new[] { 146.83f, 185f, 220f, 293.66f, 369.99f })
        {
            Note(total, 61.5f, Length - 61.5f, hz, 0.1f, 0.05f, 4f);
        }
        Synth.Normalize(total, 0.8f);
        return AudioClip.Create("DropShipMusic", total, Rate);
    }

    private static void Note(float[] into, float start, float seconds, float hz, float amplitude, float attack, float release)
    {
        var s = Synth.Sine(hz, seconds, amplitude, Rate);
        Synth.Mix(s, Synth.Sine(hz * 2.001f, seconds, amplitude * 0.3f, Rate));
        Synth.Envelope(s, attack, 0.1f, 1f, release, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }

    private static void Kick(float[] into, float start, float gain)
    {
        var s = Synth.Tone(120f, 40f, 0.3f, gain, Rate);
        Synth.Envelope(s, 0.002f, 0.28f, 0f, 0.01f, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }

    private static void Snare(float[] into, float start)
    {
        var s = Synth.Noise(0.18f, 91, 0.35f, Rate);
        Synth.HighPass(s, 1200f, Rate);
        Synth.Envelope(s, 0.001f, 0.17f, 0f, 0.01f, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }

    private static void Pluck(float[] into, float start, float hz, float amplitude)
    {
        var s = Synth.Sine(hz, 0.45f, amplitude, Rate);
        Synth.Mix(s, Synth.Sine(hz * 3f, 0.45f, amplitude * 0.15f, Rate));
        Synth.Envelope(s, 0.005f, 0.4f, 0f, 0.04f, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }

    private static void Brass(float[] into, float start, float seconds, float hz)
    {
        var s = new float[Synth.SampleCount(seconds, Rate)];
        // A buzzy stack of odd and even harmonics, softened at the top.
        for (var h = 1; h <= 6; h++) Synth.Mix(s, Synth.Sine(hz * h, seconds, 0.2f / h, Rate));
        Synth.LowPass(s, 1800f, Rate);
        Synth.Envelope(s, 0.06f, 0.2f, 0.7f, 0.25f, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }

    private static void Impact(float[] into, float start)
    {
        var s = Synth.Tone(80f, 30f, 1.6f, 0.9f, Rate);
        var noise = Synth.Noise(1.6f, 17, 0.8f, Rate);
        Synth.LowPass(noise, 300f, Rate);
        Synth.Mix(s, noise);
        Synth.Envelope(s, 0.003f, 1.5f, 0f, 0.1f, Rate);
        Synth.Mix(into, s, 1f, Synth.SampleCount(start, Rate));
    }
}
