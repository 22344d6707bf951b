using System.Numerics;

namespace Downhill.Engine.Animation;

/// <summary>
/// Places a three-bone limb (thigh, shin, foot or upper arm, forearm, hand) so that its end reaches a
/// goal, and turns the end to the goal's rotation. With <see cref="target"/> set, the goal follows
/// that transform.
/// </summary>
public sealed class LimbIK : IKSolver
{
    public Transform? upper;
    public Transform? mid;
    public Transform? end;

    public Transform? target;
    public Vector3 goalPosition;
    public Quaternion goalRotation = Quaternion.Identity;
    public float positionWeight = 1f;
    public float rotationWeight = 1f;

    /// <summary>Axis a straight limb bends about, in the space of the limb's parent; the limb's own bend plane wins when it has one.</summary>
    public Vector3 bendNormal = Vector3.UnitX;

    protected internal override void Solve()
    {
        if (upper is null || mid is null || end is null) return;
        if (target is not null)
        {
            goalPosition = target.position;
            goalRotation = target.rotation;
        }
        var w = MathUtil.Clamp01(weight);
        var pw = positionWeight * w;
        var rw = rotationWeight * w;
        if (pw > 0f)
        {
            var normal = upper.parent is null ? bendNormal : Vector3.Transform(bendNormal, upper.parent.rotation);
            IKMath.TwoBone(upper, mid, end, Vector3.Lerp(end.position, goalPosition, MathUtil.Clamp01(pw)), normal);
        }
        if (rw > 0f) end.rotation = Quaternion.Slerp(end.rotation, goalRotation, MathUtil.Clamp01(rw));
    }
}
