using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Navigation;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Enemies;

/// <summary>
/// The boar moves by its own motion: a heading that turns toward the skier at a limited rate and a
/// speed relative to a 20-unit skier (slow when close in the first second, twice the skier for the
/// first five seconds, then 1.3 times), easing off as it closes the last few units. Once its charge
/// starts, the navigation agent carries it around the obstacles when there is a grid to walk on.
/// </summary>
public sealed class Boar : Component
{
    /// <summary>The skier speed the boar's factors are relative to.</summary>
    public const float ReferenceSpeed = 20f;

    public Transform? aimSpot;
    public float chaseDistance = 80f;
    public float attackDistance = 2.5f;
    public float maxRotationRatePerSecond = 6.2831855f;
    public float speedRelativeToSkierStart = 0.5f;
    public float speedRelativeToSkierMax = 2f;
    public float speedRelativeToSkierEnd = 1.3f;
    public float maxAcceleration = 120f;
    public bool useAgent;
    public float rotation;
    public Vector3 position;
    public Vector3 velocity;
    public Vector3 acceleration;
    public float runStartTime;
    public int currentAnimation;
    public bool postAttack;
    public bool needsReset;
    public float speed;
    public SkiGame? game;
    public Animator? animator;
    public NavMeshAgent? navMeshAgent;
    public Health? health;
    public SkierHit? skierHit;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        navMeshAgent ??= GetComponentInChildren<NavMeshAgent>(true);
        AnimatorWarmUp.Warm(animator);
    }

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        health ??= GetComponentInChildren<Health>(true);
        skierHit ??= GetComponentInChildren<SkierHit>(true);
        needsReset = true;
        ResetGame();
    }

    protected override void OnEnable() => ResetGame();

    /// <summary>The skier stops aiming at a dead boar.</summary>
    public void OnDie()
    {
        game?.skier?.SetTarget(null);
        EnemyStatistics.Killed();
    }

    /// <summary>Which way the boar faces for a heading (radians).</summary>
    public static Vector3 Facing(float heading) => new(-MathF.Sin(heading), 0f, MathF.Cos(heading));

    /// <summary>The heading that faces from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    public static float HeadingTo(Vector3 from, Vector3 to) => MathF.Atan2(from.X - to.X, to.Z - from.Z);

    public void ResetGame()
    {
        if (!needsReset) return;
        needsReset = false;
        postAttack = false;
        useAgent = false;
        velocity = Vector3.Zero;
        speed = 0f;
        runStartTime = 0f;
        position = transform.position;
        var f = transform.forward;
        rotation = MathF.Atan2(-f.X, f.Z);
        if (health is not null)
        {
            health.dead = false;
            health.health = health.maxHealth;
        }
        Play(EnemyClips.Rest, 1f);
        if (navMeshAgent is not null) navMeshAgent.updatePosition = false;
    }

    private void Play(int clip, float playbackSpeed)
    {
        currentAnimation = clip;
        if (animator is null) return;
        animator.SetInteger("currentAnimation", clip);
        animator.speed = playbackSpeed;
    }

    private bool ClipFinished => animator is not null && !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;

    protected override void Update()
    {
        needsReset = true;
        var skier = game?.skier;
        if (skier is null) return;
        var dt = Time.deltaTime;
        position = transform.position;
        var h = new Vector2(position.X - skier.position.X, position.Z - skier.position.Z).Length();
        if (h > chaseDistance) return;
        var dead = health is not null && health.dead;
        if (dead)
        {
            if (currentAnimation != EnemyClips.Death) Play(EnemyClips.Death, 1f);
            velocity = Vector3.Zero;
            useAgent = false;
            navMeshAgent?.Stop();
        }
        else
        {
            UpdateClip(skier.crashed);
        }
        if (!skier.crashed && !dead)
        {
            TurnToward(skier.position, dt);
            if (currentAnimation == EnemyClips.Chase) Charge(skier, h, dt);
        }
        Move(skier, dead, dt);
    }

    private void UpdateClip(bool skierCrashed)
    {
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                Play(EnemyClips.Introduction, 1f);
                break;
            case EnemyClips.Introduction:
                if (ClipFinished) Play(EnemyClips.Introduction2, 1f);
                break;
            case EnemyClips.Introduction2:
                if (ClipFinished)
                {
                    runStartTime = 0f;
                    useAgent = true;
                    Play(EnemyClips.Chase, 1f);
                }
                break;
            case EnemyClips.Chase:
                if (skierCrashed && !postAttack)
                {
                    // Nothing tells the boar it was the one that hit; it always just reacts.
                    Play(EnemyClips.Reaction, 1f);
                    useAgent = false;
                    velocity = Vector3.Zero;
                    speed = 0f;
                    navMeshAgent?.Stop();
                }
                break;
            case >= EnemyClips.Attack1 and <= EnemyClips.Reaction:
                if (ClipFinished)
                {
                    postAttack = true;
                    var run = Rng.Range(0, 2) == 0;
                    speed = run ? 10f : 2f;
                    velocity = Facing(rotation) * speed;
                    Play(run ? EnemyClips.Chase : EnemyClips.PostAttackMove, 1f);
                }
                break;
        }
    }

    private void TurnToward(Vector3 target, float dt)
    {
        var wanted = HeadingTo(position, target);
        // Bring the heading within half a turn of the wanted one, so it turns the short way.
        while (rotation - wanted > MathF.PI) rotation -= MathF.Tau;
        while (wanted - rotation > MathF.PI) rotation += MathF.Tau;
        var maxTurn = maxRotationRatePerSecond * dt;
        rotation += Math.Clamp(wanted - rotation, -maxTurn, maxTurn);
    }

    private void Charge(Skier skier, float h, float dt)
    {
        runStartTime += dt;
        var d = Vector3.Distance(position, skier.position);
        var factor = d < 10f && runStartTime < 1f ? speedRelativeToSkierStart
            : runStartTime <= 5f ? speedRelativeToSkierMax
            : speedRelativeToSkierEnd;
        var wanted = factor * ReferenceSpeed;
        if (h <= attackDistance) wanted *= 1f - (attackDistance - h) / attackDistance;
        speed = MathUtil.MoveTowards(speed, wanted, maxAcceleration * dt);
        velocity = Facing(rotation) * speed;
        if (animator is not null) animator.speed = speed / ReferenceSpeed * 2f;
    }

    private void Move(Skier skier, bool dead, float dt)
    {
        var agent = navMeshAgent;
        if (useAgent && NavChase.OnGrid(agent))
        {
            // The agent carries the boar around the obstacles at the boar's own speed.
            agent!.updatePosition = true;
            agent.speed = MathF.Max(speed, 0.1f);
            agent.acceleration = maxAcceleration;
            agent.Resume();
            agent.SetDestination(skier.position);
            return;
        }
        if (agent is not null) agent.updatePosition = false;
        if (useAgent) NavChase.NoteOffGrid(transform);
        position += velocity * dt;
        position.Y = SkiSpawner.Elevation(position, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        transform.position = position;
        if (!dead) transform.rotation = MathUtil.LookRotation(Facing(rotation), Vector3.UnitY);
        if (agent is not null && agent.isOnNavMesh) agent.nextPosition = position;
    }
}
