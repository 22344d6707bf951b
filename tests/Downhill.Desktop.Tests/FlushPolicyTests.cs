/*
 * Drives a FlushPolicy with made-up frame times and checks when its Overlap flag is on. Each test
 * starts a fresh policy and feeds it through FrameDone, so the order and number of frames are the
 * whole input and no clock is involved. Hold lengths are counted from FlushPolicy.FirstHoldFrames,
 * so the tests follow a change of that value.
 */
namespace Downhill.Desktop.Tests;

public sealed class FlushPolicyTests
{
    /// <summary>
    /// About 16.67, one frame at 60 per second. A busy time of 8 fits, but 16 already counts as
    /// late although it is below the budget.
    /// </summary>
    private const double Budget = 1000.0 / 60;

    private static void Frames(FlushPolicy policy, int count, double busy, double budget = Budget)
    {
        for (var i = 0; i < count; i++) policy.FrameDone(busy, budget);
    }

    [Fact]
    public void Unpaced_frames_always_overlap()
    {
        var policy = new FlushPolicy();
        // A budget of 0 stands for unpaced frames.
        Frames(policy, 5000, 2, budget: 0);
        Assert.True(policy.Overlap);
    }

    [Fact]
    public void Paced_frames_that_fit_go_whole_and_a_late_one_brings_the_overlap_back_for_a_hold()
    {
        var policy = new FlushPolicy();
        Frames(policy, 1, 8);
        Assert.False(policy.Overlap);

        policy.FrameDone(16, Budget);
        Assert.True(policy.Overlap);
        // One frame short of the hold the overlap must still be on; the next fitting frame ends
        // it, which pins the length exactly.
        Frames(policy, FlushPolicy.FirstHoldFrames - 1, 8);
        Assert.True(policy.Overlap);
        policy.FrameDone(8, Budget);
        Assert.False(policy.Overlap);
    }

    [Fact]
    public void A_whole_frame_try_that_runs_late_again_waits_twice_as_long_before_the_next_try()
    {
        var policy = new FlushPolicy();
        Frames(policy, 1, 8);
        policy.FrameDone(16, Budget);
        // Sits out the first hold, so that the next late frame falls into a whole-frame try.
        Frames(policy, FlushPolicy.FirstHoldFrames, 8);
        Assert.False(policy.Overlap);

        // The try runs late at once: this time the overlap holds for twice the frames.
        policy.FrameDone(16, Budget);
        Frames(policy, 2 * FlushPolicy.FirstHoldFrames - 1, 8);
        Assert.True(policy.Overlap);
        policy.FrameDone(8, Budget);
        Assert.False(policy.Overlap);
    }

    [Fact]
    public void Frames_that_stay_late_keep_the_overlap()
    {
        var policy = new FlushPolicy();
        Frames(policy, 10_000, 16);
        Assert.True(policy.Overlap);
    }
}
