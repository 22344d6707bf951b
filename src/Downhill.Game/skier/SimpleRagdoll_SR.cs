using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;

namespace Downhill.Game.Skiers;

/// <summary>
/// Swaps the animated skier for its physical copy on a crash. The hidden copy has the same
/// transform hierarchy; every physics step the switch records the body's pose and the velocities
/// of the limbs, so the ragdoll takes over in mid-motion instead of dropping from a standstill.
/// </summary>
public sealed class SimpleRagdoll_SR : Component
{
    private const float RadiansToDegrees = 57.29578f;

    public GameObject? ragdoll;
    public Transform[] masterTransforms = Array.Empty<Transform>();
    public Transform[] masterRigidTransforms = Array.Empty<Transform>();
    public Vector3[] lastMasterRigidPositions = Array.Empty<Vector3>();
    public Vector3[] masterRigidVelocities = Array.Empty<Vector3>();
    public Vector3[] masterRigidAngularVelocities = Array.Empty<Vector3>();
    public Quaternion[] lastMasterRigidRotations = Array.Empty<Quaternion>();
    public Transform[] slaveTransforms = Array.Empty<Transform>();
    public Transform[] slaveRigidTransforms = Array.Empty<Transform>();
    public float veclocityLerp = 0.2f;
    public float keepAngularMomentum = 0.4f;
    public float angularDrag = 30f;
    public float drag = 0.5f;
    public float maxAngularVelocity = 100f;
    public bool useGravity = true;
    public bool ragdolled;
    public bool userNeedsToAssignStuff;
    public Vector3 positionPrev;
    public Vector3[] masterTransformsPositionsPrev1 = Array.Empty<Vector3>();
    public Vector3[] masterTransformsPositionsPrev2 = Array.Empty<Vector3>();
    public Quaternion[] masterTransformsRotationsPrev1 = Array.Empty<Quaternion>();
    public Quaternion[] masterTransformsRotationsPrev2 = Array.Empty<Quaternion>();

    private Rigidbody[] slaveBodies = Array.Empty<Rigidbody>();
    private bool setupDone;

    protected override void Awake() => Setup();

    /// <summary>Checks the ragdoll and pairs its limbs with the body's; an invalid setup leaves the switch unusable with a warning.</summary>
    public void Setup()
    {
        setupDone = true;
        if (ragdoll is null)
        {
            Fail("ragdoll not assigned in SimpleRagdoll script on " + gameObject.name);
            return;
        }
        // The ragdoll takes the pose the body had at physics steps, so the body must not animate inside them.
        var animator = GetComponent<Downhill.Engine.Animation.Animator>();
        if (animator is not null) animator.updateMode = Downhill.Engine.Animation.AnimatorUpdateMode.Normal;
        var masters = new List<Transform>();
        Collect(transform, masters);
        var slaves = new List<Transform>();
        Collect(ragdoll.transform, slaves);
        masterTransforms = masters.ToArray();
        slaveTransforms = slaves.ToArray();
        if (masterTransforms.Length != slaveTransforms.Length)
        {
            Fail(gameObject.name + " does not have a valid ragdoll.\nRagdoll transform count does not equal master transform count.");
            return;
        }

        var count = masterTransforms.Length;
        masterTransformsPositionsPrev1 = new Vector3[count];
        masterTransformsPositionsPrev2 = new Vector3[count];
        masterTransformsRotationsPrev1 = new Quaternion[count];
        masterTransformsRotationsPrev2 = new Quaternion[count];
        for (var i = 0; i < count; i++)
        {
            masterTransformsPositionsPrev1[i] = masterTransformsPositionsPrev2[i] = masterTransforms[i].position;
            masterTransformsRotationsPrev1[i] = masterTransformsRotationsPrev2[i] = masterTransforms[i].rotation;
        }

        var bodyCount = 0;
        foreach (var t in slaveTransforms)
        {
            if (t.gameObject.GetComponent<Rigidbody>() is not null) bodyCount++;
        }
        masterRigidTransforms = new Transform[bodyCount];
        slaveRigidTransforms = new Transform[bodyCount];
        slaveBodies = new Rigidbody[bodyCount];
        lastMasterRigidPositions = new Vector3[bodyCount];
        lastMasterRigidRotations = new Quaternion[bodyCount];
        masterRigidVelocities = new Vector3[bodyCount];
        masterRigidAngularVelocities = new Vector3[bodyCount];

        var jointed = false;
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            var bone = slaveTransforms[i];
            var body = bone.gameObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            masterRigidTransforms[k] = masterTransforms[i];
            slaveRigidTransforms[k] = bone;
            slaveBodies[k] = body;
            lastMasterRigidPositions[k] = masterTransforms[i].position;
            lastMasterRigidRotations[k] = masterTransforms[i].rotation;
            if (bone.gameObject.GetComponent<Joint>() is not null)
            {
                jointed = true;
            }
            else if (k > 0)
            {
                Fail("Rigidbody " + bone.name + " on " + ragdoll.name + " is not connected to a character joint");
                return;
            }
            k++;
        }
        if (!jointed)
        {
            Fail("There are no character joints on the ragdoll " + ragdoll.name);
            return;
        }
        // The simulation's bodies and joints are made now, while the level loads, not in the frame of the first crash.
        if (!ragdoll.activeInHierarchy) Physics.PrebuildBodies(ragdoll);
    }

    private void Fail(string warning)
    {
        Log.Warning(warning);
        userNeedsToAssignStuff = true;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>True when the switch is set up and can act.</summary>
    public bool Usable => setupDone && !userNeedsToAssignStuff;

    protected override void FixedUpdate()
    {
        if (!Usable || ragdoll is null) return;
        ragdoll.transform.position = positionPrev;
        positionPrev = transform.position;
        for (var i = 0; i < masterTransforms.Length; i++)
        {
            masterTransformsPositionsPrev2[i] = masterTransformsPositionsPrev1[i];
            masterTransformsRotationsPrev2[i] = masterTransformsRotationsPrev1[i];
            masterTransformsPositionsPrev1[i] = masterTransforms[i].position;
            masterTransformsRotationsPrev1[i] = masterTransforms[i].rotation;
        }
        if (veclocityLerp <= 0f) return;
        var dt = Time.fixedDeltaTime;
        var lerp = MathUtil.Clamp01(veclocityLerp);
        for (var i = 0; i < masterRigidTransforms.Length; i++)
        {
            var t = masterRigidTransforms[i];
            var position = t.position;
            var measured = (position - lastMasterRigidPositions[i]) / dt;
            masterRigidVelocities[i] += (measured - masterRigidVelocities[i]) * lerp;
            if (keepAngularMomentum > 0f)
            {
                var rotation = t.rotation;
                var delta = rotation * Quaternion.Inverse(lastMasterRigidRotations[i]);
                ToAxisAngle(delta, out var axis, out var angle);
                var measuredAngular = axis * (angle * RadiansToDegrees) / dt;
                if (float.IsFinite(measuredAngular.X) && float.IsFinite(measuredAngular.Y) && float.IsFinite(measuredAngular.Z))
                {
                    masterRigidAngularVelocities[i] += (measuredAngular - masterRigidAngularVelocities[i]) * lerp;
                    lastMasterRigidRotations[i] = rotation;
                }
            }
            lastMasterRigidPositions[i] = position;
        }
    }

    private static void ToAxisAngle(Quaternion q, out Vector3 axis, out float angle)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>The switch: the ragdoll takes the body's pose of two steps ago and its motion, and replaces it.</summary>
    public bool GoRagdoll()
    {
        if (!Usable || ragdoll is null) return false;
        World.Current.Activity.Note("ragdoll switch");
        ragdolled = true;
        for (var i = 0; i < slaveTransforms.Length; i++)
        {
            slaveTransforms[i].SetPositionAndRotation(masterTransformsPositionsPrev2[i], masterTransformsRotationsPrev2[i]);
        }
        ragdoll.SetActive(true);
        for (var i = 0; i < slaveBodies.Length; i++)
        {
            var body = slaveBodies[i];
            body.velocity = veclocityLerp > 0f ? masterRigidVelocities[i] : Vector3.Zero;
            // Tracked in degrees per second; bodies spin in radians per second.
            body.angularVelocity = veclocityLerp > 0f && keepAngularMomentum > 0f
                ? masterRigidAngularVelocities[i] * keepAngularMomentum / RadiansToDegrees
                : Vector3.Zero;
            body.angularDrag = angularDrag;
            body.drag = drag;
        }
        gameObject.SetActive(false);
        return true;
    }

    /// <summary>The transform of the ragdoll's first rigid body: where the fallen skier is.</summary>
    public Transform? FirstRigidBodyTransform() => slaveRigidTransforms.Length > 0 ? slaveRigidTransforms[0] : ragdoll?.transform;

    public void ResetGame()
    {
        if (!Usable || ragdoll is null) return;
        foreach (var body in slaveBodies)
        {
            body.useGravity = useGravity;
            body.angularDrag = angularDrag;
            body.drag = drag;
            body.maxAngularVelocity = maxAngularVelocity;
            body.isKinematic = false;
        }
        ragdoll.SetActive(false);
    }
}
