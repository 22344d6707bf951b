/*
 * Drives the game controller through its steering, crash countdown, scoring, stored options,
 * cursor, garbage collection and screen orientation. Most tests start from MakeRig, which resets
 * the global world, builds the state holder, score keeper, skier and controller, and runs one
 * frame. They then set input, preferences or the player state, tick the loop or call the
 * controller directly, and read its fields. Input, preferences, screen and cursor are static, so
 * the reset has to come before anything is set. Tests of first-frame behaviour build their own
 * objects, because the rig has already spent that frame.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Core;

public class SkiGameTests
{
    /// <summary>
    /// Holds the objects a test works on. The references are null only until MakeRig fills them,
    /// and GameOvers gathers the won flag of each game-over event so that tests can count the ends
    /// of a run.
    /// </summary>
    private sealed class Rig
    {
        public PlayerState State = null!;
        public PlayerScore Score = null!;
        public SkiGame Game = null!;
        public Skier Skier = null!;
        public List<bool> GameOvers = new();

        public void Tick(float seconds) => World.Current.Loop.Tick(seconds);
    }

    /// <summary>State holder, score keeper, controller and a skier whose own motion is switched off.</summary>
    private static Rig MakeRig(bool withCourse = false)
    {
        World.Reset();
        var rig = new Rig();
        rig.State = new GameObject("State").AddComponent<PlayerState>();
        rig.Score = new GameObject("Score").AddComponent<PlayerScore>();
        // A course made and destroyed at once leaves no course behind, whatever an earlier world left.
        var course = new GameObject("Course").AddComponent<SkiCourse>();
        if (!withCourse) GameObject.DestroyImmediate(course.gameObject);
        var skierObject = new GameObject("Skier");
        rig.Skier = skierObject.AddComponent<Skier>();
        // The controller reads the skier's flags and position; the motion model is not under test here.
        rig.Skier.enabled = false;
        rig.Game = new GameObject("Game").AddComponent<SkiGame>();
        // The skier has to be assigned before the tick below, so that the controller's first frame
        // already has one to read.
        rig.Game.skier = rig.Skier;
        rig.State.onGameOver += won => rig.GameOvers.Add(won);
        // Uses up the first frame here, so the zeroing of the readings and the forced collection
        // are over before a test sets values of its own.
        rig.Tick(CoreScene.Frame);
        return rig;
    }

    /// <summary>
    /// The reading is input times sensitivity times a multiplier for the source, clamped to 1.5
    /// either way. A sensitivity below 0.25 counts as 0.25: a full key at 0 gives 1 * 0.25 * 1.5 =
    /// 0.375. The mouse is measured from the screen centre and curved, so halfway to the edge reads
    /// 0.75 rather than 0.5. Device tilt of 3 at 0.5 would give 3 and is cut to 1.5. NotSet reads
    /// the device.
    /// </summary>
    public static TheoryData<TiltControl, float, float, float> SteeringCases => new()
    {
        // source, input (mouse: fraction of screen width; axis; device: x in g), sensitivity, reading
        { TiltControl.Mouse, 0.5f, 0.5f, 0f },
        { TiltControl.Mouse, 0f, 0.5f, -1f },
        { TiltControl.Mouse, 1f, 0.5f, 1f },
        { TiltControl.Mouse, 0.25f, 0.5f, -0.75f },
        { TiltControl.Mouse, 0.75f, 0.5f, 0.75f },
        { TiltControl.Mouse, 1f, 1f, 1.5f },
        { TiltControl.Keyboard, 1f, 0.5f, 0.75f },
        { TiltControl.Keyboard, -1f, 0.5f, -0.75f },
        { TiltControl.Keyboard, 1f, 0f, 0.375f },
        { TiltControl.Keyboard, 1f, 1f, 1.5f },
        { TiltControl.Controller, 0.8f, 0.5f, 0.4f },
        { TiltControl.Controller, 1f, 0.1f, 0.25f },
        { TiltControl.Device, 0.5f, 0.5f, 0.5f },
        { TiltControl.Device, 1.5f, 0.5f, 1.5f },
        { TiltControl.Device, 3f, 0.5f, 1.5f },
        { TiltControl.Device, -3f, 0.5f, -1.5f },
        { TiltControl.Device, 1f, 1f, 1.5f },
        { TiltControl.NotSet, 0.5f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void Steering_update_applies_curve_sensitivity_floor_gain_and_clamp(TiltControl source, float input, float sensitivity, float expected)
    {
        var rig = MakeRig();
        var game = rig.Game;
        game.tiltControl = source;
        game.options.SteeringSensitivity = sensitivity;
        Input.SetMousePosition(new Vector2(source == TiltControl.Mouse ? input * Screen.width : 0f, 300f));
        Input.SetSticks(new Vector2(source is TiltControl.Keyboard or TiltControl.Controller ? input : 0f, 0f), Vector2.Zero);
        // For the other sources the accelerometer holds values that would show up in X, Y or Z if
        // the controller read the wrong input.
        Input.SetAcceleration(source is TiltControl.Device or TiltControl.NotSet ? new Vector3(input, -0.2f, -0.9f) : new Vector3(0.7f, 0.1f, 0.1f));

        game.UpdateAccelerometer();

        Assert.Equal(expected, game.AccelerometerReading.X, 5);
        if (source is TiltControl.Device or TiltControl.NotSet)
        {
            // Sensitivity, gain and clamp act on X alone; the device's Y and Z pass through
            // unchanged, while the other sources leave them at zero.
            Assert.Equal(new Vector2(-0.2f, -0.9f), new Vector2(game.AccelerometerReading.Y, game.AccelerometerReading.Z));
        }
        else
        {
            Assert.Equal(0f, game.AccelerometerReading.Y);
            Assert.Equal(0f, game.AccelerometerReading.Z);
        }
    }

    [Fact]
    public void With_mouse_steering_a_held_arrow_key_or_stick_steers_instead_of_the_mouse()
    {
        var rig = MakeRig();
        var game = rig.Game;
        game.tiltControl = TiltControl.Mouse;
        game.options.SteeringSensitivity = 0.5f;
        // The pointer far to the left would steer hard left.
        Input.SetMousePosition(new Vector2(0f, 300f));
        Input.SetKey(Key.Right, true);
        rig.Tick(CoreScene.Frame);
        game.UpdateAccelerometer();
        // The key wins over the pointer and is scaled with the keyboard's multiplier, not the
        // mouse's: 1 * 0.5 * 1.5 = 0.75.
        Assert.Equal(1f * 0.5f * game.accelerometerMultiplierKeyboard, game.AccelerometerReading.X, 5);
        Input.SetKey(Key.Right, false);
        rig.Tick(CoreScene.Frame);
        game.UpdateAccelerometer();
        // With the key released the pointer at x 0 steers again: -1 * 0.5 * 2 = -1.
        Assert.Equal(-1f * 0.5f * game.accelerometerMultiplierMouse, game.AccelerometerReading.X, 5);
        // The key only overrides the reading; the chosen input source must stay as it was.
        Assert.Equal(TiltControl.Mouse, game.tiltControl);
    }

    [Fact]
    public void A_run_started_with_the_pointer_off_centre_goes_straight_until_the_mouse_moves()
    {
        var rig = MakeRig();
        // Stored before play begins, because entering Playing is what loads the input source from
        // the preferences.
        PlayerPrefs.SetInt("TiltControl", (int)TiltControl.Mouse);
        // Where the Play button was clicked or left: right of centre, which would steer hard right.
        Input.SetMousePosition(new Vector2(Screen.width * 0.8f, 300f));
        rig.State.State = PlayerStates.Playing;
        rig.Tick(0.5f);
        rig.Game.UpdateAccelerometer();
        Assert.Equal(TiltControl.Mouse, rig.Game.tiltControl);
        Assert.Equal(0f, rig.Game.AccelerometerReading.X);

        // A start from the keyboard or the pad steers from it meanwhile.
        Input.SetSticks(new Vector2(-1f, 0f), Vector2.Zero);
        rig.Game.UpdateAccelerometer();
        Assert.True(rig.Game.AccelerometerReading.X < 0f);
        Input.SetSticks(Vector2.Zero, Vector2.Zero);

        // The pointer moves left, from 0.8 to 0.75 of the width, yet must steer right: once it has
        // moved, its place relative to the screen centre counts, not the direction of the move.
        Input.SetMousePosition(new Vector2(Screen.width * 0.75f, 300f));
        rig.Game.UpdateAccelerometer();
        Assert.True(rig.Game.AccelerometerReading.X > 0f);

        // Pausing and resuming by a click makes the pointer neutral again.
        rig.State.State = PlayerStates.Paused;
        rig.State.State = PlayerStates.Playing;
        rig.Game.UpdateAccelerometer();
        Assert.Equal(0f, rig.Game.AccelerometerReading.X);
    }

    [Fact]
    public void Held_key_steers_through_the_physics_step_of_a_frame()
    {
        var rig = MakeRig();
        rig.Game.tiltControl = TiltControl.Keyboard;
        Input.SetKey(Key.Right, true);

        // A frame of 0.02 seconds is long enough for a physics step, and that step takes the
        // reading; the test makes no call to UpdateAccelerometer itself.
        rig.Tick(0.02f);

        Assert.Equal(0.75f, rig.Game.AccelerometerReading.X, 5);
        // The raw reading keeps the key's full deflection, before sensitivity and multiplier turn
        // it into 0.75.
        Assert.Equal(1f, rig.Game.accelerometerReadingRaw.X);
    }

    [Fact]
    public void Crash_ends_the_run_after_two_seconds_once_and_pause_holds_the_countdown()
    {
        var rig = MakeRig();
        rig.State.State = PlayerStates.Playing;
        // Set by hand, since the skier component is disabled and cannot crash by itself.
        rig.Skier.crashed = true;

        rig.Tick(0.1f);
        rig.State.State = PlayerStates.Paused;
        // Five paused seconds, well over the countdown, so a countdown that ran on in pause would
        // end the run here.
        for (var i = 0; i < 50; i++) rig.Tick(0.1f);
        Assert.Empty(rig.GameOvers);

        rig.State.State = PlayerStates.Playing;
        // Together with the frame before the pause this makes 1.9 of the 2 seconds, so the run
        // must still be going.
        for (var i = 0; i < 18; i++) rig.Tick(0.1f);
        Assert.Empty(rig.GameOvers);

        // Brings the played time to 2.2 seconds. The extra frames leave room for rounding in the
        // summed 0.1 steps.
        for (var i = 0; i < 3; i++) rig.Tick(0.1f);
        Assert.Single(rig.GameOvers);

        // Still crashed and still playing: no second end.
        for (var i = 0; i < 100; i++) rig.Tick(0.1f);
        Assert.Single(rig.GameOvers);

        // A reset arms the countdown again.
        rig.State.ResetGame();
        Assert.Equal(2f, rig.Game.gameOverMenuCountdown);
        // Set again after the reset, so the second countdown does not depend on what the reset
        // does to the flag.
        rig.Skier.crashed = true;
        for (var i = 0; i < 21; i++) rig.Tick(0.1f);
        Assert.Equal(2, rig.GameOvers.Count);
    }

    [Fact]
    public void Crash_outside_play_does_not_count_down()
    {
        var rig = MakeRig();
        rig.State.State = PlayerStates.GameOver;
        rig.Skier.crashed = true;
        // Three seconds, longer than the whole countdown, which must still stand at its full 2
        // afterwards.
        for (var i = 0; i < 30; i++) rig.Tick(0.1f);
        Assert.Empty(rig.GameOvers);
        Assert.Equal(2f, rig.Game.gameOverMenuCountdown);
    }

    /// <summary>
    /// The distance is cut toward zero, not rounded down: z -7.9 gives -7 and -0.5 gives 0. With a
    /// bonus, 50 + 10.7 gives 60. Without a course, or with the distance switched off, the bonus
    /// alone is the score.
    /// </summary>
    public static TheoryData<bool, bool, int, float, int> ScoreCases => new()
    {
        // course present, include distance, bonus, skier z, score
        { true, true, 0, 123.9f, 123 },
        { true, true, 0, -0.5f, 0 },
        { true, true, 0, -7.9f, -7 },
        { true, true, 50, 10.7f, 60 },
        { true, false, 7, 100f, 7 },
        { false, true, 7, 100f, 7 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void Run_score_is_bonus_plus_truncated_distance(bool withCourse, bool includeDistance, int bonus, float z, int expected)
    {
        var rig = MakeRig(withCourse);
        // The instance is null in the case without a course, since MakeRig destroyed it. The flag
        // is set before the tick that works out the score.
        if (SkiCourse.Instance is not null) SkiCourse.Instance.IncludeScoreDistance = includeDistance;
        rig.Game.ScoreBonus = bonus;
        rig.Skier.transform.position = new Vector3(3f, 1f, z);
        rig.State.State = PlayerStates.Playing;

        rig.Tick(CoreScene.Frame);

        Assert.Equal(expected, rig.Game.score);
        // The score keeper must hold the same number, which shows that the controller passed its
        // score on within the frame.
        Assert.Equal(expected, rig.Score.GetScore());
    }

    [Fact]
    public void Score_is_not_handed_on_outside_play()
    {
        var rig = MakeRig();
        rig.Game.ScoreBonus = 40;
        rig.State.State = PlayerStates.Paused;
        rig.Tick(CoreScene.Frame);
        // The bonus of 40 is set on the controller, but in pause it must not reach the score
        // keeper.
        Assert.Equal(0, rig.Score.GetScore());
    }

    [Fact]
    public void First_play_stores_the_default_sensitivity_and_a_chosen_input_source()
    {
        var rig = MakeRig();
        // The rig's first frame must not write the preference; only the change to Playing may.
        Assert.False(PlayerPrefs.HasKey("TiltSensitivity"));

        rig.State.State = PlayerStates.Playing;

        // No frame runs between the state change and these checks, so the defaults have to be
        // stored by the state change itself.
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("TiltSensitivity"));
        // No accelerometer on the desktop: the mouse is chosen.
        Assert.Equal(TiltControl.Mouse, rig.Game.tiltControl);
        Assert.Equal((int)TiltControl.Mouse, PlayerPrefs.GetInt("TiltControl"));
    }

    [Fact]
    public void Stored_sensitivity_of_zero_still_steers_with_the_floor()
    {
        var rig = MakeRig();
        PlayerPrefs.SetFloat("TiltSensitivity", 0f);
        PlayerPrefs.SetInt("TiltControl", (int)TiltControl.Keyboard);

        rig.State.State = PlayerStates.Playing;
        Input.SetKey(Key.Left, true);
        rig.Tick(0.02f);

        // The option keeps the player's 0; the floor of 0.25 enters only when the reading is
        // worked out: -1 * 0.25 * 1.5 = -0.375.
        Assert.Equal(0f, rig.Game.Options.SteeringSensitivity);
        Assert.Equal(TiltControl.Keyboard, rig.Game.tiltControl);
        Assert.Equal(-0.375f, rig.Game.AccelerometerReading.X, 5);
    }

    [Fact]
    public void Cursor_hides_in_play_unless_ads_run_and_returns_outside_play()
    {
        var rig = MakeRig();
        rig.State.State = PlayerStates.Playing;
        rig.Tick(CoreScene.Frame);
        Assert.False(Cursor.visible);

        rig.State.State = PlayerStates.Paused;
        rig.Tick(CoreScene.Frame);
        Assert.True(Cursor.visible);

        // Set while paused, so that the next start of play already finds ads running and leaves
        // the cursor visible.
        rig.Game.AdsInitialized = true;
        rig.State.State = PlayerStates.Playing;
        rig.Tick(CoreScene.Frame);
        Assert.True(Cursor.visible);
    }

    [Fact]
    public void Full_collection_runs_on_the_first_frame_and_after_a_reset_only_when_the_run_left_garbage()
    {
        // Built without MakeRig, whose tick would already have used up the first-frame collection.
        World.Reset();
        new GameObject("State").AddComponent<PlayerState>();
        var game = new GameObject("Game").AddComponent<SkiGame>();
        Assert.True(game.forceGarbageCollect);
        // The runtime counts generation 2 collections for the whole process, so only the change
        // from this value means anything.
        var collections = GC.CollectionCount(2);

        World.Current.Loop.Tick(CoreScene.Frame);

        Assert.False(game.forceGarbageCollect);
        Assert.True(GC.CollectionCount(2) > collections);

        // A clean run: the reset's collection would be a long frame for nothing.
        PlayerState.Instance!.ResetGame();
        Assert.True(game.forceGarbageCollect);
        collections = GC.CollectionCount(2);
        World.Current.Loop.Tick(CoreScene.Frame);
        // The request is cleared even when no collection is made; otherwise it would stay pending
        // into the run.
        Assert.False(game.forceGarbageCollect);
        Assert.Equal(collections, GC.CollectionCount(2));

        // A run that left garbage gets its collection between runs.
        var garbage = new List<byte[]>();
        // 32 blocks of a sixteenth each come to twice CollectAfterBytes. The list holds them until
        // the loop ends, and clearing it then turns them into garbage.
        for (var i = 0; i < 32; i++) garbage.Add(new byte[SkiGame.CollectAfterBytes / 16]);
        garbage.Clear();
        PlayerState.Instance!.ResetGame();
        collections = GC.CollectionCount(2);
        World.Current.Loop.Tick(CoreScene.Frame);
        Assert.True(GC.CollectionCount(2) > collections);
    }

    [Fact]
    public void Readings_are_zeroed_on_the_first_frame_only()
    {
        // No rig here either, since the first frame itself is under test and the readings must be
        // filled before it.
        World.Reset();
        var game = new GameObject("Game").AddComponent<SkiGame>();
        game.accelerometerReading = new Vector3(1f, 2f, 3f);
        game.accelerometerReadingRaw = new Vector3(1f, 2f, 3f);
        game.tiltControl = TiltControl.Keyboard;
        // No physics step in this frame: only the first-frame zeroing can clear the readings.
        World.Current.Loop.Tick(0.001f);
        Assert.True(game.contentLoaded);
        Assert.Equal(Vector3.Zero, game.accelerometerReading);
        Assert.Equal(Vector3.Zero, game.accelerometerReadingRaw);

        // A value set after the first frame has to survive the next one, or steering would be
        // wiped while playing.
        game.accelerometerReading = new Vector3(1f, 0f, 0f);
        World.Current.Loop.Tick(0.001f);
        Assert.Equal(new Vector3(1f, 0f, 0f), game.accelerometerReading);
    }

    [Fact]
    public void Orientation_locks_for_play_and_rotates_freely_on_pause_and_game_over()
    {
        var rig = MakeRig();
        // Starts from free rotation so that the lock on entering play shows as a change. Each
        // check follows its state change without a tick, so the switch has to happen in the
        // handlers.
        Screen.orientation = ScreenOrientation.AutoRotation;
        rig.State.State = PlayerStates.Playing;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);

        rig.State.PauseGame();
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
        Assert.True(Screen.autorotateToPortrait && Screen.autorotateToPortraitUpsideDown && Screen.autorotateToLandscapeLeft && Screen.autorotateToLandscapeRight);

        rig.State.ResumeGame();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);

        rig.State.GameOver(false);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
    }

    [Fact]
    public void Handlers_come_off_when_the_controller_is_disabled_and_back_when_enabled()
    {
        var rig = MakeRig();
        Assert.True(rig.Game.registered);
        rig.Game.enabled = false;
        Assert.False(rig.Game.registered);
        // Any value other than 2 would do: a reset puts the countdown back to 2, so 0.5 staying
        // put proves that the handler is off.
        rig.Game.gameOverMenuCountdown = 0.5f;
        rig.State.ResetGame();
        Assert.Equal(0.5f, rig.Game.gameOverMenuCountdown);

        rig.Game.enabled = true;
        rig.State.ResetGame();
        Assert.Equal(2f, rig.Game.gameOverMenuCountdown);
    }

    [Fact]
    public void Fresh_options_keep_the_default_sensitivity()
    {
        var options = new Options();
        options.Load();
        // Neither loading nor saving may alter the sensitivity, so it is read after both.
        options.SaveIfDirty();
        Assert.Equal(0.5f, options.SteeringSensitivity);
    }
}
