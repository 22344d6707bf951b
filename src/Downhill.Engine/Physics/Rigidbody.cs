using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>
/// A body that physics moves (dynamic) or that the game moves by its transform (kinematic). The colliders
/// of its object and children belong to it: they raise trigger contacts, and a kinematic body reports the
/// velocity of the motion it was given, measured over each physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Moves whenever a body appears or goes, so colliders look their body up again.</summary>

    private bool kinematic;
    private float massValue = 1f;
    private Vector3 velocityValue;
    private Vector3 angularVelocityValue;
    private bool gravity = true;
    private RigidbodyConstraints constraintsValue;
    internal PhysicsScene? scene;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation = Quaternion.Identity;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 pendingImpulse;
    internal Vector3 pendingAngularImpulse;
    internal bool velocityWritten;
    internal bool sleeping;

    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Cap of the angular speed in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    public bool detectCollisions = true;

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            lastPosition = transform.position;
            lastRotation = transform.rotation;
            scene?.Dynamics.BodyChanged(this);
        }
    }

    /// <summary>Read by the simulation every step, like the drags and the constraints.</summary>
    public bool useGravity
    {
        get => gravity;
        set => gravity = value;
    }

    public float mass
    {
        get => massValue;
        set { massValue = value > 1e-6f && float.IsFinite(value) ? value : massValue; scene?.Dynamics.BodyChanged(this); }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set => constraintsValue = value;
    }

    /// <summary>World velocity: simulated for a dynamic body, measured from the transform's motion for a kinematic one.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            if (!ShapeMath.IsFinite(value)) return;
            velocityValue = value;
            velocityWritten = true;
            sleeping = false;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityValue;
        set
        {
            if (!ShapeMath.IsFinite(value)) return;
            angularVelocityValue = value;
            velocityWritten = true;
            sleeping = false;
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public Vector3 worldCenterOfMass => transform.position;

    internal void SetSimulatedVelocity(Vector3 linear, Vector3 angular)
    {
        velocityValue = linear;
        angularVelocityValue = angular;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !ShapeMath.IsFinite(force)) return;
        sleeping = false;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * massValue; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingImpulse += force * massValue; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Torque in world space (newton metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !ShapeMath.IsFinite(torque)) return;
        sleeping = false;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                pendingTorque += torque;
                break;
            default:
                pendingAngularImpulse += torque;
                break;
        }
    }

    /// <summary>A force applied at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that fades linearly to nothing at <paramref name="explosionRadius"/>
    /// (a radius of 0 gives the full force anywhere); <paramref name="upwardsModifier"/> lowers the apparent centre to lift the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = worldCenterOfMass - centre;
        var dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Places a kinematic body for the next step (its velocity follows from the move); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        transform.position = worldPosition;
        if (!kinematic) scene?.Dynamics.Teleport(this);
    }

    public void MoveRotation(Quaternion worldRotation)
    {
        transform.rotation = worldRotation;
        if (!kinematic) scene?.Dynamics.Teleport(this);
    }

    public void Sleep()
    {
        sleeping = true;
        velocityValue = Vector3.Zero;
        angularVelocityValue = Vector3.Zero;
        velocityWritten = true;
    }

    public void WakeUp() => sleeping = false;

    public bool IsSleeping() => sleeping;

    /// <summary>Kinematic bodies: velocity = the transform's motion over the step just run.</summary>
    internal void TrackMotion(float dt)
    {
        if (!kinematic || destroyed)
        {
            return;
        }
        var p = transform.position;
        var r = transform.rotation;
        velocityValue = (p - lastPosition) / dt;
        var delta = Quaternion.Normalize(r * Quaternion.Inverse(lastRotation));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf > 1e-7f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angularVelocityValue = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        else
        {
            angularVelocityValue = Vector3.Zero;
        }
        lastPosition = p;
        lastRotation = r;
    }

    protected internal override void Awake()
    {
        PhysicsScene.Current.BodyEpoch++;
    }

    protected internal override void OnEnable()
    {
        lastPosition = transform.position;
        lastRotation = transform.rotation;
        scene = PhysicsScene.Current;
        scene.AddBody(this);
        scene.Dynamics.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (scene is null) return;
        scene.Dynamics.Remove(this);
        scene.RemoveBody(this);
        scene = null;
    }

    protected internal override void OnDestroy()
    {
        var physics = PhysicsScene.Current;
        physics.BodyEpoch++;
        physics.Dynamics.Forget(this);
    }
}
