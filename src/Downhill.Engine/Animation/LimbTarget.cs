namespace Downhill.Engine.Animation;

/// <summary>A transform that one limb of an animator reaches for in the IK pass, with how strongly it pulls.</summary>
public sealed class LimbTarget : Component
{
    public IKGoal goal;
    public float positionWeight = 1f;
    public float rotationWeight;

    /// <summary>Sets this limb's goal on <paramref name="animator"/> from the target's transform; call it inside <c>OnAnimatorIK</c>.</summary>
    public void Apply(Animator animator)
    {
        animator.SetIKPosition(goal, transform.position);
        animator.SetIKPositionWeight(goal, positionWeight);
        animator.SetIKRotation(goal, transform.rotation);
        animator.SetIKRotationWeight(goal, rotationWeight);
    }
}
