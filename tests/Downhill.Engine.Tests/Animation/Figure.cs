using System.Numerics;
using Downhill.Engine.Animation;

namespace Downhill.Engine.Tests.Animation;

/// <summary>A small skeleton under an animated root: hips with a spine and arm above and a leg below.</summary>
internal sealed class Figure
{
    public const float Frame = 1f / 60f;

    public GameObject Root = null!;
    public Animator Animator = null!;
    public Transform Hips = null!, Spine = null!, Arm = null!, Leg = null!, Shin = null!, Foot = null!;

    public static Figure Create()
    {
        World.Reset();
        var f = new Figure { Root = new GameObject("Figure") };
        f.Hips = Bone("Hips", f.Root.transform, new Vector3(0f, 1f, 0f));
        f.Spine = Bone("Spine", f.Hips, new Vector3(0f, 0.3f, 0f));
        f.Arm = Bone("Arm", f.Spine, new Vector3(0.3f, 0.3f, 0f));
        f.Leg = Bone("Leg", f.Hips, new Vector3(0.1f, -0.05f, 0f));
        f.Shin = Bone("Shin", f.Leg, new Vector3(0f, -0.45f, 0f));
        f.Foot = Bone("Foot", f.Shin, new Vector3(0f, -0.45f, 0f));
        f.Animator = f.Root.AddComponent<Animator>();
        return f;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>A clip that turns <paramref name="bone"/> about x from 0 to <paramref name="degrees"/> over one second and holds it.</summary>
    public static AnimationClip Swing(string name, string bone, float degrees, bool loop = false) =>
        new AnimationClip(name, 1f, loop)
            .AddRotationKey(bone, 0f, Quaternion.Identity)
            .AddRotationKey(bone, 1f, MathUtil.FromEulerDegrees(degrees, 0f, 0f));

    /// <summary>A clip that holds <paramref name="bone"/> turned by <paramref name="degrees"/> about x.</summary>
    public static AnimationClip Hold(string name, string bone, float degrees) =>
        new AnimationClip(name, 1f).AddRotationKey(bone, 0f, MathUtil.FromEulerDegrees(degrees, 0f, 0f));

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    public static float AngleX(Transform bone) => MathUtil.Wrap180(MathUtil.ToEulerDegrees(bone.localRotation).X);
}
