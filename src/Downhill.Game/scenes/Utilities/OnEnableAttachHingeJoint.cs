using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;

namespace Downhill.Game.Scenes.Utilities;

/// <summary>
/// Hangs its object on a sprung hinge while it is out (a sign that swings when brushed) and takes
/// body and hinge away again when it goes back to its pool, so a resting object costs the solver nothing.
/// </summary>
public sealed class OnEnableAttachHingeJoint : Component
{
    public HingeJoint? hingeJoint;
    public Rigidbody? rigidBody;
    public Vector3 anchor = new(0f, -1f, 0f);
    public Vector3 axis = new(1f, 0f, 1f);

    protected override void OnEnable()
    {
        rigidBody = gameObject.AddComponent<Rigidbody>();
        hingeJoint = gameObject.AddComponent<HingeJoint>();
        hingeJoint.anchor = anchor;
        hingeJoint.axis = axis;
        hingeJoint.autoConfigureConnectedAnchor = false;
        hingeJoint.connectedAnchor = transform.position - Vector3.UnitY;
        hingeJoint.useSpring = true;
        hingeJoint.spring = new JointSpring { spring = 20f, damper = 1f, targetPosition = 0f };
        hingeJoint.enablePreprocessing = false;
    }

    protected override void OnDisable()
    {
        GameObject.Destroy(hingeJoint);
        GameObject.Destroy(rigidBody);
        hingeJoint = null;
        rigidBody = null;
    }
}
