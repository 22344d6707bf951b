using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's IK pass: the body is pinned to its target, the limbs reach for theirs, and the head
/// looks at the aim target when it lies ahead (downhill). The look point is pulled aside and down
/// with distance, so a far target is watched along the slope rather than stared at.
/// </summary>
public sealed class IKSkier : Component
{
    public LayeredAnimation? _AnimationLayer;
    public Transform? _BodyTarget;
    public LimbTarget[] _IKTargets = Array.Empty<LimbTarget>();
    public float _Weight = 1f;
    public float _BodyWeight = 0.3f;
    public float _HeadWeight = 0.6f;
    public float _EyesWeight = 1f;
    public float _ClampWeight = 0.5f;
    public Vector3 _AimOffsetDelta = new(-2f, -30f, 0f);

    /// <summary>What the head looks at; none looks nowhere in particular.</summary>
    public Transform? AimAtTarget { get; set; }

    protected override void Awake()
    {
        if (_AnimationLayer is not null) _AnimationLayer.Layers[0].ikPass = true;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        var layered = _AnimationLayer;
        if (layered is null) return;
        var animator = layered.Animator;
        if (_BodyTarget is not null)
        {
            animator.bodyPosition = _BodyTarget.position;
            animator.bodyRotation = _BodyTarget.rotation;
        }
        LookAt(animator);
        foreach (var target in _IKTargets)
        {
            if (target is not null) target.Apply(animator);
        }
    }

    private void LookAt(Animator animator)
    {
        var target = AimAtTarget;
        if (target is null || _BodyTarget is null || target.position.Z <= _BodyTarget.position.Z)
        {
            animator.SetLookAtWeight(0f, 0f, 0f, 0f, 0f);
            return;
        }
        animator.SetLookAtWeight(_Weight, _BodyWeight, _HeadWeight, _EyesWeight, _ClampWeight);
        animator.SetLookAtPosition(LookPoint(target.position, _BodyTarget.position));
    }

    /// <summary>The point looked at for a target at <paramref name="target"/> seen from the body at <paramref name="body"/>.</summary>
    public Vector3 LookPoint(Vector3 target, Vector3 body) => target + _AimOffsetDelta * (Vector3.Distance(body, target) / 100f);
}
