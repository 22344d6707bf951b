using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;

// Skeletons of growing size, made of limbs of four bones; every bone is keyed, two clips cross-fade
// on the base layer, a masked upper layer covers half the bones, and every limb has a limb solver.
// Prints the animation and IK milliseconds per frame the animation system measured.
Console.WriteLine("bones  animators  animationMs/frame  ikMs/frame  totalUs/bone");
foreach (var bones in new[] { 8, 32, 128, 512, 2048 })
{
    World.Reset();
    var root = new GameObject("Figure");
    var animator = root.AddComponent<Animator>();
    var walk = new AnimationClip("Walk", 1f);
    var run = new AnimationClip("Run", 0.6f);
    var aim = new AnimationClip("Aim", 2f);
    var limbs = bones / 4;
    var mask = new BodyMask("Upper");
    for (var l = 0; l < limbs; l++)
    {
        var parent = root.transform;
        var chain = new Transform[4];
        for (var b = 0; b < 4; b++)
        {
            var bone = new GameObject($"L{l}B{b}").transform;
            bone.SetParent(parent, false);
            bone.localPosition = new Vector3(b == 0 ? l * 0.1f : 0f, -0.3f, 0.01f);
            walk.AddRotationKey(bone.name, 0f, new Vector3(-20f, 0f, 0f)).AddRotationKey(bone.name, 0.5f, new Vector3(20f, 0f, 0f));
            run.AddRotationKey(bone.name, 0f, new Vector3(-40f, 5f, 0f)).AddRotationKey(bone.name, 0.3f, new Vector3(40f, -5f, 0f));
            aim.AddRotationKey(bone.name, 0f, new Vector3(0f, 30f, 0f));
            chain[b] = bone;
            parent = bone;
        }
        if (l % 2 == 0) mask.Include(chain[0].name);
        var limb = root.AddComponent<LimbIK>();
        limb.upper = chain[0];
        limb.mid = chain[1];
        limb.end = chain[2];
        limb.rotationWeight = 0f;
        limb.goalPosition = chain[0].position + new Vector3(0.1f, -0.4f, 0.2f);
    }
    walk.AddRootKey(0f, Vector3.Zero, Quaternion.Identity).AddRootKey(1f, new Vector3(0f, 0f, 1.4f), Quaternion.Identity);
    animator.applyRootMotion = false;
    var layer = animator.GetLayer(0);
    var upper = animator.GetLayer(1);
    upper.SetMask(mask);
    upper.Play(aim);
    // The first 600 frames warm up and are left out, as a headless run leaves out its loading.
    Downhill.Engine.Diagnostics.RunReport.MeasuringReady = false;
    for (var frame = 0; frame < 3600; frame++)
    {
        if (frame % 30 == 0) layer.Play(frame % 60 == 0 ? walk : run, 0.25f);
        if (frame == 600) Downhill.Engine.Diagnostics.RunReport.MeasuringReady = true;
        World.Current.Loop.Tick(1f / 60f);
    }
    var system = World.Current.Animation;
    var total = system.AnimationMsPerFrame + system.IKMsPerFrame;
    Console.WriteLine($"{bones,5}  {system.AnimatorCount,9}  {system.AnimationMsPerFrame,17:0.0000}  {system.IKMsPerFrame,10:0.0000}  {total * 1000.0 / bones,12:0.000}");
}
