using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Downhill.Engine.Physics;

/// <summary>Holds the body at its rest pose relative to the connected body (or the world).</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis)
    {
        var socket = world.CreateConstraint<BallSocket>(parent, own);
        socket.Initialize(JitterMath.ToJ(worldAnchor));
        constraints.Add(socket);
        var angle = world.CreateConstraint<FixedAngle>(parent, own);
        angle.Initialize();
        constraints.Add(angle);
    }
}
