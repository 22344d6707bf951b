using Downhill.Engine.Audio;

namespace Downhill.Game.Scenes;

/// <summary>
/// The short cues of menus and play, synthesised once when first asked for: a soft tick when the
/// focus moves, a click for a choice, a rising whoosh for a take-off, a thump for a landing, a
/// bright blip for points, a chime for a star and a longer chime for an opened level.
/// </summary>
public static class GameSounds
{
    private const int Rate = Synth.DefaultSampleRate;

    private static AudioClip? menuMove;
    private static AudioClip? menuChoose;
    private static AudioClip? jump;
    private static AudioClip? landing;
    private static AudioClip? points;
    private static AudioClip? star;
    private static AudioClip? unlock;

    public static AudioClip MenuMove => menuMove ??= MakeMenuMove();
    public static AudioClip MenuChoose => menuChoose ??= Synth.UiClick();
    public static AudioClip Jump => jump ??= MakeJump();
    public static AudioClip Landing => landing ??= MakeLanding();
    public static AudioClip Points => points ??= MakePoints();
    public static AudioClip Star => star ??= MakeStar();
    public static AudioClip Unlock => unlock ??= Synth.Jingle();

    private static AudioClip MakeMenuMove()
    {
        var s = Synth.Tone(1300f, 1100f, 0.04f, 1f, Rate);
        Synth.Envelope(s, 0.002f, 0.036f, 0f, 0.002f, Rate);
        Synth.Normalize(s, 0.25f);
        return AudioClip.Create("MenuMove", s, Rate);
    }

    /// <summary>Air rushing past as the skier leaves the ground: noise that opens up and rises.</summary>
    private static AudioClip MakeJump()
    {
        const float seconds = 0.45f;
        var s = Synth.Noise(seconds, seed: 5150, sampleRate: Rate);
        Synth.HighPass(s, 400f, Rate);
        Synth.LowPass(s, 2400f, Rate);
        var tone = Synth.Tone(220f, 440f, seconds, 1f, Rate);
        Synth.Mix(s, tone, 0.25f);
        Synth.Envelope(s, 0.12f, 0.33f, 0f, 0f, Rate);
        Synth.Normalize(s, 0.5f);
        return AudioClip.Create("Jump", s, Rate);
    }

    /// <summary>Skis meeting snow: a short, soft low thump with a spray of muffled noise.</summary>
    private static AudioClip MakeLanding()
    {
        const float seconds = 0.3f;
        var s = Synth.Tone(140f, 60f, seconds, 1f, Rate);
        var spray = Synth.Noise(seconds, seed: 808, sampleRate: Rate);
        Synth.LowPass(spray, 1800f, Rate);
        Synth.Envelope(spray, 0.002f, 0.2f, 0f, 0f, Rate);
        Synth.Mix(s, spray, 0.9f);
        Synth.Envelope(s, 0.003f, 0.25f, 0f, 0.04f, Rate);
        Synth.Normalize(s, 0.7f);
        return AudioClip.Create("Landing", s, Rate);
    }

    /// <summary>Two quick rising notes, like a coin.</summary>
    private static AudioClip MakePoints()
    {
        var s = new float[Synth.SampleCount(0.2f, Rate)];
        var first = Synth.Sine(988f, 0.08f, 1f, Rate);
        Synth.Envelope(first, 0.002f, 0.07f, 0f, 0.008f, Rate);
        var second = Synth.Sine(1319f, 0.12f, 1f, Rate);
        Synth.Envelope(second, 0.002f, 0.11f, 0f, 0.008f, Rate);
        Synth.Mix(s, first);
        Synth.Mix(s, second, 1f, Synth.SampleCount(0.07f, Rate));
        Synth.Normalize(s, 0.35f);
        return AudioClip.Create("Points", s, Rate);
    }

    /// <summary>One bright bell note with its overtones.</summary>
    private static AudioClip MakeStar()
    {
        const float ring = 0.7f;
        var s = Synth.Sine(1175f, ring, 1f, Rate);
        Synth.Mix(s, Synth.Sine(2350f, ring, 1f, Rate), 0.35f);
        Synth.Mix(s, Synth.Sine(3525f, ring, 1f, Rate), 0.12f);
        Synth.Envelope(s, 0.004f, ring - 0.004f, 0f, 0f, Rate);
        Synth.Normalize(s, 0.45f);
        return AudioClip.Create("Star", s, Rate);
    }
}
