using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Audio;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Cameras;
using Downhill.Game.Core;
using Downhill.Game.Scenes;

namespace Downhill.Game.Skiers;

/// <summary>
/// Puts the player's skier into a playing scene: the animated body with its trigger volumes and
/// skiing sound, the hidden ragdoll with the same bones, the blob shadow, the set of selectable
/// cameras and, for demos and headless runs, the autoplay pilot.
/// </summary>
public sealed class SkierBuilder : ILevelBuilder
{
    public static readonly Vector3 StartPosition = new(0f, 0f, 2f);
    private const string LookAtName = "SkierLookAt";

    public void BuildScene(SceneBuildContext context)
    {
        var skier = BuildSkier(StartPosition);
        var game = context.managers.GetComponent<SkiGame>();
        if (game is not null) game.skier = skier;
        skier.game = game;
        BuildShadow(skier.transform);
        BuildCameras(context, skier);
        if (GameLaunch.Options.Autoplay)
        {
            // Made after the game controller, so its steering overrides the controller's each step.
            var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
            driver.game = game;
            driver.crashAfterSeconds = GameLaunch.Options.CrashAfterSeconds;
        }
    }

    public void BuildLevel(LevelBuildContext context)
    {
    }

    /// <summary>The animated skier and its ragdoll, standing at <paramref name="start"/>.</summary>
    public static Skier BuildSkier(Vector3 start)
    {
        var root = new GameObject("Skier") { tag = "Player" };
        root.transform.position = start;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0.9f, 0.1f);
        trigger.radius = 0.35f;
        trigger.height = 1.7f;

        var bones = SkierModel.BuildFigure(root);
        var targets = SkierIKRigBuilder.Build(root, bones);
        foreach (var bone in bones)
        {
            if (!bone.name.StartsWith("Ski", StringComparison.Ordinal)) continue;
            var skiTrigger = bone.gameObject.AddComponent<BoxCollider>();
            skiTrigger.isTrigger = true;
            skiTrigger.size = new Vector3(0.12f, 0.12f, 1.7f);
            bone.gameObject.AddComponent<SkiHit>();
            SkiTrailsBuilder.Attach(bone);
        }

        var audio = root.AddComponent<AudioSource>();
        audio.clip = SkierSounds.Swish;
        audio.loop = true;
        audio.playOnAwake = false;
        audio.volume = 0f;

        var animations = Animate(root, targets);

        var ragdoll = BuildRagdoll(start);
        var ragdollSwitch = root.AddComponent<SimpleRagdoll_SR>();
        ragdollSwitch.ragdoll = ragdoll;

        var skier = root.AddComponent<Skier>();
        skier.simpleRagdoll_SR = ragdollSwitch;
        skier.audioSource = audio;
        skier.armsIKRig = targets.ArmsRig.gameObject.GetComponent<ArmsIKRig>();
        skier.bodyIKRig = targets.BodyRig.gameObject.GetComponent<BodyIKRig>();
        skier.skisIKRig = targets.SkisRig.gameObject.GetComponent<SkisIKRig>();
        var poseSwitch = root.AddComponent<SkiingPoseSwitch>();
        poseSwitch.skier = skier;
        poseSwitch.animations = animations;
        var points = root.AddComponent<SkierPointsText>();
        skier.hudTextPoints = points;
        root.AddComponent<SkierStatistics>().skier = skier;
        root.AddComponent<SpeedWind>().skier = skier;
        SkierWeaponsBuilder.AddTo(skier);
        return skier;
    }

    /// <summary>
    /// The animated body: two layers (legs standing or skiing, the masked upper body holding or aiming
    /// the rifle), the IK pass that pins the hips to the body target and reaches the hands for theirs,
    /// the leg solvers that keep the feet on the ski targets, and the aim solver on the spine and arm.
    /// </summary>
    private static SkierAnimations Animate(GameObject root, SkierIKTargets targets)
    {
        var animator = root.AddComponent<Animator>();
        animator.applyRootMotion = false;
        animator.humanoid = HumanoidBones.Find(root.transform, "Hips", "Spine", "Head",
            "UpperArmL", "LowerArmL", "HandL", "UpperArmR", "LowerArmR", "HandR",
            "UpperLegL", "LowerLegL", "FootL", "UpperLegR", "LowerLegR", "FootR");
        var layered = root.AddComponent<LayeredAnimation>();

        var bodyRig = targets.BodyRig.gameObject.AddComponent<BodyIKRig>();
        bodyRig.body = targets.Body;
        var armsRig = targets.ArmsRig.gameObject.AddComponent<ArmsIKRig>();
        armsRig.leftShoulder = targets.LeftShoulder;
        armsRig.rightShoulder = targets.RightShoulder;
        armsRig.leftHand = targets.LeftHand;
        armsRig.rightHand = targets.RightHand;
        var skisRig = targets.SkisRig.gameObject.AddComponent<SkisIKRig>();
        skisRig.leftSki = targets.LeftSki;
        skisRig.rightSki = targets.RightSki;

        // The hands follow their targets halfway, so the poles still swing with the clip; the rifle hand less.
        var leftHand = targets.LeftHand.gameObject.AddComponent<LimbTarget>();
        leftHand.goal = IKGoal.LeftHand;
        leftHand.positionWeight = 0.5f;
        var rightHand = targets.RightHand.gameObject.AddComponent<LimbTarget>();
        rightHand.goal = IKGoal.RightHand;
        rightHand.positionWeight = 0.25f;

        var ik = root.AddComponent<IKSkier>();
        ik._AnimationLayer = layered;
        ik._BodyTarget = targets.Body;
        ik._IKTargets = new[] { leftHand, rightHand };

        var activeRagdoll = root.AddComponent<ActiveRagdoll>();
        activeRagdoll.animator = animator;

        Foot(targets.LeftSki, root.transform, "UpperLegL", "LowerLegL", "FootL");
        Foot(targets.RightSki, root.transform, "UpperLegR", "LowerLegR", "FootR");

        var aim = root.AddComponent<AimIK>();
        aim.bones = new[] { root.transform.FindDeep("Spine")!, root.transform.FindDeep("UpperArmR")! };
        aim.boneWeights = new[] { 0.35f, 1f };
        aim.aimTransform = root.transform.FindDeep("Rifle");
        aim.axis = AimAtTarget.AimAxis;
        aim.enabled = false;
        var aimAt = root.AddComponent<AimAtTarget>();
        aimAt.aimSolver = aim;

        var animations = root.AddComponent<SkierAnimations>();
        animations._LayeredAnimation = layered;
        animations._ActiveRagdoll = activeRagdoll;
        animations._IKSkier = ik;
        animations._StandingIdle = SkierClips.StandingIdle;
        animations._Skiing = SkierClips.Skiing;
        animations._AssaultCombatIdle = SkierClips.RifleIdle;
        animations._AssaultCombatIdleAim = SkierClips.RifleAim;
        animations._BodyUpperMask = SkierClips.UpperBody;
        return animations;
    }

    private static void Foot(Transform skiTarget, Transform root, string upper, string mid, string end)
    {
        var limb = skiTarget.gameObject.AddComponent<LimbIK>();
        limb.upper = root.FindDeep(upper);
        limb.mid = root.FindDeep(mid);
        limb.end = root.FindDeep(end);
        limb.positionWeight = 1f;
        limb.rotationWeight = 1f;
        var foot = skiTarget.gameObject.AddComponent<IKFoot>();
        foot.limbIK = limb;
        foot.target = skiTarget;
    }

    /// <summary>The physical copy: the same bones, rigid bodies and joints on the limbs, hidden until a crash.</summary>
    public static GameObject BuildRagdoll(Vector3 start)
    {
        var root = new GameObject("SkierRagdoll");
        root.transform.position = start;
        // The thud of the fall plays each time the ragdoll takes over.
        var thud = root.AddComponent<AudioSource>();
        thud.clip = SkierSounds.Thud;
        thud.playOnAwake = true;
        var bones = SkierModel.BuildFigure(root);
        SkierIKRigBuilder.Build(root, bones);
        var bodies = new Rigidbody?[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = SkierModel.Bones[i];
            if (!bone.HasBody) continue;
            var go = bones[i].gameObject;
            var box = go.AddComponent<BoxCollider>();
            box.center = bone.BoxCenter;
            box.size = bone.BoxSize;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = bone.Mass;
            bodies[i] = rb;
        }
        for (var i = 0; i < bones.Length; i++)
        {
            if (bodies[i] is null) continue;
            var parent = NearestBodyAbove(i, bodies);
            if (parent is null) continue;
            SkierJoints.Connect(bones[i].gameObject, parent, SkierModel.Bones[i].Name);
        }
        // Mirrors the look-at point the cameras hang on the body, so both hierarchies keep the same shape.
        new GameObject(LookAtName).transform.SetParent(root.transform, false);
        root.SetActive(false);
        return root;
    }

    private static Rigidbody? NearestBodyAbove(int index, Rigidbody?[] bodies)
    {
        for (var p = SkierModel.Bones[index].Parent; p >= 0; p = SkierModel.Bones[p].Parent)
        {
            if (bodies[p] is not null) return bodies[p];
        }
        return null;
    }

    private static void BuildShadow(Transform skier)
    {
        var shadowRoot = new GameObject("SkierShadow");
        var follow = shadowRoot.AddComponent<ShadowFollow>();
        follow.target = skier;
        follow.offset = new Vector3(0f, 0.04f, 0f);
        var blob = new GameObject("Blob");
        blob.transform.SetParent(shadowRoot.transform, false);
        var renderer = blob.AddComponent<MeshRenderer>();
        renderer.mesh = BlobMesh();
        renderer.material = new Material("SkierBlobShadow")
        {
            shader = ShaderKind.Unlit,
            vertexColors = true,
            transparent = true,
            color = new Color(1f, 1f, 1f, 1f),
        };
        renderer.shadowCasting = ShadowCasting.Off;
    }

    /// <summary>A soft dark disc in the local x-y plane facing -z: the shadow object looks down at the skier, so -z is up.</summary>
    private static Mesh BlobMesh()
    {
        const int sides = 20;
        var centre = new Color(0.05f, 0.07f, 0.12f, 0.45f);
        var rim = new Color(0.05f, 0.07f, 0.12f, 0f);
        var mesh = new Mesh { name = "SkierBlob" };
        var vertices = new Vector3[sides + 1];
        var colors = new Color[sides + 1];
        var normals = new Vector3[sides + 1];
        var triangles = new int[sides * 3];
        vertices[0] = Vector3.Zero;
        colors[0] = centre;
        normals[0] = -Vector3.UnitZ;
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 1.0f, 0f);
            colors[i + 1] = rim;
            normals[i + 1] = -Vector3.UnitZ;
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % sides;
            triangles[i * 3 + 2] = 1 + i;
        }
        mesh.vertices = vertices;
        mesh.colors = colors;
        mesh.normals = normals;
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The selectable cameras: 0 the scene's own camera, 1 high follow, 2 smooth chase, 3 low follow,
    /// 4 the standard follow behind (the first choice), 5x a far test camera.
    /// </summary>
    private static void BuildCameras(SceneBuildContext context, Skier skier)
    {
        var lookAt = new GameObject(LookAtName);
        lookAt.transform.SetParent(skier.transform, false);
        lookAt.transform.localPosition = new Vector3(0f, 1.1f, 5f);
        // The hips carry the ragdoll's first rigid body: that is where the fallen skier lies.
        var ragdollHips = skier.simpleRagdoll_SR?.ragdoll?.transform.GetChild(0);

        var cameras = new List<GameObject> { context.mainCamera };
        cameras.Add(FollowCamera("Camera1 High", skier, lookAt.transform, ragdollHips, behind: 28f, above: 10f, damp: false));
        cameras.Add(SmoothCamera("Camera2 Chase", skier));
        cameras.Add(FollowCamera("Camera3 Low", skier, lookAt.transform, ragdollHips, behind: 11f, above: 2.2f, damp: true));
        // Close enough that the skier reads clearly on a laptop screen, high enough to see what comes.
        cameras.Add(FollowCamera("Camera4 Follow", skier, lookAt.transform, ragdollHips, behind: 12f, above: 3.6f, damp: false));
        cameras.Add(FollowCamera("Camera5x Far", skier, skier.transform, ragdollHips, behind: 70f, above: 35f, damp: false));

        var manager = new GameObject("PlayerCamera");
        var playerCamera = manager.AddComponent<PlayerCamera>();
        playerCamera.Cameras = cameras.ToArray();

        var follows = new List<CameraFollow>();
        var smooths = new List<CameraFollowSmooth>();
        foreach (var cam in cameras)
        {
            if (cam.GetComponent<CameraFollow>() is { } f) follows.Add(f);
            if (cam.GetComponent<CameraFollowSmooth>() is { } s) smooths.Add(s);
        }
        manager.AddComponent<CameraCycleKey>();
        var placer = manager.AddComponent<SkierGroundStart>();
        placer.skier = skier;
        placer.cameras = follows.ToArray();
        placer.smoothCameras = smooths.ToArray();
    }

    private static GameObject FollowCamera(string name, Skier skier, Transform lookAt, Transform? ragdoll, float behind, float above, bool damp)
    {
        var go = NewCamera(name, skier.transform.position + new Vector3(0f, above, -behind));
        var follow = go.AddComponent<CameraFollow>();
        follow.player = skier.transform;
        follow.playerLookAt = lookAt;
        follow.skier = skier;
        follow.behind = behind;
        follow.above = above;
        follow.dampLookAt = damp;
        follow.playerRagdoll = ragdoll;
        // Close in on a fallen skier within about a second, before the game-over screen comes up.
        follow.lerpDelta = 1.5f;
        follow.behindRagdoll = 6f;
        follow.aboveRagdoll = 2f;
        go.AddComponent<Cameras.SpeedCameraEffects>().skier = skier;
        return go;
    }

    private static GameObject SmoothCamera(string name, Skier skier)
    {
        var go = NewCamera(name, skier.transform.position + new Vector3(0f, 3f, -10f));
        var smooth = go.AddComponent<CameraFollowSmooth>();
        smooth.player = skier.transform;
        return go;
    }

    private static GameObject NewCamera(string name, Vector3 position)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 120f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        go.SetActive(false);
        return go;
    }
}
