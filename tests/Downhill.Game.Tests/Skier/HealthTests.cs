/*
 * Checks how an enemy loses health, dies, recovers and leaves a scorch mark. Enemy builds an
 * object with a box collider, a Health component and a SignalCounter that receives its damage and
 * death signals, so the tests can compare the state with the number of signals sent. Damage is
 * given by message or by direct call, and Run lets game time pass for whatever depends on it.
 * Health also switches its own enabled flag, and the tests follow that as closely as the health
 * value.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Messaging;
using Downhill.Engine.Physics;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public sealed class HealthTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The test framework creates a new instance for every test case, so each theory row also
    /// starts in an empty world.
    /// </summary>
    public HealthTests() => World.Reset();

    /// <summary>
    /// OnSignal is what a damage signal added without a name calls; the death signal names OnDie
    /// explicitly.
    /// </summary>
    private sealed class SignalCounter : Component
    {
        public int damaged;
        public int died;
        public void OnSignal() => damaged++;
        public void OnDie() => died++;
    }

    /// <summary>
    /// The fields are set inside the template's factory, and callers read enabled and scorchMark
    /// straight after it returns, without a tick. The counter is filled in by that same factory,
    /// which is why it can be returned as not null.
    /// </summary>
    private static (Health health, SignalCounter counter) Enemy(float regenerateSpeed = 0f, ObjectTemplate? scorch = null)
    {
        SignalCounter? counter = null;
        var root = GameObject.Instantiate(new ObjectTemplate("Enemy", () =>
        {
            var go = new GameObject("Enemy");
            go.transform.position = new Vector3(3f, 5f, 40f);
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
            counter = go.AddComponent<SignalCounter>();
            var h = go.AddComponent<Health>();
            h.regenerateSpeed = regenerateSpeed;
            h.scorchMarkTemplate = scorch;
            h.damageSignals.Add(go);
            h.dieSignals.Add(go, "OnDie");
            return go;
        }));
        return (root.GetComponent<Health>()!, counter!);
    }

    /// <summary>
    /// Adds up frame times until the total reaches the given seconds. Float rounding can shift the
    /// end by a tick, so tests that use it allow some play around a boundary.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) World.Current.Loop.Tick(Frame);
    }

    [Fact]
    public void Four_hits_of_30_bring_a_default_enemy_down_and_later_hits_are_ignored()
    {
        var (health, counter) = Enemy();
        var seen = new List<(float, bool)>();
        // Health goes 100, 70, 40, 10 and then stops at 0 rather than -20. The fatal hit still
        // sends a damage signal, the fifth sends nothing, hence four damage signals and one death.
        for (var i = 0; i < 5; i++)
        {
            health.gameObject.SendMessage("ApplyDamage", 30f, SendMessageOptions.DontRequireReceiver);
            seen.Add((health.health, health.dead));
        }
        Run(0.1f);

        Assert.Equal(new List<(float, bool)> { (70f, false), (40f, false), (10f, false), (0f, true), (0f, true) }, seen);
        Assert.Equal((4, 1), (counter.damaged, counter.died));
        Assert.False(health.enabled);
    }

    /// <summary>
    /// The first three rows give amounts that are not above zero, NaN among them; the last gives a
    /// normal amount to an invincible enemy. None may change the health or send a signal.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, -5f)]
    [InlineData(false, float.NaN)]
    [InlineData(true, 30f)]
    public void Invincible_enemies_and_amounts_that_are_not_positive_take_no_damage(bool invincible, float amount)
    {
        var (health, counter) = Enemy();
        health.invincible = invincible;
        health.OnDamage(amount, Vector3.Zero);
        Assert.Equal((100f, false, 0), (health.health, health.dead, counter.damaged));
    }

    [Fact]
    public void Regeneration_pays_five_a_second_from_about_three_seconds_after_the_hit_up_to_full_health()
    {
        var (health, _) = Enemy(regenerateSpeed: 5f);
        // The component is off at full health, and a hit switches it on so that it can count the
        // delay and pay health back.
        Assert.False(health.enabled);
        Run(0.5f);
        health.ApplyDamage(50f);
        Assert.True(health.enabled);

        var bySecond = new List<float>();
        // Losing 50 at 5 a second takes ten seconds to win back, plus about three of delay, so 16
        // seconds leave time to see it stop at full.
        for (var s = 0; s < 16; s++)
        {
            Run(1f);
            bySecond.Add(health.health);
        }

        // Nothing in the first three seconds; then 5 a second; it stops at full and switches itself off.
        Assert.Equal(new[] { 50f, 50f }, bySecond.Take(2));
        Assert.InRange(bySecond[2], 50f, 55f);
        Assert.InRange(bySecond[3], 55f, 60f);
        // Each second must bring exactly 5 or nothing, which rules out a different rate as well as
        // any loss.
        for (var i = 1; i < bySecond.Count; i++) Assert.Contains(bySecond[i] - bySecond[i - 1], new[] { 0f, 5f });
        Assert.Equal(100f, bySecond[^1]);
        Assert.False(health.enabled);
    }

    [Fact]
    public void Death_lays_the_scorch_mark_just_above_the_bottom_of_the_collider_with_a_quarter_turn_at_most()
    {
        var mark = new ObjectTemplate("Scorch", () => new GameObject("Scorch"));
        var (health, _) = Enemy(scorch: mark);
        var scorch = health.scorchMark!;
        // The mark already exists while the enemy lives, but stays hidden until death shows it.
        Assert.False(scorch.activeSelf);

        health.OnDamage(200f, Vector3.Zero);

        Assert.True(scorch.activeSelf);
        // The box is 2 high and centred at y = 5, so its bottom is at 4 and the mark lies 0.1
        // above that.
        Assert.Equal(new Vector3(3f, 4.1f, 40f), scorch.transform.position);
        // Takes the turning angle from the quaternion's W: a quarter turn has W of about 0.707,
        // which gives 90 degrees. Abs treats a quaternion and its negative as the same turn, and
        // Clamp keeps a rounded value above 1 from making Acos return NaN.
        var yaw = 2f * MathF.Acos(Math.Clamp(MathF.Abs(scorch.transform.rotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(yaw, 0f, 90.01f);
    }
}
