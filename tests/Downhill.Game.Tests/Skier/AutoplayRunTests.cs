/*
 * Lets the autoplay driver ski level 1 of the first scene, once for a full minute and once into a
 * forced crash followed by a reset. Boot does what both tests share: it launches, waits for the
 * course, adds a driver wired to the game and sets the state to Playing. From then on the tests
 * only run frames and read the skier, the score and the game-over event. Frames have a fixed
 * length, so waits given in seconds are exact counts of frames.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

/// <summary>The real playing scene, booted headless, skied by the built-in pilot.</summary>
public class AutoplayRunTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Current.Loop.Tick(Frame);
    }

    private static (SkiGame game, AutoplayDriver driver) Boot()
    {
        World.Reset();
        // Without the launch's autoplay the screens wait for the player; the test plays their part.
        GameLaunch.Start(new LaunchOptions { Scene = 1, Level = 1, Headless = true });
        // Waits at most 1200 frames, or 20 seconds. The pattern also counts a missing PlayerLevel
        // as not ready, so the loop goes on until the level exists and has finished loading.
        for (var i = 0; i < 1200 && (World.Current.Scenes.activeScene.name != "Level_01" || PlayerLevel.Instance is not { Loading: false }); i++) Frames(1);
        Frames(30);
        Assert.Equal("Level_01", World.Current.Scenes.activeScene.name);
        var game = SkiGame.Instance!;
        var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver.game = game;
        Assert.NotNull(game.skier);
        Assert.NotNull(driver);
        // Set last, when the driver already has its game, so the run starts with the pilot in
        // control.
        PlayerState.Instance!.State = PlayerStates.Playing;
        return (game, driver);
    }

    [Fact]
    public void The_pilot_skis_an_easy_level_for_a_minute_and_the_score_grows()
    {
        var (game, _) = Boot();
        var skier = game.skier!;
        var start = skier.position;
        var near = "";
        // Serves only the failure message. On a crash it lists the colliders, triggers included,
        // within 2.5 units of a point one unit above the skier, together with position and speed.
        skier.onCrashedChanged += c =>
        {
            if (!c) return;
            var buffer = new Downhill.Engine.Physics.Collider[16];
            var n = Downhill.Engine.Physics.Physics.OverlapSphere(skier.transform.position + new System.Numerics.Vector3(0, 1, 0), 2.5f, buffer, -1, Downhill.Engine.Physics.QueryTriggerInteraction.Collide);
            for (var i = 0; i < n; i++) near += buffer[i].gameObject.name + "@" + buffer[i].transform.position + "(" + buffer[i].GetType().Name + ") ";
            near += " skier " + skier.position + " v " + skier.velocity;
        };
        Frames(60 * 60);
        Assert.False(skier.crashed, "crashed at z = " + skier.position.Z + " near " + near);
        // 3600 frames are 60 seconds, so passing 900 units needs an average of more than 15 units
        // a second; a skier that stops or gets stuck on the way fails.
        Assert.True(skier.position.Z - start.Z > 900f, $"only reached z = {skier.position.Z}, speed {skier.skierSpeed}, state {PlayerState.Instance!.State}, loading {PlayerLevel.Instance!.Loading}, inside {Downhill.Game.Course.SkiCourse.Instance?.InsideCourse(skier.position.X, skier.position.Z)}");
        // The controller scores before the skier moves in a frame, so allow one frame of travel.
        Assert.True(game.score >= (int)skier.position.Z - 1, $"score {game.score} at z {skier.position.Z}");
        Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Take(3)));
    }

    [Fact]
    public void A_forced_crash_ends_the_run_two_seconds_later_and_a_reset_starts_again()
    {
        var (game, driver) = Boot();
        var skier = game.skier!;
        var overs = new List<bool>();
        PlayerState.Instance!.onGameOver += won => overs.Add(won);
        // The loop below allows 600 frames, ten seconds, for a crash asked for after five, and
        // stops on the frame where it happens so the timing that follows starts there.
        driver.crashAfterSeconds = 5f;
        for (var i = 0; i < 600 && !skier.crashed; i++) Frames(1);
        Assert.True(skier.crashed);
        // In a crash the skier's object is switched off and the ragdoll takes its place; the reset
        // has to swap them back.
        Assert.False(skier.gameObject.activeSelf);
        Assert.True(skier.simpleRagdoll_SR!.ragdoll!.activeSelf);
        // One second after the crash the run must not be over yet. Another 70 frames make 130 in
        // all, about 2.17 seconds, just past the two-second delay.
        Frames(60);
        Assert.Empty(overs);
        Frames(70);
        Assert.Single(overs);

        // Cleared before the reset because the second run is expected to go on without a crash.
        driver.crashAfterSeconds = 0f;
        PlayerState.Instance.ResetGame();
        Assert.False(skier.crashed);
        Assert.True(skier.gameObject.activeSelf);
        Assert.False(skier.simpleRagdoll_SR.ragdoll.activeSelf);
        Assert.Equal(skier.positionReset, skier.position);
        // The game-over screen took the state; starting again puts the run's screen back.
        PlayerState.Instance.State = PlayerStates.Playing;
        // The course grows its adding line again after a reset; the skier waits for it.
        for (var i = 0; i < 600 && PlayerLevel.Instance!.Loading; i++) Frames(1);
        Frames(120);
        Assert.True(skier.position.Z > skier.positionReset.Z + 5f, $"z {skier.position.Z} state {PlayerState.Instance.State} loading {PlayerLevel.Instance!.Loading} speed {skier.skierSpeed} crashed {skier.crashed} active {skier.isActiveAndEnabled}");
        // Still one entry: neither the reset nor the new run may report a second game over.
        Assert.Single(overs);
    }
}
