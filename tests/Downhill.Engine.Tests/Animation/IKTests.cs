/*
 * Tests the limb, aim, look-at and ragdoll components on the skeleton that Figure.Create builds. A
 * test sets up a solver or an IK callback, advances the frame loop with Tick and then reads the
 * bones, since the solving happens inside the tick. Create resets the world, so a test calls it
 * before making objects of its own. The ragdoll test also reads results straight after a state
 * change, with no tick between.
 */
using System.Numerics;
using Downhill.Engine.Animation;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Animation;

public sealed class IKTests
{
    /// <summary>
    /// Drives leg, shin and foot toward a fixed point. The leg joint starts at (0.1, 0.95, 0) and
    /// the two bones are 0.45 long, so goals up to 0.9 from there are within reach.
    /// </summary>
    private static LimbIK Leg(Figure f, Vector3 goal)
    {
        // A slightly bent knee, as a rest pose has, so the limb knows which way it folds.
        f.Shin.localRotation = MathUtil.FromEulerDegrees(10f, 0f, 0f);
        var limb = f.Root.AddComponent<LimbIK>();
        limb.upper = f.Leg;
        limb.mid = f.Shin;
        limb.end = f.Foot;
        limb.goalPosition = goal;
        // Zero weight keeps the foot's rotation out of the solve, so position alone is judged; the
        // goal transform test raises it to 1 afterwards.
        limb.rotationWeight = 0f;
        return limb;
    }

    /// <summary>
    /// The third goal is the leg joint itself, at distance 0, which can be reached only by folding
    /// the limb completely, as its bones are equally long. The last goal is the farthest, at about
    /// 0.81.
    /// </summary>
    public static TheoryData<Vector3> ReachableGoals => new()
    {
        new Vector3(0.1f, 0.4f, 0.3f),
        new Vector3(0.4f, 0.3f, -0.2f),
        new Vector3(0.1f, 0.95f, 0f),
        new Vector3(-0.2f, 0.2f, 0.1f),
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void A_two_bone_limb_reaches_a_reachable_goal_within_a_millimetre(Vector3 goal)
    {
        var f = Figure.Create();
        // Read before the solve, so the last assert can show that the limb turned its joints
        // without moving its own root.
        var hip = f.Leg.position;
        Leg(f, goal);
        f.Tick();
        Assert.True(Vector3.Distance(goal, f.Foot.position) < 1e-3f, $"foot at {f.Foot.position}");
        // Bones keep their lengths.
        Assert.Equal(0.45f, Vector3.Distance(f.Leg.position, f.Shin.position), 4);
        Assert.Equal(0.45f, Vector3.Distance(f.Shin.position, f.Foot.position), 4);
        Assert.Equal(hip, f.Leg.position);
    }

    [Fact]
    public void A_goal_out_of_reach_gets_the_limb_stretched_straight_at_it()
    {
        var f = Figure.Create();
        // About 2.25 from the leg joint, against a reach of 0.9.
        var goal = new Vector3(1.5f, -0.5f, 1f);
        Leg(f, goal);
        f.Tick();
        var toGoal = Vector3.Normalize(goal - f.Leg.position);
        Assert.True(MathUtil.Angle(f.Foot.position - f.Leg.position, toGoal) < 0.5f);
        // The knee gets a wider margin than the foot, because a slight bend left in the limb shows
        // more at the middle joint.
        Assert.True(MathUtil.Angle(f.Shin.position - f.Leg.position, toGoal) < 1.5f);
        Assert.Equal(0.9f, Vector3.Distance(f.Leg.position, f.Foot.position), 2);
    }

    [Fact]
    public void A_limb_with_a_goal_transform_follows_its_position_and_rotation()
    {
        var f = Figure.Create();
        var target = new GameObject("FootTarget").transform;
        target.position = new Vector3(0.15f, 0.3f, 0.2f);
        target.rotation = MathUtil.FromEulerDegrees(0f, 30f, 0f);
        // The fixed goal given here, the world origin, is about 0.96 from the leg joint and out of
        // reach, so the foot arrives only if the target transform takes precedence.
        var limb = Leg(f, Vector3.Zero);
        limb.target = target;
        limb.rotationWeight = 1f;
        f.Tick();
        Assert.True(Vector3.Distance(target.position, f.Foot.position) < 1e-3f);
        Assert.True(MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, f.Foot.rotation), Vector3.Transform(Vector3.UnitZ, target.rotation)) < 0.1f);
    }

    [Theory]
    [InlineData(5f, -1f, 8f)]
    [InlineData(-3f, 2f, 1f)]
    [InlineData(0f, -4f, -6f)]
    public void The_aim_solver_points_the_down_axis_of_the_gun_at_the_goal(float x, float y, float z)
    {
        var f = Figure.Create();
        var gun = new GameObject("Gun").transform;
        gun.SetParent(f.Arm, false);
        gun.localPosition = new Vector3(0f, -0.3f, 0f);
        var aim = f.Root.AddComponent<AimIK>();
        aim.bones = new[] { f.Spine, f.Arm };
        // Weights pair with the bones by index: 0.4 for the spine, 1 for the arm.
        aim.boneWeights = new[] { 0.4f, 1f };
        aim.aimTransform = gun;
        aim.axis = new Vector3(0f, -1f, 0f);
        var goal = new Vector3(x, y, z);
        aim.goalPosition = goal;
        f.Tick();
        // Measured from where the gun ends up, since turning the bones also moves the gun.
        var pointing = Vector3.Transform(aim.axis, gun.rotation);
        Assert.True(MathUtil.Angle(pointing, goal - gun.position) < 0.5f, $"off by {MathUtil.Angle(pointing, goal - gun.position)} degrees");
        // The spine took part of the turn.
        Assert.NotEqual(Quaternion.Identity, f.Spine.localRotation);
    }

    private sealed class Looker : Component
    {
        public Vector3 point;
        public float clamp;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetLookAtPosition(point);
            animator.SetLookAtWeight(1f, 0f, 1f, 0f, clamp);
        }
    }

    /// <summary>
    /// The expected turns fit a limit of 180 * (1 - clamp) degrees: 0.75 allows 45, 1 allows none,
    /// and 0 allows more than the 90 that the point asks for.
    /// </summary>
    [Theory]
    // clamp weight, expected turn of the head in degrees toward a point 90 degrees to the side
    [InlineData(0f, 90f)]
    [InlineData(0.5f, 90f)]
    [InlineData(0.75f, 45f)]
    [InlineData(1f, 0f)]
    public void Look_at_turns_the_head_no_further_than_its_clamp(float clamp, float expected)
    {
        var f = Figure.Create();
        var head = new GameObject("Head").transform;
        head.SetParent(f.Spine, false);
        head.localPosition = new Vector3(0f, 0.5f, 0f);
        f.Animator.humanoid = new HumanoidBones { hips = f.Hips, spine = f.Spine, head = head };
        f.Animator.GetLayer(0).ikPass = true;
        var looker = f.Root.AddComponent<Looker>();
        looker.clamp = clamp;
        // Straight along x from the head's own position, so exactly 90 degrees from the z axis it
        // faces at rest.
        looker.point = head.position + new Vector3(10f, 0f, 0f);
        f.Tick();
        var facing = Vector3.Transform(Vector3.UnitZ, head.rotation);
        Assert.Equal(expected, MathUtil.Angle(Vector3.UnitZ, facing), 0);
    }

    /// <summary>
    /// The hips go to (0.2, 0.9, 0), which carries the leg joint to (0.3, 0.85, 0) and leaves the
    /// foot goal about 0.78 away. The foot check holds only if the limb is solved from the moved
    /// hips.
    /// </summary>
    [Fact]
    public void Body_goals_move_the_hips_and_limb_goals_place_the_feet()
    {
        var f = Figure.Create();
        f.Shin.localRotation = MathUtil.FromEulerDegrees(10f, 0f, 0f);
        f.Animator.humanoid = new HumanoidBones { hips = f.Hips, rightUpperLeg = f.Leg, rightLowerLeg = f.Shin, rightFoot = f.Foot };
        f.Animator.GetLayer(0).ikPass = true;
        var body = new GameObject("BodyTarget").transform;
        body.position = new Vector3(0.2f, 0.9f, 0f);
        var foot = new GameObject("FootTarget");
        foot.transform.position = new Vector3(0.3f, 0.1f, 0.2f);
        var target = foot.AddComponent<LimbTarget>();
        target.goal = IKGoal.RightFoot;
        var driver = f.Root.AddComponent<BodyDriver>();
        driver.body = body;
        driver.foot = target;
        f.Tick();
        Assert.True(Vector3.Distance(body.position, f.Hips.position) < 1e-4f);
        Assert.True(Vector3.Distance(foot.transform.position, f.Foot.position) < 1e-3f);
    }

    private sealed class BodyDriver : Component
    {
        public Transform body = null!;
        public LimbTarget foot = null!;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.bodyPosition = body.position;
            animator.bodyRotation = body.rotation;
            foot.Apply(animator);
        }
    }

    [Fact]
    public void An_active_ragdoll_is_kinematic_while_alive_and_falls_with_its_motion_when_dead()
    {
        var f = Figure.Create();
        var carrier = f.Root.AddComponent<Rigidbody>();
        carrier.isKinematic = true;
        var shin = f.Shin.gameObject.AddComponent<Rigidbody>();
        f.Shin.gameObject.AddComponent<BoxCollider>();
        // Set to false first, so the assert below shows that the ragdoll itself made the body
        // kinematic.
        shin.isKinematic = false;
        var ragdoll = f.Root.AddComponent<ActiveRagdoll>();
        ragdoll.mode = RagdollMode.Kinematic;
        ragdoll.state = RagdollState.Alive;
        Assert.True(shin.isKinematic);
        Assert.True(f.Animator.enabled);

        // The figure moves; the kinematic limb measures that motion.
        for (var i = 0; i < 10; i++)
        {
            // Moving 0.1 every two frames of 1/60 s is about 3 units per second, well above the 1
            // checked later. Two frames outlast a 0.02 s physics step, so each move is seen by at
            // least one step.
            f.Root.transform.position += new Vector3(0f, 0f, 0.1f);
            f.Tick(2);
        }
        ragdoll.state = RagdollState.Dead;
        Assert.False(shin.isKinematic);
        Assert.False(f.Animator.enabled);
        Assert.True(shin.velocity.Z > 1f, $"velocity {shin.velocity}");
        // The root's own body stays kinematic when the limb is let go.
        Assert.True(carrier.isKinematic);

        ragdoll.state = RagdollState.Alive;
        Assert.True(shin.isKinematic);
        Assert.True(f.Animator.enabled);
    }
}
