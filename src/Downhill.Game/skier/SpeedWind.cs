using Downhill.Engine;
using Downhill.Engine.Audio;

namespace Downhill.Game.Skiers;

/// <summary>
/// The rush of air past the skier: silent when slow, rising in volume and pitch with speed, and
/// loudest in the air. It plays only while the skier skis.
/// </summary>
public sealed class SpeedWind : Component
{
    /// <summary>Below this speed there is no wind to hear.</summary>
    public float quietSpeed = 8f;
    /// <summary>At this speed the wind reaches <see cref="maxVolume"/>.</summary>
    public float loudSpeed = 45f;
    public float maxVolume = 0.45f;
    public Skier? skier;
    public AudioSource? source;

    protected override void Awake()
    {
        skier ??= GetComponent<Skier>();
        if (source is not null) return;
        source = gameObject.AddComponent<AudioSource>();
        source.clip = SkierSounds.Wind;
        source.loop = true;
        source.playOnAwake = false;
        source.volume = 0f;
    }

    // The voice is made now, at the start, rather than at the first gust in the middle of a run.
    protected override void Start()
    {
        if (source is not null) source.time = 0f;
    }

    protected override void Update()
    {
        if (skier is null || source is null) return;
        var target = skier.crashed ? 0f : Volume(skier.skierSpeed, skier.inAir);
        // Eased so a jump's landing or a crash does not click.
        var v = source.volume + (target - source.volume) * MathUtil.Clamp01(Time.deltaTime * 4f);
        source.volume = v;
        source.pitch = 0.75f + 0.5f * MathUtil.Clamp01((skier.skierSpeed - quietSpeed) / (loudSpeed - quietSpeed));
        if (v > 0.005f && !source.isPlaying) source.Play();
        else if (v <= 0.005f && source.isPlaying) source.Stop();
    }

    /// <summary>The volume the wind settles at for a speed; a flight adds a fifth.</summary>
    public float Volume(float speed, bool inAir)
    {
        var t = MathUtil.Clamp01((speed - quietSpeed) / MathF.Max(0.01f, loudSpeed - quietSpeed));
        return maxVolume * t * t * (inAir ? 1.2f : 1f);
    }
}
