/*
 * Tests the order of the frame loop's phases, its fixed steps and how it handles systems that
 * fail, run slowly or are removed. Tests register small actions in a phase, call Tick with a
 * chosen frame time and compare what was recorded. The static Calls list collects entries from
 * both those actions and the Probe component, so one sequence shows how they interleave; the
 * constructor empties it and resets the world before each test.
 */
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;

namespace Downhill.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Static so that Probe, which the engine creates through AddComponent, can write to it without
    /// a reference to the test.
    /// </summary>
    private static readonly List<string> Calls = new();

    public FrameLoopTests()
    {
        World.Reset();
        Calls.Clear();
    }

    private sealed class Probe : Component
    {
        protected internal override void Start() => Calls.Add("component Start");
        protected internal override void FixedUpdate() => Calls.Add("component FixedUpdate");
        protected internal override void Update() => Calls.Add("component Update");
        protected internal override void LateUpdate() => Calls.Add("component LateUpdate");
    }

    /// <summary>Counts its trigger contacts.</summary>
    private sealed class ContactCounter : Component
    {
        public int entered;
        protected internal override void OnTriggerEnter(Collider other) => entered++;
    }

    /// <summary>
    /// Pins the built-in systems of each phase by name and in order, so adding, moving or renaming
    /// one means updating its row here.
    /// </summary>
    [Theory]
    [InlineData(FramePhase.Input, new[] { "input snapshot" })]
    [InlineData(FramePhase.Time, new[] { "clocks", "message box", "web completions" })]
    [InlineData(FramePhase.Start, new[] { "components: Start" })]
    [InlineData(FramePhase.FixedUpdate, new[] { "components: FixedUpdate" })]
    [InlineData(FramePhase.Physics, new[] { "physics" })]
    [InlineData(FramePhase.FixedAnimation, new[] { "animation with physics" })]
    [InlineData(FramePhase.Update, new[] { "components: Update", "navigation" })]
    [InlineData(FramePhase.Routines, new[] { "delayed messages", "timed routines" })]
    [InlineData(FramePhase.LateUpdate, new[] { "components: LateUpdate" })]
    [InlineData(FramePhase.AnimationAndIK, new[] { "animation and IK" })]
    [InlineData(FramePhase.Effects, new[] { "trails and particles" })]
    [InlineData(FramePhase.Ui, new[] { "UI input" })]
    [InlineData(FramePhase.Audio, new[] { "audio" })]
    [InlineData(FramePhase.EndOfFrame, new[] { "scene loading", "destroys" })]
    public void A_new_world_registers_its_services_in_their_phases(FramePhase phase, string[] systems)
    {
        Assert.Equal(systems, World.Current.Loop.SystemsIn(phase));
    }

    [Fact]
    public void Phases_run_in_table_order_with_the_fixed_phases_once_per_step()
    {
        var loop = World.Current.Loop;
        foreach (var phase in FrameLoop.Phases)
        {
            var name = phase.ToString();
            // Registered after the world's own systems, so in a phase that calls components the
            // phase name comes after the component's entry.
            loop.Register(phase, "recorder", () => Calls.Add(name));
        }
        new GameObject("probe").AddComponent<Probe>();

        // 0.04 s holds two physics steps of 0.02 s.
        loop.Tick(0.04f);

        // The four fixed entries appear twice, once per step, and Start comes before them in the
        // same frame.
        Assert.Equal(new[]
        {
            "Input", "Time",
            "component Start", "Start",
            "component FixedUpdate", "FixedUpdate", "Physics", "FixedAnimation",
            "component FixedUpdate", "FixedUpdate", "Physics", "FixedAnimation",
            "component Update", "Update",
            "Routines",
            "component LateUpdate", "LateUpdate",
            "AnimationAndIK", "Effects", "Ui", "Audio", "EndOfFrame",
        }, Calls);
        Assert.Equal(2, loop.FixedStepsLastFrame);
    }

    /// <summary>
    /// A frame of 0.025 s holds one fixed step of 0.02 s, so the fixed probe sees 0.02 and the
    /// later one the whole frame. With the time scale at 0 the second tick runs no fixed step, and
    /// the later probe sees a delta of 0.
    /// </summary>
    [Fact]
    public void Fixed_phases_see_the_fixed_step_and_a_stopped_clock_runs_none()
    {
        var loop = World.Current.Loop;
        var seen = new List<(bool inFixed, float dt)>();
        loop.Register(FramePhase.FixedAnimation, "probe", () => seen.Add((Time.inFixedTimeStep, Time.deltaTime)));
        loop.Register(FramePhase.AnimationAndIK, "probe", () => seen.Add((Time.inFixedTimeStep, Time.deltaTime)));

        loop.Tick(0.025f);
        Time.timeScale = 0f;
        loop.Tick(0.025f);

        Assert.Equal(new[] { (true, 0.02f), (false, 0.025f), (false, 0f) }, seen);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_frame_goes_on()
    {
        var loop = World.Current.Loop;
        // It throws in both frames: the system stays registered after a failure and is logged each
        // time, while the one registered behind it still runs.
        loop.Register(FramePhase.Update, "broken", () => throw new InvalidOperationException("boom"));
        loop.Register(FramePhase.Update, "after", () => Calls.Add("after"));

        loop.Tick(0.02f);
        loop.Tick(0.02f);

        Assert.Equal(new[] { "after", "after" }, Calls);
        Assert.Equal(2, Log.Memory.CountContaining("'broken' failed"));
    }

    [Fact]
    public void A_system_that_takes_longer_than_a_millisecond_is_named_in_the_frames_activity()
    {
        World.Reset();
        var loop = World.Current.Loop;
        // Sleeping for 3 ms leaves a clear margin over the one millisecond limit.
        loop.Register(FramePhase.Update, "slow builder", static () => Thread.Sleep(3));
        var activity = World.Current.Activity;

        // The test begins the activity's frame by hand, before the tick, and copies the notes to a
        // list before the next BeginFrame clears them.
        activity.BeginFrame();
        loop.Tick(1f / 60f);
        var noted = Enumerable.Range(0, activity.Count).Select(i => activity[i]).ToList();
        Assert.Contains("slow builder", noted);

        // The next frame starts with a clean list.
        activity.BeginFrame();
        Assert.Equal(0, activity.Count);
    }

    [Fact]
    public void Unregistered_systems_leave_the_frame()
    {
        var loop = World.Current.Loop;
        // Held in a variable because Unregister finds a system by its delegate, not by its name.
        // The second call returns false, as nothing is left to remove.
        Action step = () => Calls.Add("step");
        loop.Register(FramePhase.LateUpdate, "step", step);
        loop.Tick(0.02f);

        Assert.True(loop.Unregister(FramePhase.LateUpdate, step));
        Assert.False(loop.Unregister(FramePhase.LateUpdate, step));
        loop.Tick(0.02f);

        Assert.Equal(new[] { "step" }, Calls);
    }

    /// <summary>
    /// Both objects sit at the origin and so overlap from the start. The tick of 0.02 s holds a
    /// single physics step, which must report the contact once; the body is kinematic, so gravity
    /// does not move it.
    /// </summary>
    [Fact]
    public void Trigger_contacts_come_from_the_physics_phase_of_the_loop()
    {
        var trigger = new GameObject("trigger");
        trigger.AddComponent<BoxCollider>().isTrigger = true;
        var counter = trigger.AddComponent<ContactCounter>();
        var body = new GameObject("body");
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>().isKinematic = true;

        World.Current.Loop.Tick(0.02f);

        Assert.Equal(1, counter.entered);
    }
}
