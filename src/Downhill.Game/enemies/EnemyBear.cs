using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Enemies;

/// <summary>
/// The bear: rests until the skier comes within 80, rears up and drops to all fours, then runs the
/// skier down, matching its speed. When the skier falls the bear that caused it attacks and the
/// others roar, and afterwards they all run on down the slope past the fallen skier.
/// </summary>
public class EnemyBear : EnemyBase
{
    protected float chaseDistance = 80f;
    protected float chaseTime = 5f;
    protected float followDistance = 10f;
    protected float maxAcceleration = 2f;
    protected float maxDeceleration = 0.5f;
    public float runStartTime;

    /// <summary>Playback speed the chase eases down to while the skier is behind.</summary>
    protected virtual float SpeedFloor => 1f;

    protected override void Update()
    {
        needsReset = true;
        position = _transform.position;
        var skier = Skier;
        if (skier is null)
        {
            UpdateAvoidTransform();
            UpdateAvoidRotation();
            return;
        }
        var d = Vector3.Distance(position, skier.position);
        if (d < skier.ClosestEnemy) skier.ClosestEnemy = d;
        if (d <= chaseDistance)
        {
            if (health is not null && health.dead && currentAnimation != EnemyClips.Death) SetClip(EnemyClips.Death, 0f, 1f);
            UpdateClip(skier.crashed);
            if (skier.crashed)
            {
                var t = skier.position + new Vector3(0f, 0f, 200f);
                t.Y = Ground(t);
                targetPosition = t;
            }
            else
            {
                UpdateSpeed(skier, d);
                targetPosition = ChaseTarget(skier.position, d);
            }
        }
        UpdateAvoidTransform();
        UpdateAvoidRotation();
    }

    /// <summary>One step of the clip sequence: rest, introduction, chase, reaction, post-attack move.</summary>
    protected virtual void UpdateClip(bool skierCrashed)
    {
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                SetClip(EnemyClips.Introduction, 1f, 2f);
                Voice();
                break;
            case EnemyClips.Introduction:
                if (AnimationStopped) SetClip(EnemyClips.Introduction2, 1f, 2f);
                break;
            case EnemyClips.Introduction2:
                if (AnimationStopped)
                {
                    runStartTime = 0f;
                    SetClip(EnemyClips.Chase, 5f, 1f);
                }
                break;
            case EnemyClips.Chase:
                if (skierCrashed && !postAttack) React();
                break;
            case >= EnemyClips.Attack1 and <= EnemyClips.Reaction:
                if (AnimationStopped) AfterReaction();
                break;
        }
    }

    /// <summary>The one that caused the crash attacks (one of three at random); the others react.</summary>
    protected void React() => SetClip(HitSkier ? Rng.Range(EnemyClips.Attack1, EnemyClips.Attack3 + 1) : EnemyClips.Reaction, 0f, 1f);

    /// <summary>After the reaction: run on or walk on, at even odds, at about normal speed.</summary>
    protected virtual void AfterReaction()
    {
        postAttack = true;
        var clip = Rng.Range(0, 2) == 0 ? EnemyClips.Chase : EnemyClips.PostAttackMove;
        SetClip(clip, clip == EnemyClips.PostAttackMove ? 1f : 5f, 1f + Rng.Range(-0.1f, 0.1f));
    }

    /// <summary>The speed rule while the skier is up: matching, in the chase run only.</summary>
    protected virtual void UpdateSpeed(Skiers.Skier skier, float d)
    {
        if (currentAnimation == EnemyClips.Chase) MatchSpeed(skier, d);
    }

    protected void MatchSpeed(Skiers.Skier skier, float d)
    {
        animationSpeed = ChaseSpeed.Match(animationSpeed, ref runStartTime, skier.position.Z > position.Z, d,
            skier.skierSpeed, skier.skierSpeedMaximum, rootAnimationSpeed, SpeedFloor,
            chaseTime, followDistance, maxAcceleration, maxDeceleration, Time.deltaTime);
        AnimationSpeed(animationSpeed);
    }

    /// <summary>Where the animal heads while the skier is up: the skier itself.</summary>
    protected virtual Vector3 ChaseTarget(Vector3 skierPosition, float d) => skierPosition;
}
