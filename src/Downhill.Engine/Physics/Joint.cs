using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>
/// Ties this object's rigid body to <see cref="connectedBody"/> (or to the world when none) at <see cref="anchor"/>,
/// a point in this object's space. Joints act between dynamic bodies; the pose at the moment both bodies start
/// being simulated is the joint's rest pose. Jointed bodies do not collide with each other unless asked.
/// </summary>
public abstract class Joint : Component
{
    internal DynamicsWorld? builtIn;
    internal readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new();
    internal Jitter2.Dynamics.Constraints.Joint? jitterJoint;
    internal (ulong, ulong) pairKey;

    public Rigidbody? connectedBody;
    public Vector3 anchor;
    /// <summary>The joint's main axis in this object's space (the twist axis of a character joint, the hinge's axis).</summary>
    public Vector3 axis = Vector3.UnitX;
    public bool enableCollision;

    internal abstract void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis);

    protected internal sealed override void OnEnable() => PhysicsScene.Current.Dynamics.AddJoint(this);

    protected internal sealed override void OnDisable() => PhysicsScene.Existing?.Dynamics.RemoveJoint(this);
}
