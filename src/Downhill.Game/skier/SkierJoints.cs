/*
 * Ties one ragdoll bone to its parent's body, choosing joint kind and limits from the bone's name
 * alone. Knees and elbows get a hinge and return early. Other names share one CharacterJoint
 * setup, then branch for their limits.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>The ragdoll's joints: hinges at knees and elbows, limited ball joints elsewhere.</summary>
internal static class SkierJoints
{
    public static void Connect(GameObject bone, Rigidbody parent, string boneName)
    {
        if (boneName.StartsWith("LowerLeg", StringComparison.Ordinal))
        {
            // Knees only fold backwards.
            var knee = bone.AddComponent<HingeJoint>();
            knee.connectedBody = parent;
            // The bone's origin is its pivot in the SkierModel table, so a zero anchor sits at the
            // knee.
            knee.anchor = Vector3.Zero;
            knee.axis = Vector3.UnitX;
            knee.useLimits = true;
            knee.limits = new JointLimits(0f, 130f);
            return;
        }
        if (boneName.StartsWith("LowerArm", StringComparison.Ordinal))
        {
            var elbow = bone.AddComponent<HingeJoint>();
            elbow.connectedBody = parent;
            elbow.anchor = Vector3.Zero;
            elbow.axis = Vector3.UnitX;
            elbow.useLimits = true;
            // Forward pitch is negative, so elbows bend with the opposite sign to knees: the table
            // rests LowerArm at -50 and LowerLeg at 60.
            elbow.limits = new JointLimits(-140f, 0f);
            return;
        }
        var joint = bone.AddComponent<CharacterJoint>();
        joint.connectedBody = parent;
        joint.anchor = Vector3.Zero;
        // Jointed bones run along local Y, so twist turns them about their length.
        joint.axis = Vector3.UnitY;
        joint.swingAxis = Vector3.UnitX;
        // An unmatched name raises no error; it falls through to the thigh limits.
        if (boneName == "Head")
        {
            joint.lowTwistLimit = -40f;
            joint.highTwistLimit = 40f;
            joint.swing1Limit = 30f;
            joint.swing2Limit = 30f;
        }
        else if (boneName == "Spine")
        {
            joint.lowTwistLimit = -20f;
            joint.highTwistLimit = 20f;
            joint.swing1Limit = 35f;
            joint.swing2Limit = 25f;
        }
        else if (boneName.StartsWith("UpperArm", StringComparison.Ordinal))
        {
            joint.lowTwistLimit = -60f;
            joint.highTwistLimit = 60f;
            joint.swing1Limit = 90f;
            joint.swing2Limit = 90f;
        }
        else
        {
            // Hips to thighs.
            joint.lowTwistLimit = -20f;
            joint.highTwistLimit = 20f;
            joint.swing1Limit = 70f;
            joint.swing2Limit = 40f;
        }
    }
}
