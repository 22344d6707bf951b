/*
 * Checks how the chasing enemies choose their speed, target point and animation clip. The speed
 * rules are static ChaseSpeed functions and are called with plain numbers, without a world. The
 * other tests reset the world, build a skier with SkierAt and enemies with Chaser or from a
 * template, and tick so that the enemies start and see the skier. They then change one condition,
 * such as a crash or a death, and check the response after further ticks.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;
using Downhill.Game.Enemies;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Enemies;

public class EnemyKindsTests
{
    private const float Frame = 1f / 60f;

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    [Theory]
    // A bear 50 behind a skier at 20 with root speed 6 wants min(24, 40) / 6 * 5 = 20 and climbs 2 a frame.
    [InlineData(1f, true, 50f, 20f, 6f, 1f, 3f)]
    [InlineData(19f, true, 50f, 20f, 6f, 1f, 20f)]
    // Falling toward what it wants goes at most 0.5 a frame.
    [InlineData(30f, true, 50f, 20f, 6f, 1f, 29.5f)]
    // The skier uphill: down to the floor, 1 for the bear, 2 for the wolf, never below it.
    [InlineData(5f, false, 50f, 20f, 6f, 1f, 4.5f)]
    [InlineData(2.2f, false, 50f, 20f, 8f, 2f, 2f)]
    [InlineData(1f, false, 50f, 20f, 8f, 2f, 2f)]
    public void Speed_matching_follows_the_skier_by_the_per_frame_steps(float speed, bool skierAhead, float distance, float skierSpeed, float rootSpeed, float floor, float expected)
    {
        // Starting at zero keeps the boost of 5 in force for each row. The steps are clamped: 19 +
        // 2 stops at the wanted 20, 2.2 - 0.5 stops at the floor of 2, and a speed of 1 already
        // below that floor is lifted to 2.
        var runTime = 0f;
        var next = ChaseSpeed.Match(speed, ref runTime, skierAhead, distance, skierSpeed, 40f, rootSpeed, floor, 5f, 10f, 2f, 0.5f, Frame);
        Assert.Equal(expected, next, 4);
    }

    [Fact]
    public void After_the_catch_up_time_the_boost_gives_way_to_0_9()
    {
        var runTime = 5.1f;
        // 0.9 * 24 / 6 = 3.6, reached from 3 in one step.
        var next = ChaseSpeed.Match(3f, ref runTime, true, 50f, 20f, 40f, 6f, 1f, 5f, 10f, 2f, 0.5f, Frame);
        Assert.Equal(3.6f, next, 4);
        // Once the catch-up time is over the clock stops counting, so the value comes back
        // unchanged.
        Assert.Equal(5.1f, runTime);
    }

    [Theory]
    // A tiger 40 uphill of a skier at 20 with root speed 8 wants 25 and rises by 5 a frame.
    [InlineData(1f, 40f, 6f)]
    [InlineData(24f, 40f, 25f)]
    // Within 30 it wants 5 and drops to it at once.
    [InlineData(25f, 20f, 5f)]
    public void The_tiger_sprints_while_far_and_drops_to_twice_the_skier_close_in(float speed, float distance, float expected)
    {
        // Tracing the rows: 1 + 5 = 6; 24 + 5 would be 29 but stops at the wanted 25; at distance
        // 20 the result is 2 * 20 / 8 = 5 at once, with no gradual fall from 25.
        Assert.Equal(expected, ChaseSpeed.Tiger(speed, true, distance, 20f, 8f, EnemyTiger.NearFactor), 4);
    }

    [Fact]
    public void A_tiger_with_the_skier_behind_and_close_eases_back_to_playback_1()
    {
        // With the skier not ahead, playback falls by 1 per call and stops at 1: 3.5 becomes 2.5,
        // while 1.5 becomes 1 and not 0.5.
        Assert.Equal(2.5f, ChaseSpeed.Tiger(3.5f, false, 50f, 20f, 8f, EnemyTiger.NearFactor), 4);
        Assert.Equal(1f, ChaseSpeed.Tiger(1.5f, false, 50f, 20f, 8f, EnemyTiger.NearFactor), 4);
    }

    /// <summary>
    /// Links game and skier in both directions by hand, since no scene does it here. The position
    /// is set before the Skier component is added, so the component starts from the right place.
    /// </summary>
    private static Skier SkierAt(Vector3 position)
    {
        var game = new GameObject("Game").AddComponent<SkiGame>();
        var skierObject = new GameObject("Skier");
        skierObject.transform.position = position;
        var skier = skierObject.AddComponent<Skier>();
        game.skier = skier;
        skier.game = game;
        return skier;
    }

    /// <summary>
    /// Sets the position before adding components, and adds SkierHit before the enemy component;
    /// the crash test later reaches that hit through the enemy's skierHit.
    /// </summary>
    private static T Chaser<T>(Vector3 position) where T : EnemyBase, new()
    {
        var go = new GameObject(typeof(T).Name) { tag = EnemyBase.TagEnemy };
        go.transform.position = position;
        go.AddComponent<SkierHit>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void Only_the_enemy_whose_own_contact_crashed_the_skier_attacks_the_others_react()
    {
        World.Reset();
        var skier = SkierAt(Vector3.Zero);
        var culprit = Chaser<EnemyBear>(new Vector3(2f, 0f, -2f));
        var bystander = Chaser<EnemyBear>(new Vector3(-6f, 0f, -10f));
        var wolf = Chaser<EnemyWolf>(new Vector3(8f, 0f, -20f));
        Tick();
        // Forces a common starting clip, so the outcome does not depend on how far each
        // introduction has got.
        foreach (var e in new EnemyBase[] { culprit, bystander, wolf }) e.currentAnimation = EnemyClips.Chase;
        skier.crashed = true;
        // The crash flag is shared by all enemies through the skier; a running hit timeout on its
        // own SkierHit is what singles out the culprit.
        culprit.skierHit!.hitTimeout = 1f;

        Tick();

        // Any of the attack clips is accepted, because the test does not fix which one is chosen.
        Assert.InRange(culprit.currentAnimation, EnemyClips.Attack1, EnemyClips.Attack3);
        Assert.Equal(EnemyClips.Reaction, bystander.currentAnimation);
        Assert.Equal(EnemyClips.Reaction, wolf.currentAnimation);
        // Once down, everyone heads for a point 200 below the fallen skier.
        Assert.Equal(200f, culprit.targetPosition.Z, 3);
    }

    [Theory]
    [InlineData("bear", 79f, true)]
    [InlineData("bear", 81f, false)]
    [InlineData("wolf", 99f, true)]
    [InlineData("wolf", 101f, false)]
    [InlineData("tiger", 900f, true)]
    public void An_enemy_beyond_its_chase_gate_never_starts_its_introduction(string kind, float distance, bool starts)
    {
        World.Reset();
        var skier = SkierAt(new Vector3(0f, 0f, distance));
        EnemyBase enemy = kind switch
        {
            "bear" => Chaser<EnemyBear>(Vector3.Zero),
            "wolf" => Chaser<EnemyWolf>(Vector3.Zero),
            _ => Chaser<EnemyTiger>(Vector3.Zero),
        };
        Tick(3);

        Assert.Equal(starts, enemy.currentAnimation != EnemyClips.Rest);
        // An enemy outside its gate must still report its distance to the skier. The slack of 0.01
        // covers rounding, and one that has started may already be closer.
        Assert.True(skier.ClosestEnemy <= distance + 0.01f);
    }

    [Fact]
    public void The_wolf_runs_at_a_point_ahead_of_the_skier_by_half_the_distance()
    {
        World.Reset();
        SkierAt(new Vector3(0f, 0f, 40f));
        var wolf = Chaser<EnemyWolf>(Vector3.Zero);
        Tick();
        // The skier is 40 away, so the lead is 20 and the target lies at 40 + 20 = 60.
        Assert.Equal(60f, wolf.targetPosition.Z, 2);
    }

    [Fact]
    public void A_dead_animal_plays_its_death_and_the_skier_stops_aiming_at_it()
    {
        World.Reset();
        var skier = SkierAt(new Vector3(0f, 0f, 20f));
        var bear = Chaser<EnemyBear>(Vector3.Zero);
        var health = bear.gameObject.AddComponent<Health>();
        // Health announces a death by calling the named method on each registered object; without
        // this entry the bear would not be told.
        health.dieSignals.Add(bear.gameObject, "OnDie");
        Tick();
        // Health was added after the enemy component, so the reference is assigned by hand.
        bear.health = health;
        skier.SetTarget(bear.transform);

        // Four hits add up to 120 damage, which uses up the health.
        for (var i = 0; i < 4; i++) health.ApplyDamage(30f);
        Tick(2);

        Assert.True(health.dead);
        Assert.Equal(EnemyClips.Death, bear.currentAnimation);
        Assert.Null(skier.target);
    }

    [Fact]
    public void The_trooper_flinches_through_its_layered_clips_and_moves_on_when_the_flinch_has_played()
    {
        World.Reset();
        new GameObject("Level").AddComponent<PlayerLevel>().loadingPogress = 1f;
        var ground = new GameObject("Ground") { layer = 21 };
        var box = ground.AddComponent<Engine.Physics.BoxCollider>();
        box.size = new Vector3(400f, 2f, 400f);
        box.center = new Vector3(0f, -1f, 0f);
        var skier = SkierAt(new Vector3(0f, 0f, 30f));
        // Built from the real template, unlike the animals above, because the test depends on the
        // trooper's own clips and animation layers.
        var trooper = GameObject.Instantiate(Downhill.Game.Scenes.Templates.EnemyTemplates.SciFiCharacter).GetComponent<EnemySciFiCharacter>()!;
        Tick(2);
        Assert.Equal(EnemyClips.Chase, trooper.currentAnimation);
        Assert.Same(trooper._Run, trooper._AnimationLayer!.Layers[0].CurrentState!.clip);

        skier.crashed = true;
        Tick();
        Assert.Equal(EnemyClips.Reaction, trooper.currentAnimation);
        Assert.False(trooper.AnimationStopped);

        // The flinch lasts 0.8 s; its end event lets the trooper run or walk on.
        Tick(70);
        // Seventy frames are about 1.17 s, well past the 0.8 s flinch, so its end event has fired.
        // Either following clip is accepted.
        Assert.True(trooper.postAttack);
        Assert.Contains(trooper.currentAnimation, new[] { EnemyClips.Chase, EnemyClips.PostAttackMove });
    }
}
