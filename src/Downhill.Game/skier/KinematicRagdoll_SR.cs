using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>
/// The ragdoll variant that needs no second copy: the skeleton's own kinematic limb bodies are let
/// go on a crash, keeping the velocities they were moving with.
/// </summary>
public sealed class KinematicRagdoll_SR : Component
{
    public Rigidbody[] rigidbodies = Array.Empty<Rigidbody>();
    public float veclocityLerp = 0.2f;
    public float keepAngularMomentum = 0.4f;
    public float angularDrag = 30f;
    public float drag = 0.5f;
    /// <summary>The movement component that stops driving the body once it has fallen.</summary>
    public Component? movement;
    public bool ragdolled;
    /// <summary>The animator that stops posing the skeleton once it falls; the object's own when left empty.</summary>
    public Animator? animator;

    public void GoRagdoll()
    {
        ragdolled = true;
        if (movement is not null) movement.enabled = false;
        animator ??= GetComponent<Animator>();
        if (animator is not null) animator.enabled = false;
        foreach (var body in rigidbodies)
        {
            if (body is null) continue;
            var velocity = veclocityLerp > 0f ? body.velocity : Vector3.Zero;
            var angular = veclocityLerp > 0f && keepAngularMomentum > 0f ? body.angularVelocity * keepAngularMomentum : Vector3.Zero;
            body.isKinematic = false;
            body.velocity = velocity;
            body.angularVelocity = angular;
            body.angularDrag = angularDrag;
            body.drag = drag;
        }
    }
}
