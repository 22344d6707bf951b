using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Game.Core;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's two animation layers: the lower body stands or skis, the masked upper body holds the
/// rifle at rest or aims it at the skier's target. A crash lets the active ragdoll go; a reset
/// brings it back alive and kinematic.
/// </summary>
public sealed class SkierAnimations : Component
{
    public const int BodyLowerLayer = 0;
    public const int BodyUpperLayer = 1;
    public const float FadeDuration = 0.25f;

    public ActiveRagdoll? _ActiveRagdoll;
    public LayeredAnimation? _LayeredAnimation;
    public AnimationClip? _StandingIdle;
    public AnimationClip? _Skiing;
    public AnimationClip? _AssaultCombatIdle;
    public AnimationClip? _AssaultCombatIdleAim;
    public BodyMask? _BodyUpperMask;
    public IKSkier? _IKSkier;
    public bool registered;
    public bool _IsSkiing;

    private Skier? skier;
    private Skier.OnCrashedChanged? crashedHandler;
    private Skier.OnTargetChanged? targetHandler;
    private Action? fadeUpperOut;

    protected override void Awake()
    {
        crashedHandler = OnCrashedChanged;
        targetHandler = OnTargetChanged;
        fadeUpperOut = FadeUpperOut;
    }

    protected override void Start() => RegisterCallBacks();

    protected override void OnEnable()
    {
        RegisterCallBacks();
        if (_ActiveRagdoll is not null)
        {
            _ActiveRagdoll.state = RagdollState.Alive;
            _ActiveRagdoll.mode = RagdollMode.Kinematic;
        }
        InitialiseLayers();
    }

    protected override void OnDisable()
    {
        // A crash hides the animated body until the reset; the handlers stay so that re-adding them
        // each run allocates nothing, and the reset's "not crashed" still reaches the ragdoll.
        if (skier is not null && skier.crashed) return;
        UnRegisterCallBacks();
    }

    protected override void OnDestroy() => UnRegisterCallBacks();

    private void RegisterCallBacks()
    {
        if (registered) return;
        var game = SkiGame.Instance;
        if (game is null || game.skier is null) return;
        skier = game.skier;
        skier.onCrashedChanged += crashedHandler;
        skier.onTargetChanged += targetHandler;
        registered = true;
    }

    private void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        if (skier is null) return;
        skier.onCrashedChanged -= crashedHandler;
        skier.onTargetChanged -= targetHandler;
    }

    private void InitialiseLayers()
    {
        var layered = _LayeredAnimation;
        if (layered is null) return;
        // Binding every clip now keeps the first switch during a run free of allocation.
        var animator = layered.Animator;
        if (_StandingIdle is not null) animator.Prepare(_StandingIdle);
        if (_Skiing is not null) animator.Prepare(_Skiing);
        if (_AssaultCombatIdle is not null) animator.Prepare(_AssaultCombatIdle);
        if (_AssaultCombatIdleAim is not null) animator.Prepare(_AssaultCombatIdleAim);

        var lower = layered.Layers[BodyLowerLayer];
        var ik = lower.ikPass;
        if (_StandingIdle is not null) layered.Play(_StandingIdle);
        // The lower body stands again, so the next toggle must pick skiing (after a crash the flag was left on skiing).
        _IsSkiing = false;
        lower.ikPass = ik;
        var upper = layered.Layers[BodyUpperLayer];
        upper.SetMask(_BodyUpperMask);
        if (_AssaultCombatIdle is not null) upper.Play(_AssaultCombatIdle, FadeDuration, FadeMode.FromStart);
        upper.ikPass = ik;
    }

    public void OnCrashedChanged(bool crashed)
    {
        if (_ActiveRagdoll is null) return;
        if (crashed)
        {
            _ActiveRagdoll.state = RagdollState.Dead;
            return;
        }
        _ActiveRagdoll.state = RagdollState.Alive;
        _ActiveRagdoll.mode = RagdollMode.Kinematic;
    }

    public void OnTargetChanged(Transform? target)
    {
        if (_IKSkier is not null) _IKSkier.AimAtTarget = target;
        if (target is not null) StartAim();
        else StopAim();
    }

    /// <summary>Switches the lower body between standing and skiing.</summary>
    public void ToggleSkiing()
    {
        var layered = _LayeredAnimation;
        var wasSkiing = _IsSkiing;
        _IsSkiing = !_IsSkiing;
        if (layered is null) return;
        var clip = wasSkiing ? _StandingIdle : _Skiing;
        if (clip is not null) layered.Layers[BodyLowerLayer].Play(clip, FadeDuration, FadeMode.FixedSpeed);
    }

    /// <summary>Aims once, then lets the upper body go back to the lower body's motion.</summary>
    public void PerformAction()
    {
        var state = PlayUpper(_AssaultCombatIdleAim);
        if (state is not null) state.OnEnd = fadeUpperOut;
    }

    public void StartAim() => PlayUpper(_AssaultCombatIdleAim);

    public void StopAim() => PlayUpper(_AssaultCombatIdle);

    private AnimationState? PlayUpper(AnimationClip? clip)
    {
        if (_LayeredAnimation is null || clip is null) return null;
        return _LayeredAnimation.Layers[BodyUpperLayer].Play(clip, FadeDuration, FadeMode.FromStart);
    }

    private void FadeUpperOut() => _LayeredAnimation?.Layers[BodyUpperLayer].StartFade(0f, FadeDuration);
}
