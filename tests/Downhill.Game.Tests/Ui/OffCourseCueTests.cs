/*
 * Plays an autopiloted run and compares the off-course cue with the skier's place on the course,
 * frame by frame. The run passes when the cue showed in each counted frame off the course and in
 * none on it. A second test writes the cue texts straight to a label and counts the bytes
 * allocated.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

public class OffCourseCueTests
{
    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Current.Loop.Tick(1f / 60f);
    }

    [Fact]
    public void A_skier_who_leaves_the_course_is_told_the_way_back_until_back_on_it()
    {
        World.Reset();
        // The layout is random; a fixed seed keeps the pilot's way off the course the same every run.
        Rng.Seed(7);
        PlayerPrefs.SetInt(Instructions.keyName, (int)InstructionStep.Complete);
        GameLaunch.Start(new LaunchOptions { Scene = 1, Level = 1, Autoplay = true, Headless = true, Screen = "offcourse" });
        UiLabel? cue = null;
        var offCourseFrames = 0;
        var shownOff = 0;
        var shownOn = 0;
        var lastOffText = "";
        // 1800 frames of 1/60 s are 30 seconds of game time.
        for (var i = 0; i < 1800; i++)
        {
            Frames(1);
            // The cue may not exist in the first frames, so the search is repeated until it is
            // found and the result is then kept.
            cue ??= World.Current.Objects.FirstOrDefault(o => o.GetComponent<OffCourseCue>() is not null)?.GetComponent<UiLabel>();
            var skier = SkiGame.Instance?.skier;
            var course = SkiCourse.Instance;
            // Frames outside play or after a crash enter none of the counts.
            if (cue is null || skier is null || course is null || PlayerState.Instance?.State != PlayerStates.Playing || skier.crashed) continue;
            var off = !course.InsideCourse(skier.position.X, skier.position.Z);
            if (off) offCourseFrames++;
            // The cue is written late in the frame, from this frame's position.
            if (off && cue.length > 0) shownOff++;
            if (off) lastOffText = cue.text;
            if (!off && cue.length > 0) shownOn++;
        }
        // Without this check, a run that stayed on the course would pass the comparison below as 0
        // = 0.
        Assert.True(offCourseFrames > 60, $"the pilot left the course for {offCourseFrames} frames only");
        Assert.Equal(offCourseFrames, shownOff);
        Assert.Equal(0, shownOn);
        // The pilot went off to the right: the way back is to the left.
        Assert.Equal(OffCourseCue.BackLeft, lastOffText);
    }

    [Fact]
    public void The_cue_shows_for_the_first_time_in_a_run_without_allocating()
    {
        World.Reset();
        var go = new GameObject("cue");
        var label = go.AddComponent<UiLabel>();
        go.AddComponent<OffCourseCue>();

        // No text is written before the count starts, so memory taken on first use would show up
        // in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText(OffCourseCue.BackRight);
        label.SetText(OffCourseCue.BackLeft);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(OffCourseCue.BackLeft, label.text);
    }
}
