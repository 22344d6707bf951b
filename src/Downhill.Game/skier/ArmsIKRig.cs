using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>
/// Moves the arm targets with the skier's roll: the hand on the inside of the turn reaches out
/// toward the snow and turns with the lean, the other stays where it rests.
/// </summary>
public sealed class ArmsIKRig : Component
{
    public Transform? leftShoulder;
    public Transform? rightShoulder;
    public Transform? leftHand;
    public Transform? rightHand;
    public Vector3 deltaArms;
    public Vector3 deltaLeftHand;
    public Vector3 deltaRightHand;

    private Vector3 leftShoulderRest, rightShoulderRest, leftHandRest, rightHandRest;
    private Quaternion leftHandRestRotation = Quaternion.Identity, rightHandRestRotation = Quaternion.Identity;
    private bool captured;

    protected override void Start() => Capture();

    private void Capture()
    {
        if (captured) return;
        captured = true;
        if (leftShoulder is not null) leftShoulderRest = leftShoulder.localPosition;
        if (rightShoulder is not null) rightShoulderRest = rightShoulder.localPosition;
        if (leftHand is not null)
        {
            leftHandRest = leftHand.localPosition;
            leftHandRestRotation = leftHand.localRotation;
        }
        if (rightHand is not null)
        {
            rightHandRest = rightHand.localPosition;
            rightHandRestRotation = rightHand.localRotation;
        }
    }

    /// <summary>Places the arm targets for a roll of <paramref name="tilt"/> radians; the speed is not used.</summary>
    public void SetArms(float speed, float tilt)
    {
        // The skier may drive the rig before its first frame; the rest pose is what it was built with.
        Capture();
        if (leftShoulder is not null) leftShoulder.localPosition = leftShoulderRest + deltaArms;
        if (rightShoulder is not null) rightShoulder.localPosition = rightShoulderRest + deltaArms;
        deltaRightHand.X = tilt <= 0f ? -tilt : 0f;
        deltaLeftHand.X = tilt > 0f ? -tilt : 0f;
        if (leftHand is not null) leftHand.localPosition = leftHandRest + deltaArms + deltaLeftHand;
        if (rightHand is not null) rightHand.localPosition = rightHandRest + deltaArms + deltaRightHand;
        if (tilt > 0f)
        {
            if (leftHand is not null) leftHand.localRotation = leftHandRestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
            if (rightHand is not null) rightHand.localRotation = rightHandRestRotation;
        }
        else
        {
            if (leftHand is not null) leftHand.localRotation = leftHandRestRotation;
            if (rightHand is not null) rightHand.localRotation = rightHandRestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tilt);
        }
    }
}
