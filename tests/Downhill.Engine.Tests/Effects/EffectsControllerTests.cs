/*
 * Runs an EffectsController through the world's frame loop and checks its firing rate, its hits
 * and its pooling. Gun builds the whole rig, then Tick advances frames of 1/60 second while shots
 * made from the Shot template fly. Each shot is a RecordingProjectile that notes what it struck in
 * the static Struck list, which the tests read afterwards. The constructor resets the world, but
 * only Gun empties Struck, so a test has to call Gun before it fires.
 */
using System.Numerics;
using Downhill.Engine.Effects;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Effects;

public sealed class EffectsControllerTests
{
    private const float Frame = 1f / 60f;

    public EffectsControllerTests() => World.Reset();

    private sealed class RecordingProjectile : Projectile
    {
        /// <summary>
        /// Room for 512 names is far more than the 60 or so hits of the longest burst, so Add does
        /// not grow the list inside the allocation check.
        /// </summary>
        public static readonly List<string> Struck = new(512);

        public override void ApplyForce(float force)
        {
            base.ApplyForce(force);
            Struck.Add(hitInfo.collider!.gameObject.name);
        }
    }

    private static readonly ObjectTemplate Shot = new("Shot", () =>
    {
        var go = new GameObject("Shot");
        go.AddComponent<RecordingProjectile>();
        go.AddComponent<LineRenderer>();
        return go;
    });

    private static readonly ObjectTemplate Puff = new("Puff", () => new GameObject("Puff"));

    private static EffectsController Gun(float fireRate = 10f, int poolSize = 8)
    {
        RecordingProjectile.Struck.Clear();
        var shooter = new GameObject("Shooter");
        // The box reaches from -1 to 1 on each axis and the muzzle sits inside it at y = 0.5, so a
        // shot starts within its own shooter's collider and has to pass through it.
        shooter.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var socket = new GameObject("MuzzleSocket");
        socket.transform.SetParent(shooter.transform, false);
        socket.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var flash = new GameObject("Flash");
        flash.transform.SetParent(socket.transform, false);
        var fx = shooter.AddComponent<EffectsController>();
        fx.weapons.Add(new ProjectileWeapon { projectileTemplate = Shot, fireRate = fireRate, speed = 100f, force = 30f, poolSize = poolSize });
        fx.muzzleSocket = socket.transform;
        fx.muzzleFlash = flash;
        fx.hitPuffTemplate = Puff;
        fx.ownerRoot = shooter.transform;
        Tick();
        return fx;
    }

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    private static GameObject Box(string name, Vector3 at, bool dynamic = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        if (dynamic) go.AddComponent<Rigidbody>().useGravity = false;
        return go;
    }

    [Fact]
    public void Firing_shoots_at_once_then_at_the_fire_rate_with_a_flash_and_stops_on_Stop()
    {
        var fx = Gun(fireRate: 10f);
        fx.Fire();
        Assert.Equal(1, fx.shotsFired);
        Assert.True(fx.muzzleFlash!.activeSelf);
        Tick(60);
        Assert.InRange(fx.shotsFired, 10, 11);
        fx.Stop();
        var shots = fx.shotsFired;
        Tick(30);
        Assert.Equal(shots, fx.shotsFired);
        Assert.False(fx.muzzleFlash.activeSelf);
    }

    [Fact]
    public void A_shot_stops_at_the_first_collider_past_its_own_shooter_and_pushes_a_rigid_body_there()
    {
        var near = Box("Near", new Vector3(0f, 0.5f, 20f), dynamic: true);
        // The front face of Far is 39 units away, 0.39 s at speed 100, so a shot that went on
        // through Near would be recorded here within the 0.5 s ticked.
        Box("Far", new Vector3(0f, 0.5f, 40f));
        var fx = Gun();
        fx.Fire();
        fx.Stop();
        Tick(30);

        Assert.Equal(new[] { "Near" }, RecordingProjectile.Struck);
        var v = near.GetComponent<Rigidbody>()!.velocity;
        Assert.True(v.Z > 20f && MathF.Abs(v.X) < 1f, $"pushed to {v}");
    }

    [Fact]
    public void A_long_burst_reuses_the_pool_and_fires_without_allocating()
    {
        // Three shots serve a burst of sixty: each one is back in the pool before the fourth leaves.
        Box("Wall", new Vector3(0f, 0.5f, 12f));
        // A shot leaves every 0.05 s and needs 0.11 s to the wall's face at z = 11, while the
        // fourth leaves only at 0.15 s.
        var fx = Gun(fireRate: 20f, poolSize: 3);
        fx.Fire();
        Tick(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tick(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(fx.shotsFired, 55, 62);
        // Up to three shots, the whole pool, may still be in flight when the hits are counted.
        Assert.InRange(RecordingProjectile.Struck.Count, fx.shotsFired - 3, fx.shotsFired);
        Assert.All(RecordingProjectile.Struck, n => Assert.Equal("Wall", n));
    }
}
