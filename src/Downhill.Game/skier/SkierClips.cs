using System.Numerics;
using Downhill.Engine.Animation;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's clips, keyed in code on the bones of <see cref="SkierModel"/> and the rig objects of
/// <see cref="SkierIKRigBuilder"/>. The legs are never keyed: the feet stay on their ski targets and
/// the knees bend as the body rig moves the hips up and down. Made once and shared.
/// </summary>
internal static class SkierClips
{
    private static AnimationClip? standingIdle, skiing, rifleIdle, rifleAim;
    private static BodyMask? upperMask;

    /// <summary>Upright and still, breathing slowly.</summary>
    public static AnimationClip StandingIdle => standingIdle ??= new AnimationClip("StandingIdle", 3f)
        .AddPositionKey(SkierIKRigBuilder.BodyRigName, 0f, new Vector3(0f, 0.05f, 0f))
        .AddPositionKey(SkierIKRigBuilder.BodyRigName, 1.5f, new Vector3(0f, 0.035f, 0f))
        .AddRotationKey("Spine", 0f, new Vector3(10f, 0f, 0f))
        .AddRotationKey("Spine", 1.5f, new Vector3(13f, 0f, 0f))
        .AddRotationKey("Head", 0f, new Vector3(-10f, 0f, 0f))
        .AddRotationKey("Head", 1.5f, new Vector3(-12f, 4f, 0f))
        .AddRotationKey("UpperArmL", 0f, new Vector3(-20f, 0f, -10f))
        .AddRotationKey("LowerArmL", 0f, new Vector3(-35f, 0f, 0f))
        .AddRotationKey("UpperArmR", 0f, new Vector3(-20f, 0f, 10f))
        .AddRotationKey("LowerArmR", 0f, new Vector3(-35f, 0f, 0f));

    /// <summary>One pumping cycle: the body sinks and rises, the torso rocks and the left pole swings forward to plant.</summary>
    public static AnimationClip Skiing => skiing ??= new AnimationClip("Skiing", 0.9f)
        .AddPositionKey(SkierIKRigBuilder.BodyRigName, 0f, new Vector3(0f, -0.06f, 0.1f))
        .AddPositionKey(SkierIKRigBuilder.BodyRigName, 0.45f, new Vector3(0f, -0.16f, 0.14f))
        .AddRotationKey(SkierIKRigBuilder.BodyRigName, 0f, new Vector3(0f, -4f, 0f))
        .AddRotationKey(SkierIKRigBuilder.BodyRigName, 0.45f, new Vector3(0f, 4f, 0f))
        .AddPositionKey(SkierIKRigBuilder.ArmsRigName, 0f, new Vector3(0f, 0f, 0.08f))
        .AddPositionKey(SkierIKRigBuilder.ArmsRigName, 0.45f, new Vector3(0f, -0.04f, -0.05f))
        .AddRotationKey("Spine", 0f, new Vector3(-6f, 0f, 0f))
        .AddRotationKey("Spine", 0.45f, new Vector3(-16f, 0f, 0f))
        .AddRotationKey("Head", 0f, new Vector3(10f, 0f, 0f))
        .AddRotationKey("Head", 0.45f, new Vector3(20f, 0f, 0f))
        .AddRotationKey("UpperArmL", 0f, new Vector3(-55f, 0f, -14f))
        .AddRotationKey("UpperArmL", 0.45f, new Vector3(-18f, 0f, -10f))
        .AddRotationKey("LowerArmL", 0f, new Vector3(-40f, 0f, 0f))
        .AddRotationKey("LowerArmL", 0.45f, new Vector3(-62f, 0f, 0f))
        .AddRotationKey("UpperArmR", 0f, new Vector3(-18f, 0f, 10f))
        .AddRotationKey("UpperArmR", 0.45f, new Vector3(-55f, 0f, 14f))
        .AddRotationKey("LowerArmR", 0f, new Vector3(-62f, 0f, 0f))
        .AddRotationKey("LowerArmR", 0.45f, new Vector3(-40f, 0f, 0f));

    /// <summary>The rifle carried low in the right hand, muzzle forward and down.</summary>
    public static AnimationClip RifleIdle => rifleIdle ??= new AnimationClip("AssaultCombatIdle", 2f)
        .AddRotationKey("UpperArmR", 0f, new Vector3(-22f, 0f, 8f))
        .AddRotationKey("UpperArmR", 1f, new Vector3(-26f, 0f, 8f))
        .AddRotationKey("LowerArmR", 0f, new Vector3(-58f, 0f, 0f))
        .AddRotationKey("LowerArmR", 1f, new Vector3(-54f, 0f, 0f))
        .AddRotationKey("HandR", 0f, new Vector3(0f, 0f, 0f));

    /// <summary>The rifle raised to the shoulder line, arm forward; the aim solver finishes the line to the target.</summary>
    public static AnimationClip RifleAim => rifleAim ??= new AnimationClip("AssaultCombatIdleAim", 1f)
        .AddRotationKey("UpperArmR", 0f, new Vector3(-82f, 0f, -6f))
        .AddRotationKey("UpperArmR", 0.5f, new Vector3(-83f, 0f, -6f))
        .AddRotationKey("LowerArmR", 0f, new Vector3(-12f, 0f, 0f))
        .AddRotationKey("HandR", 0f, new Vector3(0f, 0f, 0f))
        .AddRotationKey("Head", 0f, new Vector3(-14f, 0f, 0f));

    /// <summary>The upper body: the spine and everything on it.</summary>
    public static BodyMask UpperBody => upperMask ??= new BodyMask("BodyUpper").Include("Spine");
}
