/*
 * Tests the skier's weapons at three levels: the switch that turns key states into firing, the
 * rifle's damage and push, and the laser's end point and dot. Rifle and Enemy build the two sides
 * of a shoot-out along +z, and shots happen only when the switch fires or the loop ticks.
 * Everything lives in the shared static World.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Effects;
using Downhill.Engine.Physics;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public sealed class WeaponsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts in an empty world.
    /// </summary>
    public WeaponsTests() => World.Reset();

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>A shooter at the origin aiming down +z with the skier's rifle.</summary>
    private static EffectsController Rifle()
    {
        var shooter = new GameObject("Shooter");
        shooter.AddComponent<CapsuleCollider>().isTrigger = true;
        var fx = shooter.AddComponent<EffectsController>();
        fx.weapons.Add(SkierWeaponsBuilder.Rifle());
        fx.hitPuffTemplate = SkierWeaponsBuilder.HitPuffTemplate;
        fx.ownerRoot = shooter.transform;
        // One frame lets the new components start before a test fires.
        Tick();
        return fx;
    }

    private static Health Enemy(Vector3 at)
    {
        var go = new GameObject("Bear");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        return go.AddComponent<Health>();
    }

    /// <summary>
    /// Each comma-separated group is one frame, read by position: D for pressed, U for released, H
    /// for still held, and a dash for no.
    /// </summary>
    [Theory]
    // frames of (went down, went up, still held) -> firing after each frame
    [InlineData("DU-", "-")]        // pressed and released within one frame: fires, then stops
    [InlineData("D-H,--H,-U-", "F,F,-")]
    [InlineData("D-H,-UH,-U-", "F,F,-")] // the key lets go while the mouse still holds: firing goes on
    [InlineData("--H,-U-", "-,-")]  // held since before the switch knew: no press, no fire
    public void The_fire_switch_follows_presses_and_the_last_release(string frames, string expected)
    {
        var fx = Rifle();
        var weapons = fx.gameObject.AddComponent<SkierWeapons>();
        weapons.fxController = fx;
        var seen = new List<string>();
        foreach (var f in frames.Split(','))
        {
            weapons.Step(f[0] == 'D', f[1] == 'U', f[2] == 'H');
            seen.Add(weapons.isFiring ? "F" : "-");
            Assert.Equal(weapons.isFiring, fx.isFiring);
        }
        Assert.Equal(expected, string.Join(",", seen));
        // The world is not ticked between steps, so no time passes for a second shot: a press
        // gives exactly one, fired within the step itself.
        Assert.Equal(frames.StartsWith("D") ? 1 : 0, fx.shotsFired);
    }

    [Fact]
    public void Rifle_fire_brings_an_enemy_down_in_four_hits_and_scenery_behind_it_only_gets_pushed()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 25f));
        var rock = new GameObject("Rock");
        rock.transform.position = new Vector3(0f, 0f, 40f);
        rock.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 1f);
        var body = rock.AddComponent<Rigidbody>();
        // There is no ground here, so gravity would drop the rock out of the line of fire.
        body.useGravity = false;
        var fx = Rifle();

        fx.Fire();
        var healthSeen = new List<float>();
        for (var f = 0; f < 60 && !enemy.dead; f++)
        {
            Tick();
            // Only changes are recorded, so frames between shots add nothing to the list.
            if (healthSeen.Count == 0 || healthSeen[^1] != enemy.health) healthSeen.Add(enemy.health);
        }
        // Each hit takes 30 and the last stops at 0 rather than -20. A leading 100 is skipped, as
        // it appears only if the first frame passes without damage.
        Assert.Equal(new[] { 70f, 40f, 10f, 0f }, healthSeen.Skip(healthSeen[0] == 100f ? 1 : 0));
        Assert.True(enemy.dead);

        // The dead enemy is taken away; the next shots strike the rock, which has no health.
        enemy.gameObject.SetActive(false);
        Tick(20);
        fx.Stop();
        Assert.True(body.velocity.Z > 10f, $"rock moves at {body.velocity}");
        // Hitting something without a Health component must not log a warning either.
        Assert.Equal(0, Log.WarningCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_laser_ends_on_the_first_surface_with_its_dot_there_or_reaches_far_with_no_dot(bool wallThere)
    {
        if (wallThere)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0f, 1f, 12f);
            // Turns the slab's thin side towards the gun, so its local up points to -z. With half
            // its 0.2 thickness, the near face lies at 12 - 0.1 = 11.9.
            wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 0.2f, 10f);
        }
        var gun = new GameObject("Gun");
        gun.transform.position = new Vector3(0f, 1f, 0f);
        // The gun's own collider surrounds the beam's start; the case without a wall shows that
        // the beam does not end on it.
        gun.AddComponent<SphereCollider>().radius = 0.3f;
        var dot = new GameObject("Dot");
        var laser = gun.AddComponent<LaserScript>();
        laser.laserCircle = dot;
        Tick(2);

        // Point 1 is the beam's end in the gun's local space. The gun sits at z = 0 without
        // rotation, so its local z equals the world's.
        var end = laser.Beam!.GetPosition(1);
        if (wallThere)
        {
            Assert.Equal(11.9f, end.Z, 2);
            Assert.True(dot.activeSelf);
            Assert.Equal(11.9f, dot.transform.position.Z, 2);
            Assert.True(Vector3.Distance(-Vector3.UnitZ, dot.transform.up) < 1e-3f, $"dot up {dot.transform.up}");
        }
        else
        {
            Assert.Equal(LaserScript.MissLength, end.Z);
            Assert.False(dot.activeSelf);
        }
        Assert.Equal((LaserScript.BeamWidth, LaserScript.BeamWidth), (laser.Beam.startWidth, laser.Beam.endWidth));
        Assert.False(laser.Beam.useWorldSpace);
    }
}
