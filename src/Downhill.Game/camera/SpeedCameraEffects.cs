using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Game.Skiers;

namespace Downhill.Game.Cameras;

/// <summary>
/// What makes speed felt through a follow camera: the field of view opens as the skier goes faster,
/// and a landing from a jump gives the view a short, quickly fading shake. The shake is added after
/// the camera has placed itself and taken off again before it does so in the next frame, so the
/// follow logic never sees it.
/// </summary>
public sealed class SpeedCameraEffects : Component
{
    public Skier? skier;
    public float baseFieldOfView = 60f;
    /// <summary>Degrees added at <see cref="wideSpeed"/> and above.</summary>
    public float extraFieldOfView = 14f;
    public float calmSpeed = 18f;
    public float wideSpeed = 42f;
    /// <summary>Shake in metres for each second spent in the air, up to <see cref="maxShake"/>.</summary>
    public float shakePerAirSecond = 0.22f;
    public float maxShake = 0.3f;
    public float shakeSeconds = 0.4f;

    private Camera? view;
    private Vector3 applied;
    private float shake;
    private float shakeLeft;
    private bool wasInAir;
    private float airSeconds;

    /// <summary>The shake's size right now, in metres (0 when still).</summary>
    public float CurrentShake => shakeLeft > 0f ? shake * shakeLeft / shakeSeconds : 0f;

    protected override void Awake() => view = GetComponent<Camera>();

    protected override void OnEnable()
    {
        applied = Vector3.Zero;
        shakeLeft = 0f;
    }

    protected override void Update()
    {
        if (applied != Vector3.Zero)
        {
            transform.position -= applied;
            applied = Vector3.Zero;
        }
    }

    protected override void LateUpdate()
    {
        if (skier is null || view is null) return;
        var dt = Time.deltaTime;
        var t = MathUtil.Clamp01((skier.skierSpeed - calmSpeed) / MathF.Max(0.01f, wideSpeed - calmSpeed));
        var target = baseFieldOfView + extraFieldOfView * t * (2f - t);
        view.fieldOfView += (target - view.fieldOfView) * MathUtil.Clamp01(dt * 3f);

        if (skier.inAir) airSeconds += dt;
        else if (wasInAir)
        {
            shake = MathF.Min(maxShake, airSeconds * shakePerAirSecond);
            if (shake > 0.02f) shakeLeft = shakeSeconds;
            airSeconds = 0f;
        }
        wasInAir = skier.inAir;
        if (skier.crashed || shakeLeft <= 0f) return;
        shakeLeft -= dt;
        var size = CurrentShake;
        var phase = Time.time * 47f;
        applied = new Vector3(MathF.Sin(phase) * 0.4f, MathF.Sin(phase * 1.37f + 1f), 0f) * size;
        transform.position += applied;
    }
}
