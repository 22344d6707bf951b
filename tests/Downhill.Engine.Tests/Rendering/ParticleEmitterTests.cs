/*
 * Runs particle emitters through the world's loop at a fixed step and checks emission rate,
 * lifetime, cone, gravity, capacity, blending by age and allocation. Each test configures an
 * emitter inside a template, instantiates it and then advances time only by ticking, so ages are
 * exact multiples of the frame length. The constructor resets the world and seeds the random
 * numbers, which makes the spread of directions repeatable.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    private const float Frame = 0.02f;

    public ParticleEmitterTests()
    {
        World.Reset();
        Rng.Seed(3);
    }

    /// <summary>
    /// `configure` runs inside the template's builder, so the settings are in place before the
    /// instance exists. The emitter returned is the one found on the instance.
    /// </summary>
    private static ParticleEmitter Built(Action<ParticleEmitter> configure)
    {
        var template = new ObjectTemplate("spray", () =>
        {
            var go = new GameObject("spray");
            configure(go.AddComponent<ParticleEmitter>());
            return go;
        });
        return GameObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
    }

    private static void Run(int frames)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    [Fact]
    public void The_rate_sends_that_many_a_second_and_each_lives_its_lifetime()
    {
        var spray = Built(e =>
        {
            e.rateOverTime = 50f;
            e.minLifetime = e.maxLifetime = 0.5f;
        });
        // 0.2 s at 50 a second: 10 particles, none old enough to die yet.
        Run(10);
        Assert.Equal(10, spray.particleCount);

        spray.emitting = false;
        // 30 frames are 0.6 s, longer than the 0.5 s lifetime, so even the youngest particle has
        // died.
        Run(30);
        Assert.Equal(0, spray.particleCount);
    }

    [Fact]
    public void Particles_leave_inside_the_cone_and_fall_under_gravity()
    {
        var spray = Built(e =>
        {
            e.emitting = false;
            e.direction = Vector3.UnitX;
            e.spread = 20f;
            e.minSpeed = e.maxSpeed = 5f;
            e.minLifetime = e.maxLifetime = 10f;
            e.gravityModifier = 1f;
        });
        spray.Emit(40);
        Run(1);
        // A particle in the cone has a cosine to the axis of at least cos 20° ≈ 0.940. The 0.001
        // of slack covers rounding and the little that gravity bends the path in one frame.
        var cosLimit = MathF.Cos(20f * MathF.PI / 180f) - 1e-3f;
        for (var i = 0; i < spray.particleCount; i++)
        {
            // The emitter stands at the origin, so a normalized position is the direction of
            // travel.
            spray.GetParticle(i, out var p, out _, out _);
            Assert.True(Vector3.Dot(Vector3.Normalize(p), Vector3.UnitX) >= cosLimit);
        }

        Run(50);
        spray.GetParticle(0, out var later, out _, out _);
        // 51 frames are 1.02 s. With gravity at 9.81 the fall is about 5.1, while the steepest
        // launch climbs 5 · sin 20° · 1.02 ≈ 1.7, which still ends below -3.
        Assert.True(later.Y < -3f);
    }

    [Fact]
    public void Capacity_caps_the_particles_and_size_and_colour_follow_their_age()
    {
        var spray = Built(e =>
        {
            e.capacity = 16;
            e.emitting = false;
            e.minLifetime = e.maxLifetime = 1f;
            e.minSize = e.maxSize = 0.2f;
            e.endSizeFactor = 3f;
            e.startColor = new Color(1f, 1f, 1f, 1f);
            e.endColor = new Color(1f, 1f, 1f, 0f);
        });
        spray.Emit(40);
        // Of the 40 asked for, those beyond the capacity of 16 are dropped.
        Assert.Equal(16, spray.particleCount);

        // 25 frames are 0.5 s, half the lifetime: the size factor is midway from 1 to 3, so 0.2 ·
        // 2 = 0.4, and alpha is midway from 1 to 0.
        Run(25);
        spray.GetParticle(0, out _, out var size, out var color);
        Assert.Equal(0.4f, size, 3);
        Assert.Equal(0.5f, color.a, 3);

        spray.Clear();
        Assert.Equal(0, spray.particleCount);
    }

    [Fact]
    public void Running_trails_and_emitters_allocate_nothing()
    {
        var spray = Built(e => e.rateOverTime = 200f);
        var trail = new ObjectTemplate("ski", () =>
        {
            var go = new GameObject("ski");
            go.AddComponent<TrailRenderer>().minVertexDistance = 0.01f;
            return go;
        });
        var ski = GameObject.Instantiate(trail);
        // Warm-up, so that one-time allocations fall outside the measured stretch.
        Run(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // A step of 0.1 exceeds the 0.01 minimum distance, so the trail has a point to leave
            // in each measured frame.
            ski.transform.position += new Vector3(0f, 0f, 0.1f);
            spray.transform.position += new Vector3(0f, 0f, 0.1f);
            World.Current.Loop.Tick(Frame);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // These two counts show that both effects were really at work while nothing was allocated.
        Assert.True(spray.particleCount > 50);
        Assert.True(ski.GetComponent<TrailRenderer>()!.positionCount > 50);
    }
}
