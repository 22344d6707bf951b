using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Downhill.Engine.Physics;

/// <summary>
/// A hinge about <see cref="Joint.axis"/> through the anchor, optionally limited to <see cref="limits"/>: degrees from the
/// rest pose, positive turning this body about the axis by the right-hand rule relative to the connected body.
/// </summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new(-90f, 90f);

    internal override Vector4 LimitSettings => new(useLimits ? 1f : 0f, limits.min, limits.max, 0f);

    internal override void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis)
    {
        var limit = useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(limits.min, limits.max), -179f, 179f), Math.Clamp(MathF.Max(limits.min, limits.max), -179f, 179f))
            : AngularLimit.Full;
        jitterJoint = new Jitter2.Dynamics.Constraints.HingeJoint(world, parent, own, JitterMath.ToJ(worldAnchor), JitterMath.ToJ(worldAxis), limit, JointDrive.None);
    }
}
