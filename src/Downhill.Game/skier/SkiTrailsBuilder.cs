using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Skiers;

/// <summary>
/// Gives a ski its marks in the snow: the trail it lays (two materials for the shadow setting) and the
/// track emitter pressed onto the ground under it, which throws the spray. The emitter is an object of
/// its own in the scene, not a child of the ski: the ragdoll copies the skier's bones one for one.
/// </summary>
public static class SkiTrailsBuilder
{
    /// <summary>Snow pressed by a ski: a shade bluer and darker than the snow around it.</summary>
    public static readonly Material TrackShadowsOff = new("SkiTrack")
    {
        color = new Color(0.44f, 0.52f, 0.71f),
        shader = ShaderKind.Unlit,
        transparent = true,
        vertexColors = true,
    };

    /// <summary>With real-time shadows the snow around is darker in places; the track keeps a little lighter.</summary>
    public static readonly Material TrackShadowsOn = new("SkiTrackShadows")
    {
        color = new Color(0.5f, 0.58f, 0.76f),
        shader = ShaderKind.Unlit,
        transparent = true,
        vertexColors = true,
    };

    public static readonly Material Spray = new("SkiSpray")
    {
        color = new Color(0.97f, 0.98f, 1f),
        shader = ShaderKind.Unlit,
        transparent = true,
    };

    /// <summary>Adds the trail to <paramref name="ski"/> and makes its track emitter, named after the ski.</summary>
    public static void Attach(Transform ski)
    {
        var trail = ski.gameObject.AddComponent<TrailRenderer>();
        trail.capacity = 512;
        trail.time = 6f;
        trail.minVertexDistance = 0.3f;
        trail.startWidth = 0.14f;
        trail.endWidth = 0.12f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.alignment = TrailAlignment.Surface;
        trail.material = TrackShadowsOff;
        var skiTrail = ski.gameObject.AddComponent<SkiTrail>();
        skiTrail.materialSkiTrailShadowsOff = TrackShadowsOff;
        skiTrail.materialSkiTrailShadowsOn = TrackShadowsOn;
        skiTrail.trailRendererSkiTrail = trail;

        var emitterObject = new GameObject(ski.name + "Track");
        var spray = emitterObject.AddComponent<ParticleEmitter>();
        spray.capacity = 160;
        spray.emitting = false;
        spray.rateOverTime = 0f;
        spray.minLifetime = 0.35f;
        spray.maxLifetime = 0.7f;
        spray.minSpeed = 1.2f;
        spray.maxSpeed = 3f;
        spray.minSize = 0.14f;
        spray.maxSize = 0.28f;
        spray.endSizeFactor = 2.5f;
        spray.startColor = new Color(1f, 1f, 1f, 0.8f);
        spray.endColor = new Color(1f, 1f, 1f, 0f);
        spray.direction = Vector3.UnitY;
        spray.spread = 40f;
        spray.gravityModifier = 0.5f;
        spray.drag = 1.5f;
        spray.material = Spray;
        // Left switched on: it wakes (and makes its particle store) with the scene, not at the first touch
        // of snow in the middle of a run; the ski's track switches it off when the ski is off the ground.
        emitterObject.AddComponent<SkiSpray>().emitter = spray;
        ski.gameObject.AddComponent<SkiTrack>().emitterObject = emitterObject;
    }
}
