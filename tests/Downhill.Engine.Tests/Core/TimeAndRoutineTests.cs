/*
 * Checks how the frame loop turns frame lengths into game time, fixed steps and coroutine
 * progress. Tests pass made-up frame lengths to Loop.Tick, so no real time has to go by, and then
 * read the Time values, a step counter or the marks left by a routine. The constructor resets the
 * world, which puts the clock, the time scale and the running routines back to their starting
 * state.
 */
using System.Collections;

namespace Downhill.Engine.Tests.Core;

public sealed class TimeAndRoutineTests
{
    public TimeAndRoutineTests() => World.Reset();

    private sealed class StepCounter : Component
    {
        public int steps;
        public float lastFixedDelta;
        protected internal override void FixedUpdate()
        {
            steps++;
            // Read inside FixedUpdate, deltaTime is the fixed step and not the length of the
            // frame; the test expects 0.02 even for frames of 0.1 s.
            lastFixedDelta = Time.deltaTime;
        }
    }

    private sealed class Routines : Component
    {
        public readonly List<string> marks = new();

        public IEnumerator WaitThenMark(float seconds, string mark)
        {
            yield return new WaitForSeconds(seconds);
            marks.Add(mark);
        }

        public IEnumerator MarkEveryFrame()
        {
            while (true)
            {
                // The mark is the frame number, so the list shows in which frames the routine ran
                // and whether it ran twice in one.
                marks.Add(Time.frameCount.ToString());
                yield return null;
            }
        }

        public IEnumerator RealtimeMark(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            marks.Add("real");
        }
    }

    /// <summary>Starts a routine from its Update in frame 2.</summary>
    private sealed class StartsInUpdate : Component
    {
        public Routines? target;
        protected internal override void Update()
        {
            if (Time.frameCount == 2) target!.StartCoroutine(target.MarkEveryFrame());
        }
    }

    /// <summary>
    /// Expected steps are frames × seconds × scale / 0.02: ten frames of 0.1 s at scale 1 give 1 s
    /// and 50 steps, five in each frame, and half speed over one second gives 25.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1f / 60f, 50)]
    [InlineData(1f, 10, 0.1f, 50)]
    [InlineData(0.5f, 60, 1f / 60f, 25)]
    [InlineData(0f, 60, 1f / 60f, 0)]
    public void Fixed_steps_follow_scaled_time(float scale, int frames, float frameSeconds, int expectedSteps)
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        // A frame of no length gets Start out of the way without adding time or steps to the
        // totals checked below.
        World.Current.Loop.Tick(0f); // Start
        Time.timeScale = scale;

        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(frameSeconds);

        Assert.Equal(expectedSteps, counter.steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.lastFixedDelta);
        Assert.Equal(frames * frameSeconds * scale, Time.time, 4);
        Assert.Equal(frames * frameSeconds, Time.unscaledTime, 4);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_step_cap_and_drops_the_backlog()
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        World.Current.Loop.Tick(0f);

        // 0.3 s would hold 15 steps of 0.02 s, so this only tests the cap while
        // maxFixedStepsPerFrame is lower than that.
        World.Current.Loop.Tick(0.3f);
        Assert.Equal(Time.maxFixedStepsPerFrame, counter.steps);
        Assert.Equal(Time.maxFixedStepsPerFrame, World.Current.Loop.FixedStepsLastFrame);

        // The dropped backlog does not come back in the next ordinary frame.
        World.Current.Loop.Tick(0.02f);
        Assert.Equal(1, World.Current.Loop.FixedStepsLastFrame);
        // Frames longer than the maximum are cut before they reach game time.
        World.Current.Loop.Tick(10f);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime);
    }

    [Fact]
    public void Timed_routines_wait_in_scaled_seconds_and_stand_still_while_paused()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.WaitThenMark(0.5f, "done"));
        r.StartCoroutine(r.RealtimeMark(0.5f));

        for (var i = 0; i < 20; i++) World.Current.Loop.Tick(0.02f); // 0.4 s
        Time.timeScale = 0f;
        for (var i = 0; i < 100; i++) World.Current.Loop.Tick(0.02f); // 2 s of real time, none of game time
        // The real-time wait had 0.1 s left and ends during the pause; the scaled one stays at 0.4
        // of its 0.5 s.
        Assert.Equal(["real"], r.marks);

        Time.timeScale = 1f;
        for (var i = 0; i < 4; i++) World.Current.Loop.Tick(0.02f); // 0.48 s
        Assert.DoesNotContain("done", r.marks);
        World.Current.Loop.Tick(0.02f);
        // The frame before this one ends at about 0.50 s, where float rounding could decide either
        // way. This one brings 0.52 s and settles it.
        World.Current.Loop.Tick(0.02f);
        Assert.Contains("done", r.marks);
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_in_the_next_frame_not_the_same_one()
    {
        var go = new GameObject("r");
        var r = go.AddComponent<Routines>();
        go.AddComponent<StartsInUpdate>().target = r;
        for (var i = 0; i < 4; i++) World.Current.Loop.Tick(0.02f);

        // A routine resumed again in the frame that started it would leave a second "2".
        Assert.Equal(["2", "3", "4"], r.marks);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_routine_stops_with_its_component_and_does_not_come_back(string how)
    {
        var r = new GameObject("r").AddComponent<Routines>();
        var routine = r.StartCoroutine(r.WaitThenMark(0.1f, "done"));
        // Only 0.02 s of the 0.1 s wait has passed, so the routine is stopped in the middle of its
        // wait.
        World.Current.Loop.Tick(0.02f);

        switch (how)
        {
            case "disable": r.enabled = false; break;
            case "deactivate": r.gameObject.SetActive(false); break;
            default: GameObject.Destroy(r); break;
        }
        // 0.2 s, long enough for the mark to appear if the routine were still running. The same is
        // repeated after switching everything back on.
        for (var i = 0; i < 10; i++) World.Current.Loop.Tick(0.02f);
        // After "destroy" these two lines act on a component that is already gone, so the setters
        // must not throw on one.
        r.enabled = true;
        r.gameObject.SetActive(true);
        for (var i = 0; i < 10; i++) World.Current.Loop.Tick(0.02f);

        Assert.True(routine.IsFinished);
        Assert.Empty(r.marks);
        Assert.Equal(0, World.Current.Coroutines.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_condition()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        var flag = false;
        IEnumerator Outer()
        {
            // Yielding the handle of a started routine holds the outer one until the inner has
            // finished, hence "inner" before "outer".
            yield return r.StartCoroutine(r.WaitThenMark(0.1f, "inner"));
            r.marks.Add("outer");
            yield return new WaitUntil(() => flag);
            r.marks.Add("flag");
        }
        r.StartCoroutine(Outer());

        for (var i = 0; i < 10; i++) World.Current.Loop.Tick(0.02f);
        Assert.Equal(["inner", "outer"], r.marks);
        // The lambda captures the variable itself, so the waiting routine sees the new value at
        // its next check, one frame later.
        flag = true;
        World.Current.Loop.Tick(0.02f);
        Assert.Equal(["inner", "outer", "flag"], r.marks);
    }
}
