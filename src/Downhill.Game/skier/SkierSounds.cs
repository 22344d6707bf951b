using Downhill.Engine.Audio;

namespace Downhill.Game.Skiers;

/// <summary>The skier's sounds, synthesised once and shared.</summary>
public static class SkierSounds
{
    private static AudioClip? swish;
    private static AudioClip? thud;

    public static AudioClip Swish => swish ??= Synth.SkiSwish();
    public static AudioClip Thud => thud ??= Synth.HitThud();
}
