/*
 * Checks how an obstacle reacts to being hit: how hard it shakes, when a new hit counts, when it
 * may be disabled and how points are paid. Make places a trigger at the origin and a kinematic
 * body, and the nested Rig drives that body through it at a set speed, so the hits come from real
 * trigger contacts. MoveAway has to come between two runs, because the body must leave the trigger
 * before it can enter again. The points test skips physics and calls the skier's Hit directly.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SkierHitTests
{
    private const float Frame = 1f / 60f;

    /// <summary>An obstacle trigger at the origin and a kinematic body that can be run into it at a chosen speed.</summary>
    private sealed class Rig
    {
        public SkierHit Hit = null!;
        public Rigidbody Body = null!;

        public void RunInto(float speed)
        {
            // Start clear of the obstacle, then move one step's worth per physics step through it.
            Body.transform.position = new Vector3(0f, 0f, -3f);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            Body.transform.position = new Vector3(0f, 0f, -3f + speed * Time.fixedDeltaTime);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
            // The run stops once the body's centre reaches the obstacle's centre, by when its
            // sphere is well inside the trigger. The limit of 200 steps ends the loop if the speed
            // is too low to get there.
            for (var i = 0; i < 200 && Body.transform.position.Z < 0f; i++)
            {
                Body.transform.position += new Vector3(0f, 0f, speed * Time.fixedDeltaTime);
                World.Current.Loop.Tick(Time.fixedDeltaTime);
            }
        }

        public void MoveAway()
        {
            Body.transform.position = new Vector3(0f, 0f, -30f);
            World.Current.Loop.Tick(Time.fixedDeltaTime);
        }
    }

    private static Rig Make()
    {
        World.Reset();
        var rig = new Rig();
        var obstacle = new GameObject("Tree");
        var trigger = obstacle.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1f, 2f, 1f);
        rig.Hit = obstacle.AddComponent<SkierHit>();
        var mover = new GameObject("Body");
        mover.transform.position = new Vector3(0f, 0f, -30f);
        var sphere = mover.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        rig.Body = mover.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts do not move it and its speed comes from the position
        // steps alone.
        rig.Body.isKinematic = true;
        World.Current.Loop.Tick(Frame);
        return rig;
    }

    [Fact]
    public void A_hit_writes_no_log_lines_unless_the_log_is_verbose()
    {
        var rig = Make();
        rig.RunInto(20f);

        Assert.True(rig.Hit.Hit);
        Assert.Empty(Log.Memory.Entries);
    }

    /// <summary>
    /// The rows fit speed / 40 clamped to 1, times 5 degrees: 20 gives 0.5 and 2.5 degrees, while
    /// 60 would give 1.5, is clamped to 1 and gives 5.
    /// </summary>
    [Theory]
    // speed, clamped speed, amplitude
    [InlineData(20f, 0.5f, 2.5f)]
    [InlineData(60f, 1f, 5f)]
    public void A_body_running_in_shakes_the_item_by_its_clamped_speed(float speed, float clamped, float degrees)
    {
        var rig = Make();
        // The contact lines are debug detail: written only when the log is verbose.
        Log.Verbose = true;
        rig.RunInto(speed);
        Assert.True(rig.Hit.Hit);
        Assert.Equal(speed, rig.Hit.hitSpeed, 0);
        Assert.True(Log.Memory.Contains("OnTriggerEnter: name = Body"));
        // Formatted with the invariant culture so that 0.5 is searched for with a point, whatever
        // the machine's locale.
        Assert.True(Log.Memory.Contains("OnHit: clampedSpeed = " + clamped.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The range reaches slightly below the full amplitude because the shake may already have
        // begun to die down.
        Assert.InRange(rig.Hit.currentDegrees, degrees - 0.2f, degrees);
    }

    [Fact]
    public void A_slower_body_during_a_hit_is_ignored_and_a_faster_one_restarts_it()
    {
        var rig = Make();
        rig.RunInto(20f);
        // The obstacle is still shaking from the first hit when the slower body comes in, as its
        // timeout has not run out.
        rig.MoveAway();
        rig.RunInto(10f);
        Assert.Equal(20f, rig.Hit.hitSpeed, 0);
        rig.MoveAway();
        rig.RunInto(30f);
        Assert.Equal(30f, rig.Hit.hitSpeed, 0);
        // A speed of 30 gives 0.75 of 5 degrees, so 3.75 is the most it can shake.
        Assert.InRange(rig.Hit.currentDegrees, 3.5f, 3.75f);
        // The remaining time is nearly full again, which shows that the faster hit restarted the
        // countdown.
        Assert.True(rig.Hit.hitTimeout > 1.8f);
    }

    [Fact]
    public void Mark_for_disable_waits_for_the_hit_to_end_and_leaves_the_item_at_rest()
    {
        var rig = Make();
        rig.RunInto(20f);
        rig.MoveAway();
        // Disabling is only requested here; the component stays enabled so that it can finish the
        // shake.
        rig.Hit.MarkForDisable();
        Assert.True(rig.Hit.enabled);
        // 130 frames are about 2.2 seconds, enough for the hit to run out.
        for (var i = 0; i < 130; i++) World.Current.Loop.Tick(Frame);
        Assert.False(rig.Hit.enabled);
        Assert.False(rig.Hit.disableWhenDone);
        Assert.Equal(Quaternion.Identity, rig.Hit.transform.localRotation);
        Assert.Equal(0f, rig.Hit.hitTimeout);
    }

    [Fact]
    public void A_points_item_pays_once_per_hit_cycle()
    {
        var skierRig = SkierRig.Create();
        skierRig.Run(10f);
        // Made from a template, as the item sets make them, so the configured points are kept when it wakes.
        var item = GameObject.Instantiate(new ObjectTemplate("Bonus", () =>
        {
            var go = new GameObject("Bonus");
            var configured = go.AddComponent<SkierHit>();
            configured.skierCrash = false;
            configured.scoreOnHit = 50f;
            configured.scoreMultiplyWithVelocity = true;
            go.AddComponent<BoxCollider>();
            return go;
        }));
        var hit = item.GetComponent<SkierHit>()!;
        var collider = item.GetComponent<BoxCollider>()!;
        // Points are multiplied by speed: 50 * 20 = 1000 for a hit.
        skierRig.Skier.velocity = new Vector3(0f, 0f, 20f);
        // Two calls in a row stand for repeated contact within one hit; the second must pay
        // nothing.
        skierRig.Skier.Hit(collider);
        skierRig.Skier.Hit(collider);
        Assert.Equal(1000, skierRig.Game.ScoreBonus);
        Assert.Equal(new[] { 1000 }, skierRig.Points.Shown);
        Assert.False(skierRig.Skier.crashed);
        // Ending the shake opens a new cycle, so the same item pays another 1000.
        hit.ResetShake();
        skierRig.Skier.Hit(collider);
        Assert.Equal(2000, skierRig.Game.ScoreBonus);
    }
}
