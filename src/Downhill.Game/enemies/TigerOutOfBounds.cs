using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Navigation;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Enemies;

/// <summary>
/// A tiger let loose beside the course when the skier leaves it. It runs at the skier on its
/// navigation agent until the skier is down, reacts once, then runs on past. It cannot be shot.
/// Its pace is the agent's, set from its run clip's root speed times the playback speed, so the
/// tigers' catch-up rule (sprinting while far off) shows in their legs and in their speed alike.
/// </summary>
public sealed class TigerOutOfBounds : Component
{
    /// <summary>Close-in catch-up factor: a little faster than the skier.</summary>
    public const float NearFactor = 1.1f;
    public const float TurnDegreesPerSecond = 360f;

    public SkiGame? game;
    public Animator? animator;
    public NavMeshAgent? navMeshAgent;
    public SkierHit? skierHit;
    public bool needsReset;
    public int currentAnimation;
    public float animationSpeed = 1f;
    public float rootAnimationSpeed;
    public bool postAttack;
    public System.Numerics.Vector3 position;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        navMeshAgent ??= GetComponent<NavMeshAgent>();
        AnimatorWarmUp.Warm(animator);
    }

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        skierHit ??= GetComponentInChildren<SkierHit>(true);
        needsReset = true;
        ResetGame();
    }

    protected override void OnEnable() => ResetGame();

    public void ResetGame()
    {
        if (!needsReset) return;
        needsReset = false;
        postAttack = false;
        Play(EnemyClips.Rest, 1f);
        position = System.Numerics.Vector3.Zero;
    }

    private void Play(int clip, float speed)
    {
        currentAnimation = clip;
        animationSpeed = speed;
        if (animator is null) return;
        animator.SetInteger("currentAnimation", clip);
        animator.speed = speed;
    }

    private bool ClipFinished => animator is not null && !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;

    protected override void Update()
    {
        needsReset = true;
        position = transform.position;
        var skier = game?.skier;
        if (skier is null) return;
        if (animator is not null) rootAnimationSpeed = animator.GetFloat(Animator.RootSpeedParameter);
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                Play(EnemyClips.Chase, animationSpeed);
                break;
            case EnemyClips.Chase:
                if (skier.crashed && !postAttack) Play(skierHit is not null && skierHit.Hit ? Rng.Range(EnemyClips.Attack1, EnemyClips.Attack3 + 1) : EnemyClips.Reaction, 1f);
                break;
            case >= EnemyClips.Attack1 and <= EnemyClips.Reaction:
                if (ClipFinished)
                {
                    postAttack = true;
                    Play(Rng.Range(0, 2) == 0 ? EnemyClips.Chase : EnemyClips.PostAttackMove, 1f);
                }
                break;
        }
        System.Numerics.Vector3 destination;
        if (skier.crashed)
        {
            destination = skier.position + new System.Numerics.Vector3(0f, 0f, 200f);
        }
        else
        {
            var d = System.Numerics.Vector3.Distance(position, skier.position);
            animationSpeed = ChaseSpeed.Tiger(animationSpeed, skier.position.Z > position.Z, d, skier.skierSpeed, rootAnimationSpeed, NearFactor);
            if (animator is not null) animator.speed = animationSpeed;
            destination = skier.position;
        }
        var pace = rootAnimationSpeed * animationSpeed;
        if (NavChase.OnGrid(navMeshAgent))
        {
            navMeshAgent!.speed = pace;
            navMeshAgent.acceleration = MathF.Max(8f, pace * 4f);
            navMeshAgent.SetDestination(destination);
        }
        else
        {
            NavChase.Steer(transform, destination, pace, TurnDegreesPerSecond, Time.deltaTime);
        }
    }
}
