using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Animation;

/// <summary>
/// Switches a figure between animated and fallen. Alive, the animator drives the bones and, in
/// kinematic mode, the limbs' rigid bodies follow them; dead, the animator stops and the limb bodies
/// are handed to physics with the velocity they were moving at. The object's own body (a trigger
/// carrier, say) is never touched: only bodies below the object count as limbs.
/// </summary>
public sealed class ActiveRagdoll : Component
{
    private RagdollState stateValue;
    private RagdollMode modeValue = RagdollMode.Kinematic;

    /// <summary>The limb bodies; found below the object when the component wakes if left empty.</summary>
    public Rigidbody[] bodies = Array.Empty<Rigidbody>();

    /// <summary>The animator that stops while dead; the object's own when left empty.</summary>
    public Animator? animator;

    public float drag = 0.5f;
    public float angularDrag = 30f;

    public RagdollState state
    {
        get => stateValue;
        set
        {
            stateValue = value;
            Apply();
        }
    }

    public RagdollMode mode
    {
        get => modeValue;
        set
        {
            modeValue = value;
            Apply();
        }
    }

    protected internal override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (bodies.Length == 0)
        {
            var found = GetComponentsInChildren<Rigidbody>(true);
            var own = GetComponent<Rigidbody>();
            var list = new List<Rigidbody>(found.Length);
            foreach (var b in found)
            {
                if (b != own) list.Add(b);
            }
            bodies = list.ToArray();
        }
        Apply();
    }

    private void Apply()
    {
        if (stateValue == RagdollState.Dead)
        {
            if (animator is not null) animator.enabled = false;
            foreach (var body in bodies)
            {
                if (body is null || !body.isKinematic) continue;
                // A kinematic body measures the motion it was given; that is what the fall starts with.
                var velocity = body.velocity;
                var angular = body.angularVelocity;
                body.isKinematic = false;
                body.velocity = velocity;
                body.angularVelocity = angular;
                body.drag = drag;
                body.angularDrag = angularDrag;
            }
            return;
        }
        if (animator is not null) animator.enabled = true;
        if (modeValue != RagdollMode.Kinematic) return;
        foreach (var body in bodies)
        {
            if (body is null) continue;
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }
}
