/*
 * Exercises EnemyBase: obstacle avoidance, health and animation state after a respawn or reset,
 * and movement by root motion. Every test resets the static World first, so that nothing from
 * another test is left in the scene, then builds its objects in code and ticks the loop to let
 * them start. After that it either writes fields and calls one update method directly, or lets
 * further ticks do the work. Fields are set after the first tick, so start-up cannot overwrite the
 * values under test.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Animation;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Game.Core;
using Downhill.Game.Enemies;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Enemies;

public class EnemyBaseTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Advances the shared world by a fixed 1/60 s per frame, so results do not depend on real
    /// time; 45 frames are 0.75 s.
    /// </summary>
    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>An enemy at the origin facing +z with the five probes at body height; it turns but never moves by itself.</summary>
    private static EnemyBase Enemy()
    {
        var go = new GameObject("Enemy") { tag = EnemyBase.TagEnemy };
        var enemy = go.AddComponent<EnemyBase>();
        // Parents the probe without keeping its world pose, so x and yaw are relative to the
        // enemy. A yaw of -90 looks toward -x and 90 toward +x.
        Transform Probe(string name, float x, float yaw)
        {
            var p = new GameObject(name);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = new Vector3(x, 0.5f, 0f);
            p.transform.localRotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
            return p.transform;
        }
        enemy.rayFrontLeftTransform = Probe("FL", -3f, -90f);
        enemy.rayFrontCenterTransform = Probe("FC", 0f, 0f);
        enemy.rayFrontRightTransform = Probe("FR", 3f, 90f);
        enemy.raySideLeftTransform = Probe("SL", -3f, -90f);
        enemy.raySideRightTransform = Probe("SR", 3f, 90f);
        return enemy;
    }

    /// <summary>
    /// Wrapping keeps a slight left turn near zero, for example -3 instead of 357, so it can be
    /// compared with a signed expectation.
    /// </summary>
    private static float Yaw(Quaternion q) => MathUtil.Wrap180(MathUtil.ToEulerDegrees(q).Y);

    [Theory]
    // The obstacle's face is 2 units ahead of the centre probe (length 5): it reaches 3 units into the probe.
    [InlineData("Tree", 3f)]
    [InlineData("Enemy", 3f)]
    [InlineData("Ramp", 3f)]
    [InlineData("Rock", 12f)]
    [InlineData("Fence", 12f)]
    [InlineData("Untagged", 0f)]
    public void An_obstacle_in_the_centre_probe_turns_the_enemy_on_the_next_frame_by_its_depth_and_weight(string tag, float degrees)
    {
        World.Reset();
        var enemy = Enemy();
        var obstacle = new GameObject("Obstacle") { tag = tag };
        var box = obstacle.AddComponent<BoxCollider>();
        // Only the tree is a trigger, so its row also proves that the probe detects trigger
        // colliders.
        box.isTrigger = tag == "Tree";
        box.size = new Vector3(2f, 2f, 2f);
        obstacle.transform.position = new Vector3(0f, 0.5f, 3f);
        Tick();
        enemy.rotationSpeed = 1f;
        enemy.position = Vector3.Zero;
        // The target lies straight ahead, so heading for it adds no yaw and the measured turn
        // comes from the probe alone.
        enemy.targetPosition = new Vector3(0f, 0f, 50f);

        // The first call turns by the hit stored earlier, still zero, and only then leaves the new
        // probe result behind; the second call turns by that result. The stored value is depth
        // times a weight per tag: 3 * 1 for a tree, 3 * 4 = 12 for a rock, and 0 for an untagged
        // object.
        enemy.UpdateAvoidRotation();
        Assert.Equal(0f, Yaw(enemy.transform.rotation), 3);
        Assert.Equal(degrees, enemy.rayFrontCenterHit, 2);
        enemy.UpdateAvoidRotation();
        Assert.Equal(degrees, Yaw(enemy.transform.rotation), 1);
    }

    /// <summary>
    /// The shift has the size of the larger hit, not of the difference: 0.2 on the left against 0.7
    /// on the right moves the enemy by -0.7, not -0.5. Equal hits cancel.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.2f, 0.7f, -0.7f)]
    [InlineData(0f, 0f, 0f)]
    public void Side_probes_push_away_from_the_more_obstructed_side_and_equal_ones_not_at_all(float left, float right, float expectedShift)
    {
        World.Reset();
        var enemy = Enemy();
        Tick();
        enemy.rotationSpeed = 1f;
        // The hits are written directly, so no colliders are needed and the push is tested apart
        // from the probing.
        enemy.raySideLeftHit = left;
        enemy.raySideRightHit = right;

        enemy.UpdateAvoidTransform();

        Assert.Equal(expectedShift, enemy.transform.position.X, 4);
    }

    [Fact]
    public void Without_a_turn_rate_an_enemy_neither_pushes_nor_turns()
    {
        World.Reset();
        var enemy = Enemy();
        Tick();
        // With a turn rate, this side hit would push along x, and the front hit and the sideways
        // target would ask for a turn. rotationSpeed is deliberately not set here.
        enemy.raySideLeftHit = 1f;
        enemy.rayFrontLeftHit = 4f;
        enemy.targetPosition = new Vector3(10f, 0f, 0f);

        enemy.UpdateAvoidTransform();
        enemy.UpdateAvoidRotation();

        Assert.Equal(Vector3.Zero, enemy.transform.position);
        Assert.Equal(0f, Yaw(enemy.transform.rotation), 3);
    }

    [Fact]
    public void A_pooled_enemy_spawned_again_starts_with_full_health_clip_0_speed_1_and_no_turn_rate()
    {
        World.Reset();
        new GameObject("Level").AddComponent<PlayerLevel>().loadingPogress = 1f;
        var template = new ObjectTemplate("Chaser", () =>
        {
            var go = new GameObject("Chaser");
            go.AddComponent<Health>();
            go.AddComponent<EnemyBear>();
            return go;
        });
        var pool = PoolManager.Pools.Create("Enemies");
        var first = pool.Spawn(template, new Vector3(0f, 0f, 10f), Quaternion.Identity)!;
        Tick(2);
        var bear = first.gameObject.GetComponent<EnemyBear>()!;
        var health = first.gameObject.GetComponent<Health>()!;
        // Spoils each value that the respawn has to restore; without this the checks below could
        // pass on untouched defaults.
        health.health = 20f;
        health.dead = true;
        bear.currentAnimation = EnemyClips.Attack2;
        bear.animationSpeed = 3f;
        bear.rotationSpeed = 5f;
        bear.needsReset = true;
        pool.Despawn(first);

        // No tick follows this spawn, so the reset has to be complete by the time Spawn returns.
        var again = pool.Spawn(template, new Vector3(4f, 0f, 30f), Quaternion.Identity)!;

        // The pool must hand back the same instance, otherwise a newly built enemy would meet the
        // remaining checks without any reset.
        Assert.Same(first, again);
        Assert.Equal(health.maxHealth, health.health);
        Assert.Equal(EnemyClips.Rest, bear.currentAnimation);
        Assert.Equal(1f, bear.animationSpeed);
        Assert.Equal(0f, bear.rotationSpeed);
        Assert.Equal(new Vector3(4f, 0f, 30f), bear.position);
    }

    /// <summary>
    /// Death needs both conditions: a z behind the start at 0 and a level still loading. Health is
    /// refilled in all three rows, so a dead enemy here still has full health and only the flag
    /// tells.
    /// </summary>
    [Theory]
    [InlineData(-20f, true, true)]
    [InlineData(20f, true, false)]
    [InlineData(-20f, false, false)]
    public void An_enemy_reset_behind_the_start_while_the_level_loads_is_dead(float z, bool loading, bool dead)
    {
        World.Reset();
        var level = new GameObject("Level").AddComponent<PlayerLevel>();
        var go = new GameObject("Chaser");
        go.transform.position = new Vector3(0f, 0f, z);
        var health = go.AddComponent<Health>();
        var enemy = go.AddComponent<EnemyBase>();
        Tick();
        level.loadingPogress = loading ? 0.5f : 1f;
        enemy.needsReset = true;

        enemy.ResetGame();

        Assert.Equal(dead, health.dead);
        Assert.Equal(health.maxHealth, health.health);
    }

    [Fact]
    public void A_root_move_keeps_the_enemy_on_the_ground_whatever_the_clip_does_vertically()
    {
        World.Reset();
        // A slope falling 0.3 per unit downhill, on the terrain layer.
        var ground = new GameObject("Ground") { layer = 21 };
        ground.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(0.3f));
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, 2f, 400f);
        // Lowering the box by half its height puts its top face through the origin. At z = 5 the
        // surface is then at about -1.5, below the walker's starting height of 0.
        box.center = new Vector3(0f, -1f, 0f);
        var go = new GameObject("Walker");
        var bone = new GameObject("Body");
        bone.transform.SetParent(go.transform, false);
        // The clip travels 4 units forward in one second and rises to 3 at half time, a height
        // that must not reach the enemy.
        var hop = new AnimationClip("Hop", 1f) { rootSpeed = 4f }
            .AddRootKey(0f, Vector3.Zero, Quaternion.Identity)
            .AddRootKey(0.5f, new Vector3(0f, 3f, 2f), Quaternion.Identity)
            .AddRootKey(1f, new Vector3(0f, 0f, 4f), Quaternion.Identity);
        var animator = go.AddComponent<Animator>();
        animator.clips = new AnimationClip?[] { hop };
        var enemy = go.AddComponent<EnemyBase>();
        enemy.animator = animator;
        go.transform.position = new Vector3(0f, 0f, 5f);
        // After 0.75 s the clip is still above the ground and has covered about 3 units; the check
        // below asks for more than 2, which leaves room for start-up frames.
        Tick(45);

        var p = go.transform.position;
        Assert.True(p.Z > 5f + 2f, $"the enemy did not move: {p}");
        Assert.Equal(4f, enemy.rootAnimationSpeed, 3);
        // The mask holds only layer 21, so the ray reports the ground and nothing else standing at
        // that spot.
        Assert.True(Physics.Raycast(new Vector3(p.X, 1000f, p.Z), -Vector3.UnitY, float.PositiveInfinity, 1 << 21, out var hit));
        Assert.Equal(hit.point.Y, p.Y, 3);
    }
}
