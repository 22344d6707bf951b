using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>
/// Lets a pooled part tear off its character joint during a run and still come back whole: the
/// first break makes an unconnected copy of the joint, and when the object goes back to its pool the
/// copy is tied to the body the torn joint held.
/// </summary>
public sealed class RecreateJointOnDisable : Component, IJointBreakHandler
{
    public CharacterJoint? newCharacterJoint;
    public Rigidbody? newConnectedBody;

    public void OnJointBreak(float breakForce)
    {
        Log.Info("A joint has just been broken!, force: " + breakForce);
        if (newCharacterJoint is not null) return;
        var broken = FirstLiveCharacterJoint();
        if (broken is null) return;
        var copy = gameObject.AddComponent<CharacterJoint>();
        copy.anchor = broken.anchor;
        copy.axis = broken.axis;
        copy.connectedAnchor = broken.connectedAnchor;
        copy.autoConfigureConnectedAnchor = broken.autoConfigureConnectedAnchor;
        copy.swingAxis = broken.swingAxis;
        copy.lowTwistLimit = broken.lowTwistLimit;
        copy.highTwistLimit = broken.highTwistLimit;
        copy.swing1Limit = broken.swing1Limit;
        copy.swing2Limit = broken.swing2Limit;
        copy.breakForce = broken.breakForce;
        copy.breakTorque = broken.breakTorque;
        copy.enableProjection = broken.enableProjection;
        copy.enableCollision = broken.enableCollision;
        copy.enablePreprocessing = broken.enablePreprocessing;
        newCharacterJoint = copy;
        newConnectedBody = broken.connectedBody;
    }

    protected override void OnDisable()
    {
        if (newCharacterJoint is null) return;
        if (!newCharacterJoint.isDestroyed) newCharacterJoint.connectedBody = newConnectedBody;
        newCharacterJoint = null;
    }

    /// <summary>The joint that is tearing now: it is still on the object while its break is announced.</summary>
    private CharacterJoint? FirstLiveCharacterJoint()
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CharacterJoint joint && !joint.isDestroyed) return joint;
        }
        return null;
    }
}
