/*
 * Checks how PlayerState moves between states, raises its events, stamps analytics time and keeps
 * its shared instance. Writing the State property runs the transition: it raises the events and
 * may set the time scale. The tests write the lowercase state field instead when they only need a
 * starting point without side effects. GameOver, ResetGame, PauseGame and ResumeGame only raise
 * their events and leave the state as it is.
 */
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public class PlayerStateTests
{
    /// <summary>
    /// Both events log into one list, so a test can check the order between them and not just that
    /// they were raised.
    /// </summary>
    private static (PlayerState state, List<string> events) Make()
    {
        World.Reset();
        var state = new GameObject("State").AddComponent<PlayerState>();
        var events = new List<string>();
        state.onGamePlaying += () => events.Add("playing");
        state.onStateChange += s => events.Add("change:" + s);
        return (state, events);
    }

    /// <summary>
    /// Entering Paused stops time, and entering Playing, GameOver or Loading sets the scale to 1.
    /// LevelSelect leaves it alone, so 2 stays 2. Writing the state already held raises nothing and
    /// keeps even an unusual scale of 0.5.
    /// </summary>
    public static TheoryData<PlayerStates, PlayerStates, float, string, float> Transitions => new()
    {
        // from, to, time scale before, events raised, time scale after
        { PlayerStates.Undefined, PlayerStates.Playing, 1f, "playing,change:Playing", 1f },
        { PlayerStates.Playing, PlayerStates.Paused, 1f, "change:Paused", 0f },
        { PlayerStates.Start, PlayerStates.Paused, 2f, "change:Paused", 0f },
        { PlayerStates.Paused, PlayerStates.Playing, 0f, "playing,change:Playing", 1f },
        { PlayerStates.Paused, PlayerStates.GameOver, 0f, "change:GameOver", 1f },
        { PlayerStates.LevelSelect, PlayerStates.Loading, 0.5f, "change:Loading", 1f },
        { PlayerStates.Start, PlayerStates.LevelSelect, 2f, "change:LevelSelect", 2f },
        { PlayerStates.Playing, PlayerStates.Playing, 0.5f, "", 0.5f },
        { PlayerStates.Paused, PlayerStates.Paused, 0f, "", 0f },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Writing_the_state_raises_events_in_order_and_sets_the_time_scale(
        PlayerStates from, PlayerStates to, float scaleBefore, string expectedEvents, float scaleAfter)
    {
        var (state, events) = Make();
        // Setting the field skips the transition, so neither an event nor a time scale change from
        // this line reaches the checks.
        state.state = from;
        Time.timeScale = scaleBefore;

        state.State = to;

        Assert.Equal(to, state.State);
        Assert.Equal(expectedEvents, string.Join(",", events));
        Assert.Equal(scaleAfter, Time.timeScale);
    }

    [Fact]
    public void A_playing_handler_that_moves_the_state_on_decides_the_time_scale()
    {
        var (state, events) = Make();
        // Added after the logging handler from Make, so "playing" is in the list before this
        // handler changes the state.
        state.onGamePlaying += () => state.State = PlayerStates.Paused;

        state.State = PlayerStates.Playing;

        Assert.Equal(PlayerStates.Paused, state.State);
        Assert.Equal(0f, Time.timeScale);
        // The inner write raises the first change to Paused. The outer write then goes on and
        // reports the state as it now stands, so Paused appears twice and Playing is never
        // reported as a change.
        Assert.Equal("playing,change:Paused,change:Paused", string.Join(",", events));
    }

    [Fact]
    public void Raisers_without_subscribers_do_nothing_and_with_them_never_change_the_state()
    {
        var (state, _) = Make();
        state.state = PlayerStates.Playing;
        // Called before any of these four events has a handler, so the raisers must cope with
        // having no subscribers.
        state.GameOver(true);
        state.ResetGame();
        state.PauseGame();
        state.ResumeGame();
        Assert.Equal(PlayerStates.Playing, state.State);

        var raised = new List<string>();
        state.onGameOver += won => raised.Add("over:" + won);
        state.onGameReset += () => raised.Add("reset");
        state.onGamePause += () => raised.Add("pause");
        state.onGameResume += () => raised.Add("resume");
        state.GameOver(false);
        state.ResetGame();
        state.PauseGame();
        state.ResumeGame();
        Assert.Equal("over:False,reset,pause,resume", string.Join(",", raised));
        Assert.Equal(PlayerStates.Playing, state.State);
        // PauseGame alone does not stop time; the time scale moves only when State is written.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Analytics_stamp_moves_only_when_more_than_a_minute_of_real_time_has_passed()
    {
        World.Reset();
        World.Current.Loop.Tick(5f);
        var state = new GameObject("State").AddComponent<PlayerState>();
        // A new state holder starts its stamp at the current real time, not at zero.
        Assert.Equal(5f, state.AnalyticsLastSubmitTime);

        // Real time runs on while the game is paused.
        Time.timeScale = 0f;
        World.Current.Loop.Tick(30f);
        Assert.False(state.AnalyticsSubmitDue);
        state.AnalyticsSubmitQueueIfDue();
        Assert.Equal(5f, state.AnalyticsLastSubmitTime);

        // 30 + 31 = 61 seconds since the stamp at 5, just over the minute, so the submit is due
        // and the stamp moves to 66.
        World.Current.Loop.Tick(31f);
        Assert.True(state.AnalyticsSubmitDue);
        state.AnalyticsSubmitQueueIfDue();
        Assert.Equal(66f, state.AnalyticsLastSubmitTime);

        World.Current.Loop.Tick(1f);
        // The direct call does not wait for the minute: one second later it still moves the stamp
        // to 67.
        state.AnalyticsSubmitQueueNow();
        Assert.Equal(67f, state.AnalyticsLastSubmitTime);
    }

    [Fact]
    public void The_latest_state_holder_is_the_instance_until_it_is_destroyed()
    {
        World.Reset();
        var first = new GameObject("A").AddComponent<PlayerState>();
        var second = new GameObject("B").AddComponent<PlayerState>();
        Assert.Same(second, PlayerState.Instance);
        // Destroying the older holder must not clear the instance, which by now belongs to the
        // second one.
        GameObject.DestroyImmediate(first.gameObject);
        Assert.Same(second, PlayerState.Instance);
        GameObject.DestroyImmediate(second.gameObject);
        Assert.Null(PlayerState.Instance);
    }
}
