/*
 * Checks how the skier's pose follows its state: looking and aiming at a target, rolling arms and
 * hips while steering, keeping skis on the snow, and collapsing and recovering after a crash. Some
 * tests use a fully built skier from SkierRig and run it for some time, so animator, solvers and
 * rigs act together. Others build a single rig from bare transforms to check its arithmetic
 * against exact numbers. Order matters throughout: a change to target, roll or depth shows in the
 * pose after a tick, while direct calls such as SetArms and SurfaceOffset take effect at once.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Physics;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SkierAnimationTests
{
    /// <summary>
    /// Looks a bone up by name anywhere below the skier; a wrong name surfaces as a null reference
    /// where the result is used.
    /// </summary>
    private static Transform Bone(Downhill.Game.Skiers.Skier skier, string name) => skier.transform.FindDeep(name)!;

    [Fact]
    public void A_target_uphill_gets_no_look_at_but_the_aim_pose_and_solver_still_follow_it()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(0.5f);
        var skier = rig.Skier;
        var animator = skier.GetComponent<Animator>()!;
        var aim = skier.GetComponent<AimIK>()!;
        var behind = new GameObject("Wolf").transform;
        // Ten units back along Z, the skier's direction of travel, and two to the side, so the
        // target is behind the skier.
        behind.position = skier.transform.position + new Vector3(2f, 0f, -10f);
        skier.SetTarget(behind);
        rig.Run(0.5f);

        Assert.Equal(0f, animator.lookAtWeight);
        Assert.True(animator.GetBool("Aim"));
        Assert.True(aim.enabled);
        // Compared exactly, because the solver is given the target's position itself, without the
        // offset that the look-at point gets.
        Assert.Equal(behind.position, aim.goalPosition);
        Assert.Equal(new Vector3(0f, -1f, 0f), aim.axis);
        Assert.Same(SkierClips.RifleAim, animator.GetLayer(SkierAnimations.BodyUpperLayer).CurrentState?.clip);
        // The aim solver points the rifle's down axis at the target.
        var rifle = Bone(skier, "Rifle");
        // The aim axis is local to the rifle, so it is rotated into world space before the angle
        // to the target, in degrees, is measured.
        Assert.True(MathUtil.Angle(Vector3.Transform(aim.axis, rifle.rotation), behind.position - rifle.position) < 1f);

        // Clearing the target must undo the aim completely: flag, solver and upper-body clip.
        skier.SetTarget(null);
        rig.Run(0.5f);
        Assert.False(animator.GetBool("Aim"));
        Assert.False(aim.enabled);
        Assert.Same(SkierClips.RifleIdle, animator.GetLayer(SkierAnimations.BodyUpperLayer).CurrentState?.clip);
    }

    [Fact]
    public void A_target_a_hundred_units_downhill_is_looked_at_two_left_and_thirty_below()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(0.5f);
        var skier = rig.Skier;
        var ik = skier.GetComponent<IKSkier>()!;
        var body = ik._BodyTarget!;
        var target = new GameObject("Bear").transform;
        // A tick before the target is placed lets the body target settle, so the 100 units are
        // measured from its current position.
        rig.Tick();
        target.position = body.position + new Vector3(0f, 0f, 100f);
        // At exactly 100 units the offset is applied in full: 2 to the left and 30 down.
        var expected = target.position + new Vector3(-2f, -30f, 0f);
        Assert.True(Vector3.Distance(expected, ik.LookPoint(target.position, body.position)) < 1e-3f);

        skier.SetTarget(target);
        Assert.Same(target, ik.AimAtTarget);
        rig.Tick();
        var animator = skier.GetComponent<Animator>()!;
        // The body moves with the skier, so its position is read again after the tick that set the
        // look-at point.
        var seenFrom = body.position;
        Assert.Equal(1f, animator.lookAtWeight);
        Assert.Equal((0.3f, 0.6f, 1f, 0.5f), (animator.lookAtBodyWeight, animator.lookAtHeadWeight, animator.lookAtEyesWeight, animator.lookAtClampWeight));
        var distance = Vector3.Distance(seenFrom, target.position);
        // The offset grows in proportion to distance. At 110 units, for example, it would be 2.2
        // left and 33 down.
        Assert.True(Vector3.Distance(target.position + new Vector3(-2f, -30f, 0f) * (distance / 100f), animator.lookAtPosition) < 1e-3f);
    }

    [Fact]
    public void A_roll_of_point_three_moves_the_left_hand_out_and_turns_it_and_shifts_the_body()
    {
        World.Reset();
        var arms = new GameObject("Arms").AddComponent<ArmsIKRig>();
        Transform Target(string name, Vector3 at)
        {
            var t = new GameObject(name).transform;
            t.SetParent(arms.transform, false);
            t.localPosition = at;
            // A pitched rest rotation instead of identity shows whether the roll is combined with
            // the rest pose or replaces it.
            t.localRotation = MathUtil.FromEulerDegrees(10f, 0f, 0f);
            return t;
        }
        arms.leftShoulder = Target("ShoulderL", new Vector3(-0.3f, 1.3f, 0f));
        arms.rightShoulder = Target("ShoulderR", new Vector3(0.3f, 1.3f, 0f));
        arms.leftHand = Target("HandL", new Vector3(-0.35f, 0.9f, 0.3f));
        arms.rightHand = Target("HandR", new Vector3(0.35f, 0.9f, 0.3f));
        var bodyRig = new GameObject("BodyRig").AddComponent<BodyIKRig>();
        bodyRig.body = new GameObject("Body").transform;
        bodyRig.body.SetParent(bodyRig.transform, false);
        bodyRig.body.localPosition = new Vector3(0f, 0.86f, 0f);
        // The targets are in place before this tick; all later expectations are offsets from these
        // poses.
        World.Current.Loop.Tick(1f / 60f);
        var rest = MathUtil.FromEulerDegrees(10f, 0f, 0f);

        arms.SetArms(0f, 0.3f);
        bodyRig.SetBody(0f, 0.3f);

        // The roll moves the hand outward one to one: -0.35 - 0.3 = -0.65. Height and reach stay
        // as they were.
        Assert.True(Vector3.Distance(new Vector3(-0.65f, 0.9f, 0.3f), arms.leftHand.localPosition) < 1e-5f);
        // The roll is 0.3 radians about Z, multiplied on the right of the rest rotation. A dot
        // product near 1 means the two rotations agree.
        Assert.True(Quaternion.Dot(rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), arms.leftHand.localRotation) > 0.99999f);
        Assert.Equal(new Vector3(0.35f, 0.9f, 0.3f), arms.rightHand.localPosition);
        Assert.True(Quaternion.Dot(rest, arms.rightHand.localRotation) > 0.99999f);
        Assert.Equal(new Vector3(-0.3f, 1.3f, 0f), arms.leftShoulder.localPosition);
        // The hips move a quarter as far as the hand, and the same way: 0.3 * 0.25 = 0.075 towards
        // negative X.
        Assert.True(Vector3.Distance(new Vector3(-0.075f, 0.86f, 0f), bodyRig.body.localPosition) < 1e-6f);

        // The other way round the right hand reaches out; back at zero everything rests.
        arms.SetArms(0f, -0.3f);
        Assert.True(Vector3.Distance(new Vector3(0.65f, 0.9f, 0.3f), arms.rightHand.localPosition) < 1e-5f);
        Assert.Equal(new Vector3(-0.35f, 0.9f, 0.3f), arms.leftHand.localPosition);
        // Repeated calls must not add up: the offsets are taken from rest, so a zero roll restores
        // the poses exactly.
        arms.SetArms(0f, 0f);
        bodyRig.SetBody(0f, 0f);
        Assert.Equal(new Vector3(0.35f, 0.9f, 0.3f), arms.rightHand.localPosition);
        Assert.Equal(new Vector3(0f, 0.86f, 0f), bodyRig.body.localPosition);
    }

    /// <summary>A ski rig under a skier root standing at <paramref name="rootHeight"/> over flat terrain at height 0.</summary>
    private static (SkisIKRig rig, Transform left, Transform right) SkiRig(float rootHeight, float bumpUnderLeft = 0f)
    {
        World.Reset();
        var ground = new GameObject("Ground") { layer = 21 };
        // The box is 2 high and centred at -1, which puts its top face at height 0.
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 2f, 200f);
        ground.transform.position = new Vector3(0f, -1f, 0f);
        if (bumpUnderLeft > 0f)
        {
            var bump = new GameObject("Bump") { layer = 21 };
            bump.AddComponent<BoxCollider>().size = new Vector3(0.15f, bumpUnderLeft, 2f);
            // The bump spans x from -0.175 to -0.025, under the left ski at -0.1 and clear of the
            // right one at 0.1. Centring it at half its height puts its top at bumpUnderLeft.
            bump.transform.position = new Vector3(-0.1f, bumpUnderLeft / 2f, 0f);
        }
        var root = new GameObject("Skier").transform;
        root.position = new Vector3(0f, rootHeight, 0f);
        var rig = new GameObject("SkisRig").AddComponent<SkisIKRig>();
        rig.transform.SetParent(root, false);
        Transform Ski(string name, float x)
        {
            var t = new GameObject(name).transform;
            t.SetParent(rig.transform, false);
            // The rest height of 0.12 is the gap a ski keeps above the ground; the expected
            // heights in the tests below repeat it.
            t.localPosition = new Vector3(x, 0.12f, 0.05f);
            return t;
        }
        rig.leftSki = Ski("SkiL", -0.1f);
        rig.rightSki = Ski("SkiR", 0.1f);
        World.Current.Loop.Tick(1f / 60f);
        return (rig, rig.leftSki, rig.rightSki);
    }

    [Fact]
    public void A_skier_a_tenth_below_the_snow_raises_the_ski_rig_by_a_tenth_and_places_both_skis()
    {
        var (rig, left, right) = SkiRig(rootHeight: -0.1f);
        // Takes the skier's height relative to the snow and returns how far the rig moved, not
        // where it ended up.
        var change = rig.SurfaceOffset(-0.1f);

        Assert.Equal(0.1f, change, 4);
        Assert.Equal(0.1f, rig.transform.localPosition.Y, 4);
        // The ski rule: local height = -(world height at rest - ground - twice the rest height).
        foreach (var ski in new[] { left, right })
        {
            // Root at -0.1, rig raised by 0.1 and rest height 0.12 put the ski at 0.12 in the
            // world. Then h = 0.12 - 0.24 = -0.12, so the local height is 0.12, the same as at
            // rest.
            var atRest = -0.1f + 0.1f + 0.12f;
            var h = atRest - 0f - 2f * 0.12f;
            Assert.Equal(-h, ski.localPosition.Y, 4);
            Assert.Equal(0.12f, ski.position.Y, 4);
        }
        Assert.Equal(new Vector3(-0.1f, 0.12f, 0.05f), left.localPosition);

        // Back on the snow the rig comes down again and says so.
        Assert.Equal(-0.1f, rig.SurfaceOffset(0f), 4);
        // The call above returned -0.1, the step down from the raised position, and the rig is
        // back at exactly zero.
        Assert.Equal(0f, rig.transform.localPosition.Y);
    }

    [Fact]
    public void A_bump_under_one_ski_lifts_only_that_ski_onto_it()
    {
        var (rig, left, right) = SkiRig(rootHeight: 0f, bumpUnderLeft: 0.15f);
        Assert.Equal(0f, rig.SurfaceOffset(0f));
        // The left ski keeps its usual gap above the bump's top, 0.15 + 0.12 = 0.27, while the
        // right one stays at 0.12 over the flat ground.
        Assert.Equal(0.15f + 0.12f, left.position.Y, 3);
        Assert.Equal(0.12f, right.position.Y, 3);
    }

    [Fact]
    public void Below_the_snow_the_ski_rig_adds_its_damping_to_the_spring()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(1f);
        var skier = rig.Skier;
        // The skier is pushed under the snow by hand and its vertical speed zeroed, so the depth
        // alone sets the spring force.
        skier.position.Y = -0.2f;
        skier.velocity.Y = 0f;
        rig.Tick();
        // The rig rose with the skier's depth: its change, times the gains, doubles the spring at most.
        var d = -skier.position.Y;
        // The spring rises in a straight line from gravity at the surface to maxUpForce at
        // maxBelowSurface and is capped there.
        var up = MathF.Min(skier.maxUpForce, skier.gravity + d * (skier.maxUpForce - skier.gravity) / skier.maxBelowSurface);
        // Depth is read after the tick, which may have moved the skier, so this guards that it is
        // still deep enough for the case to mean anything.
        Assert.True(d > 0.1f);
        // Twice the spring means that the rig's share has reached its limit, which is the spring
        // force itself.
        Assert.Equal(2f * up, skier.skiIKForce.Y, 2);
    }

    [Fact]
    public void Skiing_drives_the_rigs_and_a_reset_puts_them_back_at_rest()
    {
        var rig = SkierRig.Create(built: true);
        var skier = rig.Skier;
        var handL = skier.armsIKRig!.leftHand!;
        var body = skier.bodyIKRig!.body!;
        // Rest poses are recorded before the first run, while no steering has moved them.
        var handRest = handL.localPosition;
        var bodyRest = body.localPosition;
        var skiLRest = skier.skisIKRig!.leftSki!.localPosition;
        var skiRRest = skier.skisIKRig.rightSki!.localPosition;
        // Keyboard control is selected so that the key pressed below steers the skier.
        rig.Game.tiltControl = Downhill.Game.Core.TiltControl.Keyboard;
        rig.Run(3f);
        Input.SetKey(Key.Left, true);
        rig.Run(0.3f);
        Assert.True(skier.resetIKRigsNeeded);
        Assert.True(skier.tilt < -0.3f, $"tilt {skier.tilt}");
        // Steering left rolls the skier left: the left hand reaches out and the hips move in.
        Assert.True(handL.localPosition.X < handRest.X - 0.1f);
        Assert.True(body.localPosition.X < bodyRest.X - 0.05f);
        var animations = skier.GetComponent<SkierAnimations>()!;
        Assert.True(animations._IsSkiing);
        Assert.Same(SkierClips.Skiing, skier.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).clip);

        // Input is shared static state, so the key is released before the reset; otherwise it
        // would go on steering.
        Input.SetKey(Key.Left, false);
        // "Next level" after a crash resets the skier while the old level's ground is gone and the
        // new one not yet laid: the reset must not go looking for snow under the skis.
        World.Current.Objects.First(o => o.name == "Ground").SetActive(false);
        var warningsBefore = Downhill.Engine.Diagnostics.Log.WarningCount;
        skier.ResetGame();
        // The flag was set while skiing and marks rigs that have left their rest pose; the reset
        // clears it along with the poses.
        Assert.False(skier.resetIKRigsNeeded);
        Assert.Equal(handRest, handL.localPosition);
        Assert.Equal(bodyRest, body.localPosition);
        Assert.Equal(0f, skier.skisIKRig!.transform.localPosition.Y);
        Assert.Equal(skiLRest, skier.skisIKRig.leftSki!.localPosition);
        Assert.Equal(skiRRest, skier.skisIKRig.rightSki!.localPosition);
        Assert.Equal(warningsBefore, Downhill.Engine.Diagnostics.Log.WarningCount);
    }

    [Fact]
    public void The_feet_stay_on_the_ski_targets_while_the_body_pumps()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(2f);
        var skier = rig.Skier;
        var hips = Bone(skier, "Hips");
        // The extremes start reversed so that the first sample sets both.
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 54; i++)
        {
            rig.Tick();
            foreach (var (foot, target) in new[] { ("FootL", "SkiTargetL"), ("FootR", "SkiTargetR") })
            {
                // The foot must reach its target in every frame, not just on average, since a
                // solver lagging behind the pumping body would show as sliding feet.
                Assert.True(Vector3.Distance(Bone(skier, target).position, Bone(skier, foot).position) < 2e-3f, $"{foot} off its target");
            }
            // Measured from the skier's own height, so going downhill does not count as movement
            // of the hips.
            var h = hips.position.Y - skier.transform.position.Y;
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }
        // The knees bend and stretch with the clip's pumping.
        Assert.True(highest - lowest > 0.05f, $"hips moved {highest - lowest}");
    }

    [Fact]
    public void A_crash_lets_the_active_ragdoll_go_and_a_reset_brings_it_back_alive_and_kinematic()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(1f);
        var skier = rig.Skier;
        var ragdoll = skier.GetComponent<ActiveRagdoll>()!;
        var animator = skier.GetComponent<Animator>()!;
        Assert.Equal((RagdollState.Alive, RagdollMode.Kinematic), (ragdoll.state, ragdoll.mode));

        var tree = new GameObject("Tree");
        tree.AddComponent<BoxCollider>().isTrigger = true;
        tree.AddComponent<SkierHit>();
        // The hit is reported directly with the tree's collider, so the crash does not depend on
        // where the tree stands.
        skier.Hit(tree.GetComponent<BoxCollider>()!);
        Assert.Equal(RagdollState.Dead, ragdoll.state);
        Assert.False(animator.enabled);
        Assert.NotNull(skier.ragdoll);

        // The tick after the reset lets the animator run a frame, so that its current clip can be
        // checked.
        skier.ResetGame();
        rig.Tick();
        Assert.Equal((RagdollState.Alive, RagdollMode.Kinematic), (ragdoll.state, ragdoll.mode));
        Assert.True(animator.enabled);
        Assert.True(skier.gameObject.activeSelf);
        Assert.Same(SkierClips.StandingIdle, animator.GetCurrentAnimatorStateInfo(0).clip);

        // The next run skis again.
        rig.Run(2f);
        Assert.Same(SkierClips.Skiing, animator.GetCurrentAnimatorStateInfo(0).clip);
    }

    [Fact]
    public void With_only_the_skeleton_ragdoll_a_crash_leaves_the_fallen_body_at_the_skier()
    {
        var rig = SkierRig.Create();
        var skier = rig.Skier;
        // This rig is made without the built option, so the ragdoll component is added and
        // assigned by hand.
        skier.characterRagdoll = skier.gameObject.AddComponent<ActiveRagdoll>();
        rig.Run(1f);
        var tree = new GameObject("Tree");
        tree.AddComponent<BoxCollider>().isTrigger = true;
        tree.AddComponent<SkierHit>();
        skier.Hit(tree.GetComponent<BoxCollider>()!);
        Assert.True(skier.Crashed);
        // With no separate ragdoll object, the fallen body is the skier's own transform, and the
        // two positions must coincide.
        Assert.Same(skier.transform, skier.ragdoll);
        Assert.Equal(skier.transform.position, skier.PositionRagdoll);
    }

    [Fact]
    public void Perform_action_aims_once_and_then_fades_the_upper_body_out()
    {
        var rig = SkierRig.Create(built: true);
        rig.Run(0.5f);
        var animations = rig.Skier.GetComponent<SkierAnimations>()!;
        var upper = rig.Skier.GetComponent<Animator>()!.GetLayer(SkierAnimations.BodyUpperLayer);
        animations.PerformAction();
        Assert.Same(SkierClips.RifleAim, upper.CurrentState?.clip);
        // Just short of the clip's end the upper layer must still have full weight, so the fade
        // may not start early.
        rig.Run(SkierClips.RifleAim.length - 0.1f);
        Assert.Equal(1f, upper.weight);
        // This ends 0.35 seconds past the clip's length, by which time the fade has to be
        // complete.
        rig.Run(0.45f);
        Assert.Equal(0f, upper.weight);
    }
}
