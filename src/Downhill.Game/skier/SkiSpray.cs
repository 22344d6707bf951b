using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>
/// The light snow spray of a ski's track emitter: it throws snow only while the skier carves at speed,
/// more the harder the turn and the faster the run.
/// </summary>
public sealed class SkiSpray : Component
{
    /// <summary>Below this speed the skis throw nothing.</summary>
    public float minSpeed = 8f;
    /// <summary>At this speed the spray is at its fullest.</summary>
    public float fullSpeed = 30f;
    /// <summary>Lean below which the skis run straight rather than carve.</summary>
    public float minTilt = 0.1f;
    /// <summary>Lean of the hardest carve.</summary>
    public float fullTilt = 0.6f;
    /// <summary>Flakes a second at full speed in the hardest carve.</summary>
    public float maxRate = 120f;
    public ParticleEmitter? emitter;
    public SkiGame? game;

    protected override void Awake() => emitter ??= GetComponent<ParticleEmitter>();

    protected override void Update()
    {
        if (emitter is null) return;
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        var rate = skier is null || skier.crashed || skier.InAir ? 0f : RateFor(skier.skierSpeed, skier.tilt);
        emitter.rateOverTime = rate;
        emitter.emitting = rate > 0f;
    }

    /// <summary>Flakes a second for a speed and a lean.</summary>
    public float RateFor(float speed, float tilt)
    {
        var fast = MathUtil.Clamp01((speed - minSpeed) / MathF.Max(fullSpeed - minSpeed, 0.01f));
        var carve = MathUtil.Clamp01((MathF.Abs(tilt) - minTilt) / MathF.Max(fullTilt - minTilt, 0.01f));
        return maxRate * fast * carve;
    }
}
