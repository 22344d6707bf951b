/*
 * Holds the transforms that SkierIKRigBuilder.Build creates and assigns in one initializer; until
 * then the fields are null despite their types. Targets hang under BodyRig, ArmsRig or SkisRig.
 */
using Downhill.Engine;

namespace Downhill.Game.Skiers;

/// <summary>The rig objects of one skier figure.</summary>
internal sealed class SkierIKTargets
{
    public Transform Rig = null!;
    public Transform BodyRig = null!;
    public Transform ArmsRig = null!;
    public Transform SkisRig = null!;
    public Transform Body = null!;
    public Transform LeftShoulder = null!;
    public Transform RightShoulder = null!;
    public Transform LeftHand = null!;
    public Transform RightHand = null!;
    public Transform LeftSki = null!;
    public Transform RightSki = null!;
}
