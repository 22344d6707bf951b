using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Audio;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Enemies;

/// <summary>
/// What every chasing animal does the same way. Its animation moves it (root motion, or a root
/// speed times the playback speed) with its feet kept on the ground; it turns toward a target at
/// its own rate while three forward probes turn it away from obstacles and two side probes push it
/// off them; it resets whenever it comes out of the pool. The kinds decide when to chase and how
/// fast, and end their frame with <see cref="UpdateAvoidTransform"/> then <see cref="UpdateAvoidRotation"/>.
/// </summary>
public class EnemyBase : Component
{
    public const string TagTree = "Tree";
    public const string TagFence = "Fence";
    public const string TagEnemy = "Enemy";
    public const string TagRock = "Rock";
    public const string TagRamp = "Ramp";
    public const float ProbeRadius = 0.5f;
    /// <summary>Fences and rocks are what an animal must never run into, so they push four times as hard.</summary>
    public const float HardObstacleWeight = 4f;
    /// <summary>What the probes sweep: the default layers without the ground.</summary>
    public const int ProbeLayers = Physics.DefaultRaycastLayers & ~SkiSpawner.LayerTerrain;

    public Transform? aimSpot;
    public Transform? rayFrontLeftTransform;
    public Transform? rayFrontCenterTransform;
    public Transform? rayFrontRightTransform;
    public float rayFrontDistance = 5f;
    public Transform? raySideLeftTransform;
    public Transform? raySideRightTransform;
    public float raySideDistance = 1.2f;
    public SkiGame? game;
    public LayeredAnimation? _AnimationLayer;
    public Animator? animator;
    public Health? health;
    public SkierHit? skierHit;
    public bool needsReset;
    public int currentAnimation;
    public float animationSpeed = 1f;
    public float rootAnimationSpeed;
    public float currentSpeed;
    public float rotationSpeed;
    public bool postAttack;
    public bool animationStopped = true;
    public AudioSource? audioSource;
    public Vector3 position;
    public Vector3 targetPosition;
    public Quaternion rotation = Quaternion.Identity;
    public Quaternion targetRotation = Quaternion.Identity;
    public float rayFrontLeftHit;
    public float rayFrontCenterHit;
    public float rayFrontRightHit;
    public float raySideLeftHit;
    public float raySideRightHit;

    protected Transform _transform = null!;
    private bool looked;

    protected override void Awake()
    {
        _transform = transform;
        audioSource ??= GetComponent<AudioSource>();
        // Seeking makes the voice now, in the warm-up, rather than on the first roar of a run.
        if (audioSource?.clip is not null) audioSource.time = 0f;
        // Binding a clip allocates; pooled animals are made during the warm-up, so bind them all now.
        AnimatorWarmUp.Warm(animator ?? GetComponent<Animator>());
    }

    /// <summary>Binds clips played through the animation layer ahead of play.</summary>
    protected void PrepareLayered(ReadOnlySpan<AnimationClip?> clips)
    {
        if (_AnimationLayer is null) return;
        var a = _AnimationLayer.Animator;
        foreach (var clip in clips)
        {
            if (clip is not null) a.Prepare(clip);
        }
        a.GetLayer(0);
    }

    protected override void Start()
    {
        LookUp();
        needsReset = true;
        ResetGame();
    }

    protected override void OnEnable()
    {
        if (!looked) return;
        ResetGame();
    }

    private void LookUp()
    {
        looked = true;
        game ??= SkiGame.Instance;
        _AnimationLayer ??= GetComponent<LayeredAnimation>();
        if (_AnimationLayer is null) animator ??= GetComponent<Animator>();
        health ??= GetComponentInChildren<Health>(true);
        skierHit ??= GetComponentInChildren<SkierHit>(true);
    }

    /// <summary>The skier of the running game, or null.</summary>
    protected Skier? Skier => game?.skier;

    /// <summary>True while this enemy's own contact is the hit that brought the skier down.</summary>
    public bool HitSkier => skierHit is not null && skierHit.Hit;

    /// <summary>The clip has played to its end (see the class notes on the two animation paths).</summary>
    public bool AnimationStopped
    {
        get
        {
            if (_AnimationLayer is not null) return animationStopped;
            if (animator is not null) return !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;
            return false;
        }
        set
        {
            if (_AnimationLayer is not null) animationStopped = value;
        }
    }

    /// <summary>The health's death signal lands here: the skier stops aiming at a dead animal.</summary>
    public void OnDie()
    {
        game?.skier?.SetTarget(null);
        EnemyStatistics.Killed();
    }

    public void PlayAnimationClip(int animationIndex, float playbackSpeed, bool autoPlay, bool loop)
    {
        if (animator is null) return;
        animator.SetInteger("currentAnimation", animationIndex);
        animator.speed = playbackSpeed;
    }

    public void AnimationSpeed(float playbackSpeed)
    {
        if (animator is not null) animator.speed = playbackSpeed;
    }

    /// <summary>Sets the clip index, turn rate and playback speed in one step, as every state change of the kinds does.</summary>
    protected void SetClip(int clip, float turnRate, float playbackSpeed)
    {
        rotationSpeed = turnRate;
        currentAnimation = clip;
        animationSpeed = playbackSpeed;
        PlayAnimationClip(clip, playbackSpeed, true, false);
    }

    public virtual void ResetGame()
    {
        if (!needsReset) return;
        needsReset = false;
        postAttack = false;
        var level = PlayerLevel.Instance;
        if (level is not null && health is not null)
        {
            // Pool warm-up places enemies behind the start while the level loads; they must not hunt from there.
            health.dead = level.Loading && _transform.position.Z < 0f;
            health.health = health.maxHealth;
        }
        currentSpeed = 0f;
        currentAnimation = 0;
        animationSpeed = 1f;
        PlayAnimationClip(0, 1f, false, false);
        position = targetPosition = _transform.position;
        rotationSpeed = 0f;
        rotation = targetRotation = _transform.rotation;
        rayFrontLeftHit = rayFrontCenterHit = rayFrontRightHit = 0f;
        raySideLeftHit = raySideRightHit = 0f;
    }

    /// <summary>Steps sideways away from the more obstructed side, then probes both sides again.</summary>
    public void UpdateAvoidTransform()
    {
        if (rotationSpeed <= 0f) return;
        var l = raySideLeftHit;
        var r = raySideRightHit;
        var shift = 0f;
        if (l > 0f && l > r) shift = l;
        else if (r > 0f && r > l) shift = -r;
        if (shift != 0f)
        {
            position = _transform.position + _transform.right * shift;
            _transform.position = position;
        }
        raySideLeftHit = RayHitCheck(raySideLeftTransform, raySideDistance);
        raySideRightHit = RayHitCheck(raySideRightTransform, raySideDistance);
    }

    /// <summary>Turns toward the target at the turn rate, plus the yaw the forward probes asked for last frame, then probes ahead again.</summary>
    public void UpdateAvoidRotation()
    {
        var toTarget = targetPosition - position;
        var dir = toTarget.Length() > 0.00001f ? Vector3.Normalize(toTarget) : Vector3.Zero;
        if (rotationSpeed <= 0f) return;
        var fl = rayFrontLeftHit;
        var fc = rayFrontCenterHit;
        var fr = rayFrontRightHit;
        float yaw;
        if (fl > 0f && fl > fr) yaw = fl;
        else if (fr > 0f && fr > fl) yaw = -fr;
        else yaw = fc > 0f ? fc : 0f;
        if (dir != Vector3.Zero) targetRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        var blend = MathUtil.Clamp01(Time.deltaTime * rotationSpeed);
        rotation = Quaternion.Normalize(Quaternion.Lerp(rotation, targetRotation, blend)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        _transform.rotation = rotation;
        rayFrontLeftHit = RayHitCheck(rayFrontLeftTransform, rayFrontDistance);
        rayFrontCenterHit = RayHitCheck(rayFrontCenterTransform, rayFrontDistance);
        rayFrontRightHit = RayHitCheck(rayFrontRightTransform, rayFrontDistance);
    }

    /// <summary>How deep an obstacle reaches into a probe along its transform's forward; 0 when free or not an obstacle.</summary>
    private static float RayHitCheck(Transform? rayTransform, float rayDistance)
    {
        if (rayTransform is null) return 0f;
        var d = rayTransform.forward;
        var o = rayTransform.position;
        // Trees and most obstacles are triggers only; the probes must see them all the same. The
        // ground itself carries no obstacle tag, and sweeping a sphere over the height field is the
        // dearest part of a probe, so it is left out.
        if (!Physics.SphereCast(o, ProbeRadius, d, out var hit, rayDistance, ProbeLayers, QueryTriggerInteraction.Collide)) return 0f;
        var tag = hit.collider!.gameObject.tag;
        var weight = ObstacleWeight(tag);
        if (weight == 0f) return 0f;
        return Math.Clamp(rayDistance - Vector3.Distance(o, hit.point), 0f, rayDistance) * weight;
    }

    /// <summary>0 for anything that is not an obstacle, 4 for fences and rocks, 1 for the rest.</summary>
    public static float ObstacleWeight(string tag) => tag switch
    {
        TagFence or TagRock => HardObstacleWeight,
        TagTree or TagEnemy or TagRamp => 1f,
        _ => 0f,
    };

    protected override void OnAnimatorMove()
    {
        if (_AnimationLayer is not null)
        {
            var a = _AnimationLayer.Animator;
            var p = _transform.position + a.deltaPosition;
            p.Y = Ground(p);
            _transform.position = p;
            _transform.rotation = _transform.rotation * a.deltaRotation;
            return;
        }
        if (animator is null) return;
        rootAnimationSpeed = animator.GetFloat(Animator.RootSpeedParameter);
        currentSpeed = rootAnimationSpeed * animator.speed;
        var next = _transform.position + _transform.forward * (currentSpeed * Time.deltaTime);
        next.Y = Ground(next);
        _transform.position = next;
    }

    /// <summary>The animal's call, unless it is still sounding.</summary>
    protected void Voice()
    {
        if (audioSource is not null && !audioSource.isPlaying) audioSource.Play();
    }

    /// <summary>Ground height (terrain and ramps) under a point.</summary>
    protected static float Ground(Vector3 p) => SkiSpawner.Elevation(p, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
}
