/*
 * Synthesises each clip on the first read of its property and keeps it in a static field, so that
 * read pays for the synthesis and later ones return the same clip. The builders follow one path:
 * lay down a pitched tone, mix in overtones or filtered noise, shape the sum with an envelope,
 * scale it with Normalize and wrap it in a clip. Growl serves two animals through its parameters,
 * while the other builders make one voice each.
 */
using Downhill.Engine.Audio;

namespace Downhill.Game.Scenes;

/// <summary>
/// The animals' voices, synthesised: a growl is muffled noise over a falling low tone with a slow
/// tremble; a howl is a gliding tone with vibrato and a breathy edge; a squeal a fast bright glide;
/// the trooper's shot a zap falling through the octaves. Made once and shared by every animal.
/// </summary>
public static class EnemySounds
{
    private const int Rate = Synth.DefaultSampleRate;
    private static AudioClip? bear, wolf, tiger, boar, trooper;

    public static AudioClip BearRoar => bear ??= Growl("BearRoar", 1.4f, 130f, 70f, 420f, 7f, 31);
    public static AudioClip TigerGrowl => tiger ??= Growl("TigerGrowl", 1.1f, 105f, 80f, 300f, 11f, 47);
    public static AudioClip WolfHowl => wolf ??= Howl();
    public static AudioClip BoarSqueal => boar ??= Squeal();
    public static AudioClip TrooperShot => trooper ??= Zap();

    private static AudioClip Growl(string name, float seconds, float fromHz, float toHz, float noiseCutoff, float trembleHz, int seed)
    {
        var s = Synth.Tone(fromHz, toHz, seconds, 0.7f, Rate);
        // The factor 2.02 puts the second tone slightly above the octave: 130 Hz is paired with
        // 262.6 Hz, not 260.
        Synth.Mix(s, Synth.Tone(fromHz * 2.02f, toHz * 2.02f, seconds, 0.3f, Rate));
        var noise = Synth.Noise(seconds, seed, 1f, Rate);
        Synth.LowPass(noise, noiseCutoff, Rate);
        Synth.LowPass(noise, noiseCutoff * 1.5f, Rate);
        Synth.Mix(s, noise, 2.2f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The factor swings between 0.4 and 1, so the tremble dips the growl without silencing
            // it; at 7 Hz the 1.4 s roar gets about ten dips.
            s[i] *= 0.7f + 0.3f * MathF.Sin(MathF.Tau * trembleHz * t);
        }
        Synth.Envelope(s, 0.08f, seconds * 0.4f, 0.6f, seconds * 0.35f, Rate);
        Synth.Normalize(s, 0.85f);
        return AudioClip.Create(name, s, Rate);
    }

    private static AudioClip Howl()
    {
        const float seconds = 2.4f;
        var n = Synth.SampleCount(seconds, Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            // A fraction of the whole clip, not seconds. The pitch climbs from 380 Hz to 700 Hz at
            // 0.3, holds until 0.6, then sags: 610 Hz at 0.8 and close to 520 Hz at the end.
            var t = i / (float)n;
            // Up from a low note, hold, and a sagging end.
            var hz = t < 0.3f ? 380f + 320f * (t / 0.3f) : 700f - 180f * MathF.Max(0f, (t - 0.6f) / 0.4f);
            hz += 9f * MathF.Sin(MathF.Tau * 5.5f * i / Rate);
            // The pitch changes with each sample, so the phase is summed step by step; computing
            // it as pitch times elapsed time would bend the glide and vibrato away from the
            // intended pitch.
            phase += Math.Tau * hz / Rate;
            s[i] = (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase));
        }
        var breath = Synth.Noise(seconds, 53, 0.15f, Rate);
        Synth.HighPass(breath, 1500f, Rate);
        Synth.Mix(s, breath);
        Synth.Envelope(s, 0.25f, 0.5f, 0.8f, 0.7f, Rate);
        Synth.Normalize(s, 0.7f);
        return AudioClip.Create("WolfHowl", s, Rate);
    }

    private static AudioClip Squeal()
    {
        const float seconds = 0.55f;
        var s = Synth.Tone(850f, 1350f, seconds * 0.5f, 1f, Rate);
        var down = Synth.Tone(1350f, 700f, seconds * 0.5f, 1f, Rate);
        var all = new float[s.Length + down.Length];
        Synth.Mix(all, s);
        // The falling half starts where the rising half ends, and both meet at 1350 Hz, so the
        // pitch turns without a jump.
        Synth.Mix(all, down, 1f, s.Length);
        var grit = Synth.Noise(seconds, 61, 0.35f, Rate);
        Synth.HighPass(grit, 900f, Rate);
        Synth.Mix(all, grit);
        Synth.Envelope(all, 0.02f, 0.2f, 0.7f, 0.15f, Rate);
        Synth.Normalize(all, 0.7f);
        return AudioClip.Create("BoarSqueal", all, Rate);
    }

    private static AudioClip Zap()
    {
        var s = Synth.Tone(2200f, 180f, 0.28f, 1f, Rate);
        // Exactly an octave below the first tone at both ends of the fall, at half its strength.
        Synth.Mix(s, Synth.Tone(1100f, 90f, 0.28f, 0.5f, Rate));
        Synth.Envelope(s, 0.002f, 0.26f, 0f, 0.01f, Rate);
        Synth.Normalize(s, 0.6f);
        return AudioClip.Create("TrooperShot", s, Rate);
    }
}
