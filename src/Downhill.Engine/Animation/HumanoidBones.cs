namespace Downhill.Engine.Animation;

/// <summary>
/// The bones an animator's IK pass works on. Any may be missing; a goal or look-at part whose bones
/// are missing is skipped. The body is the hips: setting the body position moves the whole figure.
/// </summary>
public sealed class HumanoidBones
{
    public Transform? hips;
    public Transform? spine;
    public Transform? head;
    public Transform? leftEye;
    public Transform? rightEye;
    public Transform? leftUpperArm;
    public Transform? leftLowerArm;
    public Transform? leftHand;
    public Transform? rightUpperArm;
    public Transform? rightLowerArm;
    public Transform? rightHand;
    public Transform? leftUpperLeg;
    public Transform? leftLowerLeg;
    public Transform? leftFoot;
    public Transform? rightUpperLeg;
    public Transform? rightLowerLeg;
    public Transform? rightFoot;

    /// <summary>Finds the bones by name under <paramref name="root"/>; names not found stay empty.</summary>
    public static HumanoidBones Find(Transform root, string hips, string spine, string head,
        string leftUpperArm, string leftLowerArm, string leftHand, string rightUpperArm, string rightLowerArm, string rightHand,
        string leftUpperLeg, string leftLowerLeg, string leftFoot, string rightUpperLeg, string rightLowerLeg, string rightFoot) => new()
    {
        hips = root.FindDeep(hips),
        spine = root.FindDeep(spine),
        head = root.FindDeep(head),
        leftUpperArm = root.FindDeep(leftUpperArm),
        leftLowerArm = root.FindDeep(leftLowerArm),
        leftHand = root.FindDeep(leftHand),
        rightUpperArm = root.FindDeep(rightUpperArm),
        rightLowerArm = root.FindDeep(rightLowerArm),
        rightHand = root.FindDeep(rightHand),
        leftUpperLeg = root.FindDeep(leftUpperLeg),
        leftLowerLeg = root.FindDeep(leftLowerLeg),
        leftFoot = root.FindDeep(leftFoot),
        rightUpperLeg = root.FindDeep(rightUpperLeg),
        rightLowerLeg = root.FindDeep(rightLowerLeg),
        rightFoot = root.FindDeep(rightFoot),
    };

    internal void Limb(IKGoal goal, out Transform? upper, out Transform? mid, out Transform? end)
    {
        switch (goal)
        {
            case IKGoal.LeftFoot: upper = leftUpperLeg; mid = leftLowerLeg; end = leftFoot; break;
            case IKGoal.RightFoot: upper = rightUpperLeg; mid = rightLowerLeg; end = rightFoot; break;
            case IKGoal.LeftHand: upper = leftUpperArm; mid = leftLowerArm; end = leftHand; break;
            default: upper = rightUpperArm; mid = rightLowerArm; end = rightHand; break;
        }
    }
}
