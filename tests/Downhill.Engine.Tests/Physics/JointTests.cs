/*
 * Checks that joints hold their bodies, stop them at their angular limits and break under load.
 * Most tests get a body jointed to the world from Pinned, set the limits, then let Push turn the
 * body for 100 steps and compare the angle it ends at with the limit. The breaking tests attach a
 * BreakListener to the joint's object and count what it hears. Each test resets the shared World
 * first, because bodies and joints live in it.
 */
using System.Numerics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Physics;

public class JointTests
{
    // A free body (no gravity) held to the world at its centre and spun about x: where do the limits stop it?
    private static (Rigidbody body, T joint) Pinned<T>() where T : Joint, new()
    {
        var go = new GameObject("limb");
        go.transform.position = new Vector3(0f, 5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.6f, 0.2f);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularDrag = 0f;
        var joint = go.AddComponent<T>();
        joint.axis = Vector3.UnitX;
        return (body, joint);
    }

    private static float AngleAboutX(Transform t)
    {
        // A turn by angle a about x carries the up vector to (0, cos a, sin a), so Atan2(Z, Y)
        // gives a back with its right-hand sign. At 40 degrees up is about (0, 0.77, 0.64). The
        // result is meaningful only while the body turns about x alone.
        var up = t.up;
        return MathF.Atan2(up.Z, up.Y) * MathUtil.Rad2Deg;
    }

    // Keeps turning the body about x until it rests against a limit.
    private static float SpinAndSettle(Rigidbody body, float spin) => Push(body, new Vector3(spin, 0f, 0f), () => AngleAboutX(body.transform));

    private static float Push(Rigidbody body, Vector3 torque, Func<float> measure)
    {
        // Replaces the zero drag from Pinned, so that the body calms against the limit instead of
        // bouncing between the two.
        body.angularDrag = 2f;
        for (var i = 0; i < 100; i++)
        {
            // The push goes on through the last step, so the angle is read with the body still
            // pressed on its limit. A spin of 3 adds an impulse of 0.15 each step.
            body.AddTorque(torque * 0.05f, ForceMode.Impulse);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
        }
        return measure();
    }

    [Theory]
    [InlineData(3f, 45f)]
    [InlineData(-3f, -30f)]
    public void AHingeTurnsItsBodyByTheRightHandRuleWithinItsLimits(float spin, float expected)
    {
        World.Reset();
        var (body, hinge) = Pinned<HingeJoint>();
        hinge.useLimits = true;
        // The two limits differ in size as well as sign, so a reversed axis or swapped limits
        // would stop the body at the wrong angle.
        hinge.limits = new JointLimits(-30f, 45f);
        World.Current.Loop.Tick(Time.fixedDeltaTime);

        Assert.Equal(expected, SpinAndSettle(body, spin), 3f);
        // The turning must not drag the body off its pin: its centre stays at the height where
        // Pinned put it.
        Assert.Equal(5f, body.transform.position.Y, 0.02f);
    }

    [Theory]
    [InlineData(3f, 50f)]
    [InlineData(-3f, -20f)]
    public void ACharacterJointTwistsWithinItsTwistLimits(float spin, float expected)
    {
        World.Reset();
        var (body, joint) = Pinned<CharacterJoint>();
        joint.lowTwistLimit = -20f;
        joint.highTwistLimit = 50f;
        World.Current.Loop.Tick(Time.fixedDeltaTime);

        Assert.Equal(expected, SpinAndSettle(body, spin), 3f);
    }

    [Fact]
    public void ACharacterJointKeepsItsAxisInsideTheSwingCone()
    {
        World.Reset();
        var (body, joint) = Pinned<CharacterJoint>();
        joint.swing1Limit = 25f;
        // The two swing limits lie 15 degrees apart, well beyond the tolerance of 3, so the test
        // can tell which one stopped the body.
        joint.swing2Limit = 10f;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        // Swinging about z tilts the x axis; the larger swing limit bounds it.
        var tilt = Push(body, new Vector3(0f, 0f, 3f), () => MathUtil.Angle(Vector3.UnitX, body.transform.right));
        Assert.Equal(25f, tilt, 3f);
    }

    [Fact]
    public void LimitsCountFromThePoseTheJointWasBuiltInNotThePoseItWakesIn()
    {
        World.Reset();
        // A heavy upper limb held to the world, a lower limb hinged to it, built straight and inactive.
        var root = new GameObject("limb");
        // Switched off before any child is added, so the joints are set up in the straight pose
        // and do not come to life until the lower limb has been bent.
        root.SetActive(false);
        var upperObject = new GameObject("upper");
        upperObject.transform.SetParent(root.transform);
        upperObject.transform.position = new Vector3(0f, 5f, 0f);
        upperObject.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.6f, 0.2f);
        var upper = upperObject.AddComponent<Rigidbody>();
        upper.useGravity = false;
        // Heavy, and fixed to the world, so the upper limb hardly gives when the knee reaches its
        // limit. The angle measured on the lower limb in world space is then nearly the knee's
        // own.
        upper.mass = 50f;
        upperObject.AddComponent<FixedJoint>();
        var lowerObject = new GameObject("lower");
        lowerObject.transform.SetParent(upperObject.transform);
        lowerObject.transform.position = new Vector3(0f, 4.4f, 0f);
        lowerObject.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.6f, 0.2f);
        var lower = lowerObject.AddComponent<Rigidbody>();
        lower.useGravity = false;
        var knee = lowerObject.AddComponent<HingeJoint>();
        knee.connectedBody = upper;
        // The anchor is local to the lower limb: 4.4 + 0.3 = 4.7, which is also the bottom of the
        // upper box (5 - 0.3).
        knee.anchor = new Vector3(0f, 0.3f, 0f);
        knee.axis = Vector3.UnitX;
        knee.useLimits = true;
        knee.limits = new JointLimits(0f, 45f);

        // Posed bent by 40 degrees before it comes to life (as a ragdoll takes the animated pose).
        lowerObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40f * MathUtil.Deg2Rad);
        root.SetActive(true);
        World.Current.Loop.Tick(Time.fixedDeltaTime);

        // Counted from the straight pose, the limit stops the limb at 45 degrees. Counted from the
        // bent pose it would stop near 40 + 45 = 85.
        Assert.Equal(45f, Push(lower, new Vector3(3f, 0f, 0f), () => AngleAboutX(lower.transform)), 3f);
    }
    private sealed class BreakListener : Component, IJointBreakHandler
    {
        /// <summary>
        /// Keeps every call rather than the last, so a joint that reported its break twice would
        /// show.
        /// </summary>
        public readonly List<float> forces = new();
        public void OnJointBreak(float breakForce) => forces.Add(breakForce);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(float.PositiveInfinity, false)]
    public void AJointTornByItsLoadTellsItsObjectAndLetsGo(float breakForce, bool breaks)
    {
        World.Reset();
        // A 1 kg body hung from the world by a ball joint under gravity: the socket carries about 10 N.
        var (body, joint) = Pinned<CharacterJoint>();
        body.useGravity = true;
        joint.breakForce = breakForce;
        var listener = joint.gameObject.AddComponent<BreakListener>();
        for (var i = 0; i < 30; i++) World.Current.Loop.Tick(Time.fixedDeltaTime);

        // With a limit of 1 the load of about 10 tears the joint at once and must be reported a
        // single time. An infinite limit can't be exceeded, so that case hears nothing and keeps
        // hanging.
        Assert.Equal(breaks ? 1 : 0, listener.forces.Count);
        Assert.Equal(breaks, joint.isDestroyed);
        if (breaks)
        {
            Assert.True(listener.forces[0] > breakForce);
            // Let go: the body falls instead of hanging at 5.
            Assert.True(body.transform.position.Y < 4.5f, $"y {body.transform.position.Y}");
        }
        else
        {
            Assert.Equal(5f, body.transform.position.Y, 0.05f);
        }
    }

    [Fact]
    public void BreakingByHandIsHeardOnceAndDestroysTheJoint()
    {
        World.Reset();
        var (_, joint) = Pinned<HingeJoint>();
        var listener = joint.gameObject.AddComponent<BreakListener>();
        joint.Break(50f);
        // The joint is already broken here, so this call must add nothing: the list holds 50 and
        // not 60.
        joint.Break(60f);
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { 50f }, listener.forces);
        Assert.True(joint.isDestroyed);
    }
}
