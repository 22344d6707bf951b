using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Downhill.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for limbs: the body may swing its <see cref="Joint.axis"/> within a cone of
/// <see cref="swingLimit"/> degrees (the larger of the two swing limits) and twist about it between the twist limits
/// (degrees from the rest pose, positive by the right-hand rule about the axis, like a hinge).
/// </summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 swingAxis = Vector3.UnitY;
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 70f;
    public float swing1Limit = 40f;
    public float swing2Limit = 40f;
    /// <summary>Pull a stretched joint back into shape; kept as data, the solver's own stabilisation does this.</summary>
    public bool enableProjection;

    public float swingLimit => MathF.Max(swing1Limit, swing2Limit);

    internal override Vector4 LimitSettings => new(lowTwistLimit, highTwistLimit, swing1Limit, swing2Limit);

    internal override void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis)
    {
        var a = JitterMath.ToJ(worldAnchor);
        var ax = JitterMath.ToJ(worldAxis);
        var socket = world.CreateConstraint<BallSocket>(parent, own);
        socket.Initialize(a);
        constraints.Add(socket);
        var cone = world.CreateConstraint<ConeLimit>(parent, own);
        cone.Initialize(ax, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 1f, 179f)));
        constraints.Add(cone);
        var low = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        var high = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        var twist = world.CreateConstraint<TwistAngle>(parent, own);
        twist.Initialize(ax, ax, AngularLimit.FromDegree(low, high));
        constraints.Add(twist);
    }
}
