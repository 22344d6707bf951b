using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Enemies;
using Downhill.Game.Skiers;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Enemies;

/// <summary>End to end, headless: the real scenes from the level table, played by the built-in pilot.</summary>
public class EnemyRunTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Current.Loop.Tick(Frame);
    }

    private static void Boot(int scene, int level, int seed)
    {
        World.Reset();
        Rng.Seed(seed);
        PlayerPrefs.SetInt(Instructions.keyName, (int)InstructionStep.Complete);
        GameLaunch.Start(new LaunchOptions { Scene = scene, Level = level, Headless = true, TestMode = true, Autoplay = true });
        for (var i = 0; i < 1200 && PlayerState.Instance?.State != PlayerStates.Playing; i++) Frames(1);
        Assert.Equal(PlayerStates.Playing, PlayerState.Instance?.State);
    }

    [Fact]
    public void On_a_level_with_bears_the_skier_shoots_one_dead()
    {
        var bears = Downhill.Game.Scenes.LevelTable.Get(3, 9)!;
        Assert.NotNull(bears.ItemSet("Bears"));
        Boot(3, 9, seed: 11);
        var stats = EnemyStatistics.Instance!;
        for (var i = 0; i < 9000 && stats.enemiesKilled == 0; i++) Frames(1);

        Assert.True(stats.enemiesSpawned > 0, "no bear came");
        Assert.True(stats.enemiesKilled >= 1, $"no bear was shot dead: {stats.enemiesSpawned} spawned");
        // The dead one no longer holds the skier's aim.
        var target = SkiGame.Instance!.skier!.target;
        Assert.True(target is null || target.gameObject.GetComponentInParent<Health>()?.dead != true);
    }

    /// <summary>Holds the steering hard left, after the game controller and in place of the pilot.</summary>
    private sealed class SteerLeft : Component
    {
        public SkiGame? game;

        protected override void FixedUpdate() => Steer();

        protected override void Update() => Steer();

        private void Steer()
        {
            if (game is not null) game.accelerometerReading.X = -SkiGame.SteeringLimit;
        }
    }

    [Theory]
    [InlineData(1)]     // height-field tiles
    [InlineData(2)]     // mesh ground
    public void A_run_steered_off_the_course_ends_when_the_tigers_catch_the_skier(int scene)
    {
        Boot(scene, 1, seed: 5);
        var game = SkiGame.Instance!;
        var skier = game.skier!;
        GameObject.FindObjectOfType<AutoplayDriver>()!.enabled = false;
        new GameObject("SteerLeft").AddComponent<SteerLeft>().game = game;
        var edge = WorldEdge.Instance!;
        var minX = float.PositiveInfinity;
        for (var i = 0; i < 60 * 90 && !skier.crashed; i++)
        {
            Frames(1);
            minX = MathF.Min(minX, skier.position.X);
        }

        Assert.True(skier.crashed, $"the run did not end: skier at {skier.position}");
        Assert.Equal(CrashCause.Tiger, skier.crashCause);
        Assert.True(EnemyStatistics.Instance!.outOfBoundsSeconds > 0f);
        Assert.True(minX >= edge.left, $"the skier got past the world's edge: {minX}");
        // The ground covered out there earned nothing.
        Assert.True(game.offCourseDistance > 0f);
        Assert.Equal(game.ScoreBonus + (int)(skier.transform.position.Z - game.offCourseDistance), game.score);
        // The tigers ran on the ground's walkable grid all the way, on either kind of ground.
        Assert.True(World.Current.Navigation.Grids.Count > 0);
        Assert.Equal(0, World.Current.Navigation.OffGridFrames);
    }
}
