namespace Downhill.Engine.Animation;

/// <summary>The limb ends an animator's IK pass can place.</summary>
public enum IKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
