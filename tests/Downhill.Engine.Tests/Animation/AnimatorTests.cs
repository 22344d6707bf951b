/*
 * Drives an animator on a small test figure frame by frame and checks poses, weights, times and
 * callbacks against values worked out by hand. A test starts clips on a layer, advances the figure
 * with Tick at 60 frames a second, then reads the layer, the state or a bone's angle about x. The
 * clips here last one second, so normalised time equals seconds played at speed 1. Small
 * components attached to the figure's root record the root motion and IK callbacks.
 */
using System.Numerics;
using Downhill.Engine.Animation;

namespace Downhill.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    [Fact]
    public void A_cross_fade_shares_the_weight_linearly_over_a_quarter_second()
    {
        var f = Figure.Create();
        var layer = f.Animator.GetLayer(0);
        var from = layer.Play(Figure.Hold("A", "Spine", 0f));
        // One frame passes before the fade, so the first clip is playing at full weight when the
        // second one starts.
        f.Tick();
        var to = layer.Play(Figure.Hold("B", "Spine", 40f), 0.25f, FadeMode.FromStart);
        Assert.Same(to, layer.CurrentState);

        // 6 frames at 60 per second: 0.1 s of the 0.25 s fade.
        f.Tick(6);
        Assert.Equal(0.4f, to.weight, 3);
        Assert.Equal(0.6f, from.weight, 3);
        Assert.True(layer.IsInTransition);
        // The pose follows the weights: 0.6 * 0 + 0.4 * 40 = 16 degrees.
        Assert.Equal(16f, Figure.AngleX(f.Spine), 1);

        // With these 9 frames the fade has had 15, exactly 0.25 s, so it is over and the old clip
        // has stopped.
        f.Tick(9);
        Assert.Equal(1f, to.weight, 3);
        Assert.False(from.isPlaying);
        Assert.False(layer.IsInTransition);
        Assert.Equal(40f, Figure.AngleX(f.Spine), 1);
    }

    [Fact]
    public void A_fixed_speed_fade_keeps_a_playing_clip_where_it_is_and_from_start_restarts_it()
    {
        var f = Figure.Create();
        var layer = f.Animator.GetLayer(0);
        var a = Figure.Swing("A", "Spine", 60f, loop: true);
        var b = Figure.Hold("B", "Spine", 0f);
        var first = layer.Play(a);
        f.Tick(30);
        layer.Play(b, 0.25f);
        f.Tick(6);
        // The first clip has played 36 frames, 0.6 s, and is 0.1 s into its fade-out with a weight
        // of about 0.6. It has not stopped yet, so the same state comes back with its time and
        // weight kept.
        var back = layer.Play(a, 0.25f, FadeMode.FixedSpeed);
        Assert.Same(first, back);
        Assert.True(back.time > 0.5f);
        Assert.True(back.weight > 0.5f);

        // The clip is still playing, yet a restart hands out a new state at time and weight zero.
        // Rewinding the old state instead would make the visible pose jump.
        var again = layer.Play(a, 0.25f, FadeMode.FromStart);
        Assert.NotSame(first, again);
        Assert.Equal(0f, again.time);
        Assert.Equal(0f, again.weight);
    }

    [Fact]
    public void Normalised_time_grows_past_one_and_the_end_event_comes_once_per_cycle()
    {
        var f = Figure.Create();
        var clip = Figure.Swing("Walk", "Leg", 30f, loop: true).AddEvent(0.5f, "Step");
        var state = f.Animator.GetLayer(0).Play(clip);
        var ends = 0;
        var steps = new List<float>();
        state.OnEnd = () => ends++;
        f.Animator.onEvent += (s, e) => steps.Add(s.normalizedTime);

        // 30 frames reach exactly the event's time of 0.5, which is enough to raise it.
        f.Tick(30);
        Assert.Equal(0.5f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0, ends);
        Assert.Single(steps);

        // Frame 61 lies at 1.017, just past the end of the first cycle. Another 60 frames give 121
        // / 60 = 2.017, so the second end has come, and the step has been raised at 0.5 and at
        // 1.5.
        f.Tick(31);
        Assert.Equal(1, ends);
        f.Tick(60);
        var info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.02f, info.normalizedTime, 2);
        Assert.Same(clip, info.clip);
        Assert.Equal(2, ends);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_once_and_holds_its_last_pose()
    {
        var f = Figure.Create();
        var state = f.Animator.GetLayer(0).Play(Figure.Swing("Bow", "Spine", 50f));
        var ends = 0;
        state.OnEnd = () => ends++;
        // Two seconds on a one-second clip: the end must not be reported again in the second one,
        // and the pose stays at the final 50 degrees.
        f.Tick(120);
        Assert.Equal(1, ends);
        Assert.True(state.normalizedTime >= 1f);
        Assert.Equal(50f, Figure.AngleX(f.Spine), 1);
    }

    [Fact]
    public void The_state_parameter_picks_the_clip_and_playback_speed_scales_time()
    {
        var f = Figure.Create();
        var idle = Figure.Hold("Idle", "Spine", 0f);
        var run = Figure.Hold("Run", "Spine", 30f);
        // The integer parameter is an index into this array. It has not been set before the first
        // frame, and entry 0 plays.
        f.Animator.clips = new AnimationClip?[] { idle, run };
        f.Tick();
        Assert.Same(idle, f.Animator.GetCurrentAnimatorStateInfo(0).clip);

        f.Animator.SetInteger("currentAnimation", 1);
        // The parameter is acted on during a frame, so the transition shows after this tick. The
        // 20 frames that follow, a third of a second, are enough to finish it.
        f.Tick();
        Assert.True(f.Animator.IsInTransition(0));
        f.Tick(20);
        var info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1, info.stateIndex);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal(30f, Figure.AngleX(f.Spine), 1);

        f.Animator.speed = 2f;
        var before = f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // Half a second at double speed is one second of clip time, a full cycle.
        f.Tick(30);
        Assert.Equal(before + 1f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    /// <summary>A walk: the root moves 1.5 forward over the clip's one second while the leg swings.</summary>
    private static AnimationClip Walk() =>
        Figure.Swing("Walk", "Leg", 20f, loop: true)
            .AddRootKey(0f, Vector3.Zero, Quaternion.Identity)
            .AddRootKey(1f, new Vector3(0f, 0f, 1.5f), Quaternion.Identity);

    /// <summary>
    /// Overriding OnAnimatorMove hands the root motion to the component: the animator then leaves
    /// the transform alone, and this class adds up the movement it is offered.
    /// </summary>
    private sealed class RootTaker : Component
    {
        public Vector3 moved;
        public int calls;

        protected internal override void OnAnimatorMove()
        {
            var animator = GetComponent<Animator>()!;
            moved += animator.deltaPosition;
            calls++;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Root_motion_of_a_walk_moves_the_body_by_the_clip_distance_along_its_heading(float heading)
    {
        var f = Figure.Create();
        f.Root.transform.rotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        var walk = Walk();
        // The speed is the root's distance over the clip's length, 1.5 in one second.
        Assert.Equal(1.5f, walk.rootSpeed, 4);
        f.Animator.GetLayer(0).Play(walk);
        // Two full cycles must add up to 3 units. The root key jumps back to zero at the loop, and
        // that jump must not pull the body back.
        f.Tick(120);
        // The clip moves along its own z axis, so the expected path is turned by the body's
        // heading.
        var expected = Vector3.Transform(new Vector3(0f, 0f, 3f), f.Root.transform.rotation);
        Assert.True(Vector3.Distance(expected, f.Root.transform.position) < 1e-3f, $"at {f.Root.transform.position}");
        Assert.Equal(1.5f, f.Animator.GetFloat(Animator.RootSpeedParameter), 4);
    }

    [Fact]
    public void A_component_that_takes_root_motion_gets_it_and_the_transform_stays()
    {
        var f = Figure.Create();
        var taker = f.Root.AddComponent<RootTaker>();
        f.Animator.GetLayer(0).Play(Walk());
        f.Tick(90);
        Assert.Equal(90, taker.calls);
        // 90 frames are 1.5 s, and 1.5 * 1.5 = 2.25. That includes half a cycle after the loop.
        Assert.Equal(2.25f, taker.moved.Z, 3);
        Assert.Equal(Vector3.Zero, f.Root.transform.position);
    }

    [Fact]
    public void A_masked_upper_layer_leaves_the_lower_body_on_the_base_clip()
    {
        var f = Figure.Create();
        // Both clips have keys for the leg and the spine, so the mask alone decides which of them
        // each bone follows.
        var lower = new AnimationClip("Ski", 1f)
            .AddRotationKey("Leg", 0f, MathUtil.FromEulerDegrees(-30f, 0f, 0f))
            .AddRotationKey("Spine", 0f, MathUtil.FromEulerDegrees(10f, 0f, 0f));
        var upper = new AnimationClip("Aim", 1f)
            .AddRotationKey("Leg", 0f, MathUtil.FromEulerDegrees(45f, 0f, 0f))
            .AddRotationKey("Spine", 0f, MathUtil.FromEulerDegrees(-20f, 0f, 0f))
            .AddRotationKey("Arm", 0f, MathUtil.FromEulerDegrees(-80f, 0f, 0f));
        f.Animator.GetLayer(0).Play(lower);
        var top = f.Animator.GetLayer(1);
        // Naming the spine lets the arm through as well, as the arm's angle below shows, while the
        // leg stays outside the mask.
        top.SetMask(new BodyMask("Upper").Include("Spine"));
        top.Play(upper);
        f.Tick(2);
        Assert.Equal(-30f, Figure.AngleX(f.Leg), 1);
        Assert.Equal(-20f, Figure.AngleX(f.Spine), 1);
        Assert.Equal(-80f, Figure.AngleX(f.Arm), 1);

        // Half the layer's weight: the upper body blends halfway, the legs still do not move.
        top.weight = 0.5f;
        f.Tick();
        Assert.Equal(-30f, Figure.AngleX(f.Leg), 1);
        // Halfway between the base clip's 10 and the upper clip's -20 is -5.
        Assert.Equal(-5f, Figure.AngleX(f.Spine), 1);
    }

    [Fact]
    public void A_layer_weight_fade_reaches_its_target_in_the_given_time()
    {
        var f = Figure.Create();
        var layer = f.Animator.GetLayer(1);
        layer.Play(Figure.Hold("Aim", "Arm", -80f));
        layer.StartFade(0f, 0.25f);
        // 6 frames are 0.1 s of 0.25 s, leaving a weight of about 0.6. After 10 more the fade is
        // past its end, and the weight must be exactly 0, not merely close to it or below it.
        f.Tick(6);
        Assert.True(layer.weight is > 0.55f and < 0.65f);
        f.Tick(10);
        Assert.Equal(0f, layer.weight);
        Assert.Equal(0f, Figure.AngleX(f.Arm), 3);
    }

    private sealed class IKListener : Component
    {
        public int calls;
        public int layerSum;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            calls++;
            layerSum += layerIndex;
        }
    }

    [Fact]
    public void Only_layers_that_ask_for_it_get_an_ik_pass()
    {
        var f = Figure.Create();
        var listener = f.Root.AddComponent<IKListener>();
        // Layer 0 has the pass switched off and layer 2 has it on. Two frames then give two calls,
        // and the index sum of 2 + 2 = 4 shows that they came from layer 2.
        f.Animator.GetLayer(0).ikPass = false;
        f.Animator.GetLayer(2).ikPass = true;
        f.Tick(2);
        Assert.Equal(2, listener.calls);
        Assert.Equal(4, listener.layerSum);
    }

    [Fact]
    public void Sampling_blending_and_ik_allocate_nothing_per_frame()
    {
        var f = Figure.Create();
        f.Animator.humanoid = new HumanoidBones { hips = f.Hips, spine = f.Spine, rightUpperLeg = f.Leg, rightLowerLeg = f.Shin, rightFoot = f.Foot };
        var walk = Walk().AddEvent(0.3f, "Step");
        var stand = Figure.Hold("Stand", "Spine", 5f);
        // Both clips are prepared and a few frames run before measuring, so that one-time setup
        // does not count as a cost per frame.
        f.Animator.Prepare(walk);
        f.Animator.Prepare(stand);
        f.Animator.onEvent += static (_, _) => { };
        f.Animator.GetLayer(1).SetMask(new BodyMask("Upper").Include("Spine"));
        f.Animator.GetLayer(0).ikPass = true;
        f.Root.AddComponent<IKListener>();
        var limb = f.Root.AddComponent<LimbIK>();
        limb.upper = f.Leg;
        limb.mid = f.Shin;
        limb.end = f.Foot;
        limb.goalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        f.Tick(5);
        var layer0 = f.Animator.GetLayer(0);
        var layer1 = f.Animator.GetLayer(1);
        long allocated = 0;
        // The first round runs every path once, so only the second is measured.
        for (var round = 0; round < 2; round++)
        {
            // The counter covers the current thread alone, so work on other threads does not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                // Layer 0 changes clip every 10 frames, walk at 0, 20 and 40 and stand at 10 and
                // 30, and layer 1 restarts its clip in between. A fade of 0.1 s lasts 6 frames, so
                // the loop covers both fading and steady playback.
                if (i % 10 == 0) layer0.Play(i % 20 == 0 ? walk : stand, 0.1f);
                if (i % 10 == 5) layer1.Play(stand, 0.1f, FadeMode.FromStart);
                f.Tick();
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Downhill.Engine.Diagnostics.Log.InfoCount + Downhill.Engine.Diagnostics.Log.WarningCount + Downhill.Engine.Diagnostics.Log.ErrorCount);
        Assert.Equal(0, allocated);
        Assert.True(World.Current.Animation.AnimationMsPerFrame > 0);
    }

    /// <summary>
    /// Writes one letter per callback, so the order within a frame can be read from the text.
    /// </summary>
    private sealed class OrderRecorder : Component
    {
        public readonly System.Text.StringBuilder order = new();
        protected internal override void Update() => order.Append('U');
        protected internal override void LateUpdate() => order.Append('L');
        protected internal override void OnAnimatorMove() => order.Append('M');
        protected internal override void OnAnimatorIK(int layerIndex) => order.Append('I');
    }

    [Fact]
    public void Root_motion_and_the_ik_pass_come_after_late_update_each_frame()
    {
        var f = Figure.Create();
        var recorder = f.Root.AddComponent<OrderRecorder>();
        f.Animator.GetLayer(0).ikPass = true;
        f.Animator.GetLayer(0).Play(Walk());
        f.Tick(2);
        // Two frames give the same four letters twice. Root motion comes before IK, so limb goals
        // are solved for the body's position in this frame.
        Assert.Equal("ULMIULMI", recorder.order.ToString());
    }
}
