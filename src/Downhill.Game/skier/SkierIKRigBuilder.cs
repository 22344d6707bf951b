using System.Numerics;
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>
/// The empty objects the skier's IK reaches for, placed where the built figure rests: the body
/// target, the arm targets and the ski (foot) targets, under one rig root. The ragdoll gets the same
/// objects so that both hierarchies keep the same shape.
/// </summary>
internal static class SkierIKRigBuilder
{
    public const string RigName = "IKRig";
    public const string BodyRigName = "BodyRig";
    public const string ArmsRigName = "ArmsRig";
    public const string SkisRigName = "SkisRig";

    /// <summary>Adds the rig under <paramref name="root"/>; <paramref name="bones"/> are the figure's bones in table order.</summary>
    public static SkierIKTargets Build(GameObject root, Transform[] bones)
    {
        var rig = Child(root.transform, RigName);
        var bodyRig = Child(rig, BodyRigName);
        var armsRig = Child(rig, ArmsRigName);
        var skisRig = Child(rig, SkisRigName);
        var t = new SkierIKTargets
        {
            Rig = rig,
            BodyRig = bodyRig,
            ArmsRig = armsRig,
            SkisRig = skisRig,
            Body = AtBone(bodyRig, "BodyTarget", root.transform, bones, "Hips"),
            LeftShoulder = AtBone(armsRig, "ShoulderTargetL", root.transform, bones, "UpperArmL"),
            RightShoulder = AtBone(armsRig, "ShoulderTargetR", root.transform, bones, "UpperArmR"),
            LeftHand = AtBone(armsRig, "HandTargetL", root.transform, bones, "HandL"),
            RightHand = AtBone(armsRig, "HandTargetR", root.transform, bones, "HandR"),
            LeftSki = AtBone(skisRig, "SkiTargetL", root.transform, bones, "FootL"),
            RightSki = AtBone(skisRig, "SkiTargetR", root.transform, bones, "FootR"),
        };
        return t;
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A target where the bone rests, in the root's space (the rig objects above it sit at the root).</summary>
    private static Transform AtBone(Transform parent, string name, Transform root, Transform[] bones, string bone)
    {
        var t = Child(parent, name);
        var b = bones[SkierModel.IndexOf(bone)];
        t.localPosition = root.InverseTransformPoint(b.position);
        t.localRotation = Quaternion.Inverse(root.rotation) * b.rotation;
        return t;
    }
}
