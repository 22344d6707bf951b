/*
 * Runs a clip-driven pursuit of the skier, split between two callbacks. Update picks the clip from
 * the skier's distance and crash state, sets the playback speed and gives the agent a destination.
 * OnAnimatorMove then turns the clip's root speed into a step and writes the transform. The two
 * share rootAnimationSpeed, which OnAnimatorMove reads from the animator and Update uses for speed
 * matching and the agent's pace. Disabling and enabling the object restarts the sequence through
 * ResetGame, guarded by needsReset.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Navigation;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Enemies;

/// <summary>
/// The bear that finds its way on the navigation grid: the same clips, introduction and speed
/// matching as the animation-driven bear, but the agent plans the way around the trees and rocks
/// and turns the bear, while the run clip's root speed moves it along the way. It never leaves
/// walkable ground: each root step is handed to the agent, which keeps it on the grid.
/// </summary>
public sealed class Bear : Component
{
    private float chaseDistance = 80f;
    private float chaseTime = 5f;
    private float followDistance = 10f;
    private float maxAcceleration = 2f;
    private float maxDeceleration = 0.5f;

    public bool flatPlaneNaveMesh = true;
    public Transform? aimSpot;
    public NavMeshAgent? navMeshAgent;
    public bool navMeshAgentNeedsReset;
    public float navMeshOffsetBias;
    public SkiGame? game;
    public Animator? animator;
    public Health? health;
    public SkierHit? skierHit;
    /// <summary>
    /// Set by each Update and cleared by ResetGame, so a reset runs only once until the bear has
    /// updated again.
    /// </summary>
    public bool needsReset;
    public int currentAnimation;
    public float animationSpeed = 1f;
    public float rootAnimationSpeed;
    /// <summary>
    /// Stays true until ResetGame, so a bear that returns to the chase clip does not attack or
    /// react to the same crash again.
    /// </summary>
    public bool postAttack;
    public float runStartTime;
    public Vector3 position;

    private Transform _transform = null!;

    protected override void Awake()
    {
        _transform = transform;
        animator ??= GetComponent<Animator>();
        AnimatorWarmUp.Warm(animator);
    }

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        navMeshAgent ??= GetComponentInChildren<NavMeshAgent>(true);
        health ??= GetComponentInChildren<Health>(true);
        skierHit ??= GetComponentInChildren<SkierHit>(true);
        needsReset = true;
        ResetGame();
    }

    protected override void OnEnable() => ResetGame();

    protected override void OnDisable()
    {
        _transform.position = Vector3.Zero;
        // The transform has just jumped to the origin, so the agent must be warped to wherever the
        // bear stands at the next reset.
        navMeshAgentNeedsReset = true;
    }

    /// <summary>The skier stops aiming at a dead bear.</summary>
    public void OnDie()
    {
        game?.skier?.SetTarget(null);
        EnemyStatistics.Killed();
    }

    public bool HitSkier => skierHit is not null && skierHit.Hit;

    /// <summary>
    /// With a flat grid the offset cancels the bear's own height: at y -12 and a bias of 0 it is
    /// 12. It has to be refreshed whenever the height changes.
    /// </summary>
    private float BaseOffset => flatPlaneNaveMesh ? navMeshOffsetBias - _transform.position.Y : navMeshOffsetBias;

    public void ResetGame()
    {
        if (!needsReset) return;
        needsReset = false;
        postAttack = false;
        if (health is not null)
        {
            health.dead = false;
            health.health = health.maxHealth;
        }
        Play(EnemyClips.Rest, 1f);
        var agent = navMeshAgent;
        if (agent is null) return;
        agent.transform.localRotation = Quaternion.Identity;
        // An agent on the bear's own transform must not write the position, because OnAnimatorMove
        // does; one on a child object may move that child.
        agent.updatePosition = agent.transform != _transform;
        agent.updateRotation = true;
        if (navMeshAgentNeedsReset)
        {
            navMeshAgentNeedsReset = false;
            agent.Warp(_transform.position);
        }
        agent.baseOffset = BaseOffset;
    }

    private void Play(int clip, float speed)
    {
        currentAnimation = clip;
        animationSpeed = speed;
        if (animator is null) return;
        animator.SetInteger("currentAnimation", clip);
        animator.speed = speed;
    }

    /// <summary>
    /// A normalized time of 1 is one full play. During a transition the state info can still
    /// describe the outgoing clip, so that counts as unfinished.
    /// </summary>
    private bool ClipFinished => animator is not null && !animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;

    protected override void Update()
    {
        needsReset = true;
        position = _transform.position;
        var agent = navMeshAgent;
        if (agent is not null) agent.baseOffset = BaseOffset;
        var skier = game?.skier;
        if (skier is null) return;
        var d = Vector3.Distance(position, skier.position);
        // Out of range, the clip sequence stands still and the agent keeps its last destination.
        if (d > chaseDistance) return;
        if (health is not null && health.dead && currentAnimation != EnemyClips.Death) Play(EnemyClips.Death, 1f);
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                Play(EnemyClips.Introduction, 2f);
                break;
            case EnemyClips.Introduction:
                if (ClipFinished) Play(EnemyClips.Introduction2, 2f);
                break;
            case EnemyClips.Introduction2:
                if (ClipFinished)
                {
                    runStartTime = 0f;
                    Play(EnemyClips.Chase, 1f);
                }
                break;
            case EnemyClips.Chase:
                // The + 1 lets Attack3 be drawn, as the upper bound is exclusive. Without a hit,
                // or without a SkierHit component, the bear plays the reaction.
                if (skier.crashed && !postAttack) Play(HitSkier ? Rng.Range(EnemyClips.Attack1, EnemyClips.Attack3 + 1) : EnemyClips.Reaction, 1f);
                break;
            case >= EnemyClips.Attack1 and <= EnemyClips.Reaction:
                if (ClipFinished)
                {
                    postAttack = true;
                    Play(Rng.Range(0, 2) == 0 ? EnemyClips.Chase : EnemyClips.PostAttackMove, 1f);
                }
                break;
        }
        if (skier.crashed)
        {
            // The goal lies 200 units past the fallen skier in z, so the bear runs on instead of
            // stopping there.
            Head(skier.position + new Vector3(0f, 0f, 200f));
        }
        else if (currentAnimation == EnemyClips.Chase)
        {
            animationSpeed = ChaseSpeed.Match(animationSpeed, ref runStartTime, skier.position.Z > position.Z, d,
                skier.skierSpeed, skier.skierSpeedMaximum, rootAnimationSpeed, 1f,
                chaseTime, followDistance, maxAcceleration, maxDeceleration, Time.deltaTime);
            if (animator is not null) animator.speed = animationSpeed;
            Head(skier.position);
        }
        agent?.Resume();
    }

    private void Head(Vector3 destination)
    {
        var agent = navMeshAgent;
        if (agent is null) return;
        // The agent steers at the pace the clip moves the bear, so its turns fit the bear's speed.
        agent.speed = MathF.Max(0.5f, rootAnimationSpeed * animationSpeed);
        agent.acceleration = MathF.Max(8f, agent.speed * 4f);
        agent.SetDestination(destination);
    }

    protected override void OnAnimatorMove()
    {
        if (animator is null) return;
        rootAnimationSpeed = animator.GetFloat(Animator.RootSpeedParameter);
        var dt = Time.deltaTime;
        var agent = navMeshAgent;
        var onGrid = NavChase.OnGrid(agent);
        // Without a grid under it the bear turns toward its goal itself.
        if (!onGrid && agent is not null && rootAnimationSpeed > 0f && currentAnimation != EnemyClips.Death)
        {
            NavChase.NoteOffGrid(_transform);
            var to = agent.destination - _transform.position;
            to.Y = 0f;
            // Goals within 0.1 unit are skipped, since normalizing a near-zero vector gives no
            // usable direction. The turn is capped by the agent's angular speed.
            if (to.LengthSquared() > 0.01f) _transform.rotation = MathUtil.RotateTowards(_transform.rotation, MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY), agent.angularSpeed * dt);
        }
        // Playback speed scales the step too: 6 units per second over 0.02 s at 1.5 moves 0.18.
        var step = rootAnimationSpeed * dt * animator.speed;
        var next = _transform.position + _transform.forward * step;
        if (onGrid)
        {
            agent!.nextPosition = next;
            // Reading the position back takes the agent's answer in place of the raw step.
            next = agent.nextPosition;
            agent.baseOffset = BaseOffset;
        }
        // Height comes last and from the terrain or ramp, replacing whatever y the step or the
        // agent gave.
        next.Y = SkiSpawner.Elevation(next, SkiSpawner.LayerTerrain | SkiSpawner.LayerRamp);
        _transform.position = next;
    }
}
