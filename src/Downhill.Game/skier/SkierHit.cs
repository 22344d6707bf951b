using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>
/// What touching an object does to the skier: a crash, or points once per hit cycle. A moving
/// body that runs into the object also shakes it and plays its sound.
/// </summary>
public sealed class SkierHit : Component
{
    private const float FullSpeed = 40f;

    public Transform? itemToShake;
    public float shakeDegrees = 5f;
    public Vector3 shakeVector = Vector3.UnitY;
    public bool skierCrash = true;
    public float scoreOnHit;
    public bool scoreMultiplyWithVelocity;
    public float shakeDuration = 2f;
    public float shakeFrequency = 10f;
    public float hitTimeout;
    public float hitSpeed;
    public float currentDegrees;
    public float shakeDelta;
    public float resetScoreOnHit;
    public Quaternion normalLocalRotation = Quaternion.Identity;
    public bool disableWhenDone;
    public AudioSource? audioSource;

    /// <summary>True while a hit is running.</summary>
    public bool Hit => hitTimeout > 0f;

    protected override void Awake()
    {
        itemToShake ??= transform;
        resetScoreOnHit = scoreOnHit;
        normalLocalRotation = itemToShake.localRotation;
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnEnable() => ResetShake();

    protected override void Start() => ResetShake();

    /// <summary>Switches the component off now, or when the running hit has finished.</summary>
    public void MarkForDisable()
    {
        if (hitTimeout > 0f)
        {
            disableWhenDone = true;
            return;
        }
        enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body is null) return;
        Log.Info("OnTriggerEnter: name = " + other.gameObject.name);
        var speed = body.velocity.Length();
        if (hitTimeout > 0f && speed <= hitSpeed) return;
        hitTimeout = shakeDuration;
        hitSpeed = speed;
        var clampedSpeed = MathF.Min(speed / FullSpeed, 1f);
        Log.Info("OnHit: clampedSpeed = " + clampedSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (audioSource is not null)
        {
            audioSource.volume = clampedSpeed;
            audioSource.Play();
        }
        if (shakeDegrees > 0f)
        {
            shakeDelta = shakeDegrees / shakeDuration;
            currentDegrees = shakeDegrees * clampedSpeed;
            Log.Info("OnHit: *** SHAKE *** currentDegrees = " + currentDegrees.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        if (hitTimeout <= 0f) return;
        var dt = Time.deltaTime;
        hitTimeout -= dt;
        if (hitTimeout <= 0f)
        {
            ResetShake();
            return;
        }
        if (currentDegrees > 0f && itemToShake is not null)
        {
            currentDegrees = MathF.Max(currentDegrees - dt * shakeDelta, 0f);
            var angle = currentDegrees * MathF.Sin((shakeDuration - hitTimeout) * shakeFrequency * MathF.PI);
            itemToShake.localRotation = normalLocalRotation * MathUtil.FromEulerDegrees(shakeVector * angle);
        }
    }

    public void ResetShake()
    {
        hitTimeout = 0f;
        hitSpeed = 0f;
        scoreOnHit = resetScoreOnHit;
        if (itemToShake is not null) itemToShake.localRotation = normalLocalRotation;
        if (disableWhenDone)
        {
            disableWhenDone = false;
            enabled = false;
        }
    }
}
