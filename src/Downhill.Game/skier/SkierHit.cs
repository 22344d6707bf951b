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
    private const string EnterPrefix = "OnTriggerEnter: name = ";
    /// <summary>Bodies that touch obstacles are few and come back (the skier's parts, a ragdoll's bones, pooled animals).</summary>
    private const int EnterLinesKept = 256;
    private static readonly Dictionary<string, string> EnterLines = new(64, StringComparer.Ordinal);

    public Transform? itemToShake;
    public float shakeDegrees = 5f;
    public Vector3 shakeVector = Vector3.UnitY;
    public bool skierCrash = true;
    /// <summary>What the game-over panel says when this object crashed the skier.</summary>
    public CrashCause crashCause = CrashCause.Obstacle;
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
        if (Log.Verbose) Log.Debug(EnterLine(other.gameObject.name));
        var speed = body.velocity.Length();
        if (hitTimeout > 0f && speed <= hitSpeed) return;
        hitTimeout = shakeDuration;
        hitSpeed = speed;
        var clampedSpeed = MathF.Min(speed / FullSpeed, 1f);
        if (Log.Verbose) Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, stackalloc char[64], $"OnHit: clampedSpeed = {clampedSpeed}"));
        if (audioSource is not null)
        {
            audioSource.volume = clampedSpeed;
            audioSource.Play();
        }
        if (shakeDegrees > 0f)
        {
            shakeDelta = shakeDegrees / shakeDuration;
            currentDegrees = shakeDegrees * clampedSpeed;
            if (Log.Verbose) Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, stackalloc char[80], $"OnHit: *** SHAKE *** currentDegrees = {currentDegrees}"));
        }
    }

    /// <summary>The contact line of a body, made once per name: a crash brings the same bones to the same obstacles every run.</summary>
    private static string EnterLine(string name)
    {
        if (EnterLines.TryGetValue(name, out var line)) return line;
        line = EnterPrefix + name;
        if (EnterLines.Count < EnterLinesKept) EnterLines.Add(name, line);
        return line;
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
