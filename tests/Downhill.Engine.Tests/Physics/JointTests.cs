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
        var up = t.up;
        return MathF.Atan2(up.Z, up.Y) * MathUtil.Rad2Deg;
    }

    // Keeps turning the body about x until it rests against a limit.
    private static float SpinAndSettle(Rigidbody body, float spin) => Push(body, new Vector3(spin, 0f, 0f), () => AngleAboutX(body.transform));

    private static float Push(Rigidbody body, Vector3 torque, Func<float> measure)
    {
        body.angularDrag = 2f;
        for (var i = 0; i < 100; i++)
        {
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
        hinge.limits = new JointLimits(-30f, 45f);
        World.Current.Loop.Tick(Time.fixedDeltaTime);

        Assert.Equal(expected, SpinAndSettle(body, spin), 3f);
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
        joint.swing2Limit = 10f;
        World.Current.Loop.Tick(Time.fixedDeltaTime);
        // Swinging about z tilts the x axis; the larger swing limit bounds it.
        var tilt = Push(body, new Vector3(0f, 0f, 3f), () => MathUtil.Angle(Vector3.UnitX, body.transform.right));
        Assert.Equal(25f, tilt, 3f);
    }
}
