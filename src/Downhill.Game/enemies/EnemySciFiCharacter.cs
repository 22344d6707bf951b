using System.Numerics;
using Downhill.Engine.Animation;

namespace Downhill.Game.Enemies;

/// <summary>
/// The sci-fi trooper, played through the layered animation player with cross-fades: it breaks
/// straight into a run toward a point ahead of the skier, attacks if it was the one that brought
/// the skier down or flinches if not, then runs or walks on.
/// </summary>
public sealed class EnemySciFiCharacter : EnemyBear
{
    public const float Fade = 0.25f;

    public AnimationClip? _Idle;
    public AnimationClip? _Walk;
    public AnimationClip? _Run;
    public AnimationClip? _Flinch;
    public AnimationClip? _Attack;
    public AnimationClip? _Celebrate;
    public AnimationClip? _Die;

    private Action? onClipEnd;

    public EnemySciFiCharacter()
    {
        chaseDistance = 100f;
    }

    protected override float SpeedFloor => 2f;

    protected override void Awake()
    {
        base.Awake();
        PrepareLayered([_Idle, _Walk, _Run, _Flinch, _Attack, _Celebrate, _Die]);
    }

    protected override void Start()
    {
        onClipEnd ??= OnClipEnd;
        base.Start();
    }

    private void OnClipEnd() => AnimationStopped = true;

    public override void ResetGame()
    {
        if (needsReset && _AnimationLayer is not null && _Idle is not null) _AnimationLayer.Play(_Idle);
        base.ResetGame();
    }

    protected override void Update()
    {
        // Death plays through the layer; the base would only set the index.
        if (health is not null && health.dead && currentAnimation != EnemyClips.Death)
        {
            var skier = Skier;
            if (skier is not null && Vector3.Distance(_transform.position, skier.position) <= chaseDistance)
            {
                rotationSpeed = 0f;
                currentAnimation = EnemyClips.Death;
                PlayLayered(_Die, true);
            }
        }
        base.Update();
    }

    protected override void UpdateClip(bool skierCrashed)
    {
        switch (currentAnimation)
        {
            case EnemyClips.Rest:
                runStartTime = 0f;
                rotationSpeed = 5f;
                currentAnimation = EnemyClips.Chase;
                PlayLayered(_Run, false);
                break;
            case EnemyClips.Chase:
            case EnemyClips.PostAttackMove:
                if (skierCrashed && !postAttack)
                {
                    rotationSpeed = 0f;
                    var attack = HitSkier;
                    currentAnimation = attack ? EnemyClips.Attack1 : EnemyClips.Reaction;
                    PlayLayered(attack ? _Attack : _Flinch, true);
                    if (attack) Voice();
                }
                break;
            case EnemyClips.Attack1:
            case EnemyClips.Reaction:
                if (AnimationStopped)
                {
                    postAttack = true;
                    var run = Engine.Rng.Range(0, 2) == 0;
                    currentAnimation = run ? EnemyClips.Chase : EnemyClips.PostAttackMove;
                    rotationSpeed = run ? 5f : 1f;
                    PlayLayered(run ? _Run : _Walk, false);
                }
                break;
        }
    }

    /// <summary>Cross-fades to a clip; a clip that must finish is marked unfinished until its end event.</summary>
    private void PlayLayered(AnimationClip? clip, bool waitForEnd)
    {
        if (_AnimationLayer is null || clip is null) return;
        if (waitForEnd) AnimationStopped = false;
        var state = _AnimationLayer.Play(clip, Fade, FadeMode.FromStart);
        state.OnEnd = waitForEnd ? onClipEnd : null;
    }
}
