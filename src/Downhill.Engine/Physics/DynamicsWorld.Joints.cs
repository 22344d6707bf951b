/*
 * Keeps library constraints in step with the engine's joints. AddJoint only lists a joint;
 * BuildJoints, run by Step after BuildPending has linked the bodies and by Prebuild, then resumes,
 * suspends, rebuilds or makes its constraints. What was built, and between which bodies, is
 * recorded on the joint itself, with builtIn naming the DynamicsWorld that owns the constraints.
 * Suspend and Resume toggle them cheaply, while Unbuild destroys them and clears that record.
 */
using System.Numerics;
using Downhill.Engine.Diagnostics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Downhill.Engine.Physics;

/// <summary>Joints: the library constraints of the engine's joints, made when both bodies are simulated and switched off with them.</summary>
internal sealed partial class DynamicsWorld
{
    private readonly List<Joint> joints = new();

    /// <summary>
    /// Body id pairs, ordered by Key, that Filter keeps from colliding. A pair stays while its
    /// joint is suspended and leaves in Unbuild.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> jointPairs = new();

    public void AddJoint(Joint joint)
    {
        if (!joints.Contains(joint)) joints.Add(joint);
    }

    /// <summary>The joint was switched off: its constraints stay, switched off, for when it comes back.</summary>
    public void RemoveJoint(Joint joint)
    {
        joints.Remove(joint);
        if (joint.builtIn == this) Suspend(joint);
    }

    /// <summary>
    /// Unlike RemoveJoint, this destroys the constraints, so nothing is left to resume.
    /// </summary>
    public void ForgetJoint(Joint joint)
    {
        joints.Remove(joint);
        Unbuild(joint);
    }

    /// <summary>
    /// The suspended flag makes a second call harmless, as when both a body and its joint are
    /// switched off.
    /// </summary>
    private static void Suspend(Joint joint)
    {
        if (joint.suspended) return;
        joint.suspended = true;
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            // Removing a library body invalidates its constraints, so dead handles are skipped.
            if (joint.constraints[i].IsValid) joint.constraints[i].IsEnabled = false;
        }
        try
        {
            joint.jitterJoint?.Disable();
        }
        catch (InvalidOperationException)
        {
            // Its constraints went with a removed body already; the joint is rebuilt when it is needed.
        }
    }

    /// <summary>
    /// Does not test IsValid itself: BuildJoints calls it only after StillValid has passed.
    /// </summary>
    private static void Resume(Joint joint)
    {
        if (!joint.suspended) return;
        joint.suspended = false;
        for (var i = 0; i < joint.constraints.Count; i++) joint.constraints[i].IsEnabled = true;
        try
        {
            joint.jitterJoint?.Enable();
        }
        catch (InvalidOperationException)
        {
            // Its constraints went with a removed body; the joint is made again once it is noticed.
        }
    }

    /// <summary>
    /// Does nothing unless this DynamicsWorld built the joint, so callers need not check first.
    /// </summary>
    private void Unbuild(Joint joint)
    {
        if (joint.builtIn != this) return;
        joint.builtIn = null;
        joint.builtOwn = null;
        joint.builtParent = null;
        joint.suspended = false;
        jointPairs.Remove(joint.pairKey);
        if (world is null) return;
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (joint.constraints[i].IsValid) world.Remove(joint.constraints[i]);
        }
        joint.constraints.Clear();
        if (joint.jitterJoint is not null)
        {
            try
            {
                joint.jitterJoint.Remove();
            }
            catch (InvalidOperationException)
            {
                // Its constraints went with a removed body already.
            }
            joint.jitterJoint = null;
        }
    }

    private void BuildJoints(JWorld w)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var own = joint.GetComponent<Rigidbody>();
            BodyLink? ownLink = null;
            JBody? parent = null;
            // The order matters: ownLink and parent are both set only when the whole chain
            // succeeds.
            var bodiesLive = own is not null && byBody.TryGetValue(own, out ownLink) && LiveParent(w, joint, out parent);
            if (joint.builtIn == this)
            {
                if (StillValid(joint))
                {
                    // Constraints made between these very bodies with these settings are switched back on, not made again.
                    if (bodiesLive && ownLink!.J == joint.builtOwn && parent == joint.builtParent && joint.builtSettings == joint.CurrentSettings)
                    {
                        Resume(joint);
                        continue;
                    }
                    // A body is missing for now, so intact constraints are kept for its return.
                    if (!bodiesLive)
                    {
                        Suspend(joint);
                        continue;
                    }
                }
                // Reached when a constraint has died, or when both bodies are live but a body or a
                // setting differs from what was built.
                Unbuild(joint);
            }
            // The joint stays listed, so the next call tries again.
            if (!bodiesLive || ownLink is null || parent is null) continue;
            // The constraints take their zero from the bodies' poses when they are made: make them in the rest pose.
            var ownJ = ownLink.J;
            var livePosition = ownJ.Position;
            var liveOrientation = ownJ.Orientation;
            Quaternion restRot;
            Vector3 restPos;
            // Without a connected body the rest pose is in world space; otherwise it is relative
            // to the parent's current pose. An unrotated parent at (0, 5, 0) with rest position
            // (0, -1, 0) gives (0, 4, 0).
            if (joint.connectedBody is null)
            {
                restRot = joint.restRotation;
                restPos = joint.restPosition;
            }
            else
            {
                var pr = JitterMath.ToQ(parent.Orientation);
                restRot = Quaternion.Normalize(pr * joint.restRotation);
                restPos = JitterMath.ToV(parent.Position) + Vector3.Transform(joint.restPosition, pr);
            }
            ownJ.Position = JitterMath.ToJ(restPos);
            ownJ.Orientation = JitterMath.ToJ(restRot);
            var t = joint.transform;
            var anchor = restPos + Vector3.Transform(joint.anchor * t.lossyScale, restRot);
            // Normalizing a zero axis would give NaN, so axes no longer than about 1e-6 fall back
            // to X.
            var axis = Vector3.Transform(joint.axis.LengthSquared() > 1e-12f ? Vector3.Normalize(joint.axis) : Vector3.UnitX, restRot);
            World.Current.Activity.Note("physics: joint built");
            try
            {
                joint.Build(this, w, parent, ownJ, anchor, axis);
                joint.builtIn = this;
                joint.builtOwn = ownJ;
                joint.builtParent = parent;
                joint.builtSettings = joint.CurrentSettings;
                joint.suspended = false;
                if (!joint.enableCollision && parent != w.NullBody)
                {
                    joint.pairKey = Key(parent.RigidBodyId, ownLink.J.RigidBodyId);
                    jointPairs.Add(joint.pairKey);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{joint.GetType().Name} on '{joint.name}' could not be made: {e.Message}");
                // Build may have failed halfway, and Unbuild returns early unless builtIn is this,
                // so the mark is set first.
                joint.builtIn = this;
                Unbuild(joint);
                // Stepping back keeps the next joint from being skipped: after removing index 3, i
                // becomes 2 and the loop moves it to 3 again.
                joints.RemoveAt(i--);
            }
            finally
            {
                // Runs after success and failure alike, so the body never stays in the rest pose.
                ownJ.Position = livePosition;
                ownJ.Orientation = liveOrientation;
            }
        }
    }

    /// <summary>The library body a joint hangs on: the world's, or that of a connected body being simulated.</summary>
    private bool LiveParent(JWorld w, Joint joint, out JBody? parent)
    {
        parent = null;
        if (joint.connectedBody is null)
        {
            parent = w.NullBody;
            return true;
        }
        // Kinematic bodies are never linked, so a joint to one waits unbuilt.
        if (!byBody.TryGetValue(joint.connectedBody, out var parentLink)) return false;
        parent = parentLink.J;
        return true;
    }

    /// <summary>
    /// An empty list counts as valid.
    /// </summary>
    private static bool StillValid(Joint joint)
    {
        for (var i = 0; i < joint.constraints.Count; i++)
        {
            if (!joint.constraints[i].IsValid) return false;
        }
        return true;
    }

    /// <summary>
    /// Smaller id first, so (7, 3) and (3, 7) both give (3, 7) and Filter finds the pair in either
    /// order.
    /// </summary>
    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);
}
