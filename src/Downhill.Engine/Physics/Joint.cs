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
    /// <summary>The library bodies the constraints were made between, and the settings they were made with.</summary>
    internal Jitter2.Dynamics.RigidBody? builtOwn;
    internal Jitter2.Dynamics.RigidBody? builtParent;
    internal JointSettings builtSettings;
    /// <summary>The constraints are kept but switched off (the joint or one of its bodies is switched off).</summary>
    internal bool suspended;

    private Rigidbody? connected;

    /// <summary>Where this body sat relative to the connected body (or the world) in the joint's rest pose.</summary>
    internal bool restCaptured;
    internal Vector3 restPosition;
    internal Quaternion restRotation = Quaternion.Identity;

    /// <summary>
    /// The body this one hangs on; null ties it to the world. Setting it records the rest pose (this body's place
    /// relative to that one) that the limits are measured from, so a ragdoll whose bones are posed differently when
    /// it comes to life still bends within its limits from the pose it was built in.
    /// </summary>
    public Rigidbody? connectedBody
    {
        get => connected;
        set
        {
            connected = value;
            CaptureRestPose();
        }
    }

    /// <summary>Makes the current relative pose of the two bodies the rest pose of the joint.</summary>
    public void CaptureRestPose()
    {
        var own = transform;
        if (connected is not null && !connected.isDestroyed)
        {
            var parent = connected.transform;
            var inv = Quaternion.Inverse(parent.rotation);
            restRotation = Quaternion.Normalize(inv * own.rotation);
            restPosition = Vector3.Transform(own.position - parent.position, inv);
        }
        else
        {
            restRotation = own.rotation;
            restPosition = own.position;
        }
        restCaptured = true;
    }

    public Vector3 anchor;
    /// <summary>Where the joint meets the connected body (or the world), in that body's space; measured from the pose when <see cref="autoConfigureConnectedAnchor"/> is set.</summary>
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>The force (newtons) beyond which the joint tears; infinite never breaks.</summary>
    public float breakForce = float.PositiveInfinity;
    /// <summary>The torque beyond which the joint tears; infinite never breaks.</summary>
    public float breakTorque = float.PositiveInfinity;
    /// <summary>Lets the solver settle a badly posed joint before the first step; kept as data, the solver always does.</summary>
    public bool enablePreprocessing = true;
    /// <summary>The joint's main axis in this object's space (the twist axis of a character joint, the hinge's axis).</summary>
    public Vector3 axis = Vector3.UnitX;
    public bool enableCollision;

    /// <summary>The limits of the kind of joint, so a joint switched back on can tell whether its constraints still fit.</summary>
    internal virtual System.Numerics.Vector4 LimitSettings => default;

    internal JointSettings CurrentSettings => new(anchor, axis, enableCollision, restPosition, restRotation, LimitSettings);

    /// <summary>True once the joint has torn; a broken joint holds nothing and is destroyed at the end of the frame.</summary>
    public bool isBroken { get; private set; }

    /// <summary>
    /// Tears the joint as a load of <paramref name="force"/> would: every <see cref="IJointBreakHandler"/> on the object
    /// hears of it first (while the joint can still be read), then the joint is destroyed.
    /// </summary>
    public void Break(float force)
    {
        if (isBroken || isDestroyed) return;
        isBroken = true;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IJointBreakHandler handler && !components[i].isDestroyed) handler.OnJointBreak(force);
        }
        // Switched off at once so it holds nothing for the rest of the frame.
        enabled = false;
        GameObject.Destroy(this);
    }

    internal abstract void Build(DynamicsWorld dynamics, Jitter2.World world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody own,
        Vector3 worldAnchor, Vector3 worldAxis);

    protected internal sealed override void Awake()
    {
        if (!restCaptured) CaptureRestPose();
    }

    protected internal sealed override void OnEnable() => PhysicsScene.Current.Dynamics.AddJoint(this);

    protected internal sealed override void OnDisable() => PhysicsScene.Existing?.Dynamics.RemoveJoint(this);

    protected internal sealed override void OnDestroy() => PhysicsScene.Existing?.Dynamics.ForgetJoint(this);
}
