/*
 * Runs a whole skier inside the small world that SkierRig builds and checks speed, steering,
 * crashing, resetting and jump scoring. Each motion test creates a fresh rig, sets its inputs on
 * the skier or the global Input, advances the loop in 1/60 s frames and reads the skier's public
 * state. Create already ticks until the level has finished loading, so a run starts with a skier
 * that is free to move. The last argument of the numeric asserts is a count of decimals, chosen
 * looser where frame steps blur the value.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SkierMotionTests
{
    /// <summary>
    /// The rows fix two ramps: 2 units/s each second up to 20 (5 s gives 10, 10 s gives 20), and 8
    /// each second up to 40 with speed-up held (2.5 s gives 20). The 12 s row shows that the speed
    /// then holds.
    /// </summary>
    [Theory]
    // speed-up held, seconds, expected speed
    [InlineData(false, 5f, 10f)]
    [InlineData(false, 10f, 20f)]
    [InlineData(false, 12f, 20f)]
    [InlineData(true, 2.5f, 20f)]
    [InlineData(true, 5f, 40f)]
    public void Speed_ramps_to_its_target_on_the_course(bool speedUp, float seconds, float expected)
    {
        var rig = SkierRig.Create();
        rig.Skier.SpeedUp = speedUp;
        rig.Run(seconds);
        Assert.Equal(expected, rig.Skier.skierSpeed, 1);
    }

    /// <summary>
    /// A quarter of the two course targets: 20 / 4 = 5 and 40 / 4 = 10.
    /// </summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 10f)]
    public void Outside_the_course_the_target_is_a_quarter(bool speedUp, float expected)
    {
        var rig = SkierRig.Create(withCourse: false);
        rig.Skier.SpeedUp = speedUp;
        rig.Run(8f);
        Assert.Equal(expected, rig.Skier.skierSpeed, 2);
        Assert.Equal(expected, rig.Skier.SkierSpeedTarget(), 3);
    }

    [Fact]
    public void Releasing_speed_up_at_forty_comes_down_to_twenty_in_two_seconds()
    {
        var rig = SkierRig.Create();
        rig.Skier.SpeedUp = true;
        // Half a second more than the 5 s ramp needs, so the descent starts from a settled 40.
        rig.Run(5.5f);
        Assert.Equal(40f, rig.Skier.skierSpeed, 2);
        rig.Skier.SpeedUp = false;
        rig.Run(1f);
        Assert.Equal(30f, rig.Skier.skierSpeed, 0);
        // Three frames beyond the second second, so that the speed has settled at 20 within two
        // decimals.
        rig.Run(1.05f);
        Assert.Equal(20f, rig.Skier.skierSpeed, 2);
    }

    [Fact]
    public void Full_steering_settles_the_lateral_speed_at_twice_the_downhill_speed()
    {
        var rig = SkierRig.Create();
        rig.Game.tiltControl = TiltControl.Keyboard;
        // Ten seconds bring the speed to its target of 20 before steering starts, so only the
        // direction still changes.
        rig.Run(10f);
        Input.SetKey(Key.Right, true);
        rig.Run(4f);
        var v = rig.Skier.velocity;
        Assert.True(v.Z > 0f);
        // At speed 20 a ratio of 2 means about 17.9 sideways and 8.9 downhill, since 20 / √5 =
        // 8.94.
        Assert.InRange(v.X / v.Z, 1.95f, 2.05f);
        // The speed is still carried whole: the lateral and downhill parts make it up.
        Assert.Equal(rig.Skier.skierSpeed, new Vector2(v.X, v.Z).Length(), 1);
    }

    [Fact]
    public void A_frame_longer_than_a_tenth_is_not_integrated_but_clears_the_closest_enemy()
    {
        var rig = SkierRig.Create();
        rig.Run(2f);
        var before = rig.Skier.position;
        var speed = rig.Skier.skierSpeed;
        // A value other than NoEnemy, so the assert below proves that the skipped frame still
        // cleared it.
        rig.Skier.ClosestEnemy = 12f;
        rig.Tick(0.15f);
        Assert.Equal(before, rig.Skier.position);
        Assert.Equal(speed, rig.Skier.skierSpeed);
        Assert.Equal(Downhill.Game.Skiers.Skier.NoEnemy, rig.Skier.ClosestEnemy);
    }

    [Fact]
    public void A_crashed_skier_freezes_until_the_reset()
    {
        var rig = SkierRig.Create();
        rig.Run(2f);
        var changes = new List<bool>();
        rig.Skier.onCrashedChanged += c => changes.Add(c);
        var marker = new GameObject("Tree");
        marker.AddComponent<SkierHit>();
        var collider = marker.AddComponent<Engine.Physics.BoxCollider>();
        // Called directly with a collider that carries a SkierHit, so no physical contact is
        // needed to crash.
        rig.Skier.Hit(collider);
        var frozen = rig.Skier.position;
        rig.Run(1f);
        Assert.True(rig.Skier.crashed);
        Assert.Equal(frozen, rig.Skier.position);
        rig.Skier.ResetGame();
        // Exactly two events in this order: the second spent frozen must not raise the crash
        // again.
        Assert.Equal(new[] { true, false }, changes);
        Assert.Equal(rig.Skier.positionReset, rig.Skier.position);
        Assert.Equal(0f, rig.Skier.skierSpeed);
    }

    [Fact]
    public void Outside_playing_the_skier_stands_still()
    {
        var rig = SkierRig.Create(playing: false);
        rig.Run(1f);
        Assert.Equal(0f, rig.Skier.skierSpeed);
        Assert.Equal(rig.Skier.positionReset, rig.Skier.position);
    }

    [Fact]
    public void A_flight_scores_its_distance_and_air_time_on_landing()
    {
        Assert.Equal(83, Downhill.Game.Skiers.Skier.JumpPoints(23.7f, 1.2f));
        Assert.Equal(0, Downhill.Game.Skiers.Skier.JumpPoints(0.4f, 0.019f));
    }

    [Fact]
    public void Leaving_a_ledge_flies_and_the_landing_pays_points_in_green()
    {
        var rig = SkierRig.Create();
        // A plateau 3 units high that ends at z = 60: the skier runs off it and lands below.
        var plateau = new GameObject("Plateau") { layer = 21 };
        var box = plateau.AddComponent<Engine.Physics.BoxCollider>();
        box.size = new Vector3(200f, 3f, 80f);
        plateau.transform.position = new Vector3(0f, 1.5f, 20f);
        // The reset point is lifted to the plateau's top, and ResetGame moves the skier there
        // before the run.
        rig.Skier.positionReset = new Vector3(0f, 3f, 0f);
        rig.Skier.ResetGame();
        rig.Skier.SpeedUp = true;
        var sawAir = false;
        // Ends at the first points shown, or after 600 frames (10 s) if the skier never lands.
        for (var i = 0; i < 600 && rig.Points.Shown.Count == 0; i++)
        {
            rig.Tick();
            // Accumulated, because the skier is down again by the time the loop ends.
            sawAir |= rig.Skier.InAir;
        }
        Assert.True(sawAir);
        Assert.Single(rig.Points.Shown);
        Assert.True(rig.Points.Shown[0] > 10);
        Assert.Equal(rig.Points.Shown[0], rig.Game.ScoreBonus);
        Assert.Equal(1, rig.Skier.jumps);
    }
}
