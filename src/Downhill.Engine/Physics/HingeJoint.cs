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
    /// <summary>Pull towards <see cref="JointSpring.targetPosition"/>; ignored while <see cref="useLimits"/> is set.</summary>
    public bool useSpring;
    public JointSpring spring;

    internal override Vector4 LimitSettings => new(useLimits ? 1f : useSpring ? 2f : 0f, limits.min, limits.max, useSpring ? spring.spring : 0f);

    internal override void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis)
    {
        var limit = useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(limits.min, limits.max), -179f, 179f), Math.Clamp(MathF.Max(limits.min, limits.max), -179f, 179f))
            : useSpring ? AngularLimit.FromDegree(Math.Clamp(spring.targetPosition, -179f, 179f), Math.Clamp(spring.targetPosition, -179f, 179f))
            : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, parent, own, JitterMath.ToJ(worldAnchor), JitterMath.ToJ(worldAxis), limit, JointDrive.None);
        if (!useLimits && useSpring)
        {
            // A soft limit at the target angle acts as the spring: the stiffer the spring, the harder the limit;
            // the damper slows how fast the limit pulls back.
            hinge.HingeAngle.LimitSoftness = 1f / MathF.Max(0.01f, spring.spring);
            hinge.HingeAngle.LimitBias = 0.2f / (1f + MathF.Max(0f, spring.damper));
        }
        jitterJoint = hinge;
    }
}
