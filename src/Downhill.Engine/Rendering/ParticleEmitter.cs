using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>
/// A small particle emitter (snow spray, puffs): while <see cref="emitting"/>, <see cref="rateOverTime"/>
/// particles a second leave the transform inside a cone of <see cref="spread"/> degrees around its
/// <see cref="direction"/> (in the transform's space), then fly in world space under
/// <see cref="gravityModifier"/> times gravity, slowed by <see cref="drag"/>, growing by
/// <see cref="endSizeFactor"/> and fading to <see cref="endColor"/> over their lifetime. The
/// particles live in fixed arrays of <see cref="capacity"/> (none is made while that many fly), so a
/// running emitter allocates nothing. Plain data that the host draws, fogged, in the same pass as the world.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles that can fly at once; set before the emitter first wakes.</summary>
    public int capacity = 128;
    public bool emitting = true;
    /// <summary>Particles a second while emitting.</summary>
    public float rateOverTime = 20f;
    public float minLifetime = 0.5f;
    public float maxLifetime = 1f;
    public float minSpeed = 1f;
    public float maxSpeed = 2f;
    public float minSize = 0.1f;
    public float maxSize = 0.2f;
    /// <summary>Size at the end of a particle's life as a share of its start size.</summary>
    public float endSizeFactor = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>Direction particles leave in, in the transform's space.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone around <see cref="direction"/>.</summary>
    public float spread = 25f;
    public float gravityModifier;
    /// <summary>Share of speed lost per second.</summary>
    public float drag;
    /// <summary>Colour and texture the particles are drawn with (its colour tints theirs).</summary>
    public Material? material;

    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float[] ages = Array.Empty<float>();
    private float[] lifetimes = Array.Empty<float>();
    private float[] sizes = Array.Empty<float>();
    private int count;
    private float owed;

    /// <summary>Particles flying now.</summary>
    public int particleCount => count;

    /// <summary>Where the <paramref name="index"/>th particle is, how large and which colour it is now.</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        var t = lifetimes[index] > 0f ? Math.Clamp(ages[index] / lifetimes[index], 0f, 1f) : 1f;
        position = positions[index];
        size = sizes[index] * (1f + (endSizeFactor - 1f) * t);
        var c = Color.Lerp(startColor, endColor, t);
        color = material is null ? c : c * material.color;
    }

    /// <summary>Sends <paramref name="n"/> particles at once (as many as there is room for).</summary>
    public void Emit(int n)
    {
        EnsureArrays();
        var origin = transform.position;
        var rotation = transform.rotation;
        var axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Transform(direction, rotation)) : Vector3.UnitY;
        for (var i = 0; i < n && count < positions.Length; i++)
        {
            positions[count] = origin;
            velocities[count] = InCone(axis) * Rng.Range(minSpeed, maxSpeed);
            ages[count] = 0f;
            lifetimes[count] = Rng.Range(minLifetime, maxLifetime);
            sizes[count] = Rng.Range(minSize, maxSize);
            count++;
        }
    }

    /// <summary>Takes every particle away at once.</summary>
    public void Clear()
    {
        count = 0;
        owed = 0f;
    }

    protected internal override void Awake() => EnsureArrays();

    protected internal override void OnEnable() => World.Current.Effects.Add(this);

    protected internal override void OnDisable()
    {
        World.Current.Effects.Remove(this);
        Clear();
    }

    /// <summary>Moves, ages and sends particles; run once per frame by the world's effects.</summary>
    internal void Tick()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        var gravity = Physics.Physics.gravity * gravityModifier;
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (var i = 0; i < count;)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                // The last one takes the dead one's place; the order of particles does not matter.
                var last = --count;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                ages[i] = ages[last];
                lifetimes[i] = lifetimes[last];
                sizes[i] = sizes[last];
                continue;
            }
            velocities[i] = (velocities[i] + gravity * dt) * keep;
            positions[i] += velocities[i] * dt;
            i++;
        }
        if (!emitting || rateOverTime <= 0f)
        {
            owed = 0f;
            return;
        }
        owed += rateOverTime * dt;
        var due = (int)owed;
        if (due <= 0) return;
        owed -= due;
        Emit(due);
    }

    private Vector3 InCone(Vector3 axis)
    {
        var half = Math.Clamp(spread, 0f, 180f) * (MathF.PI / 180f);
        if (half <= 0f) return axis;
        // Uniform over the cap of the cone: cos of the angle off the axis is uniform between cos(half) and 1.
        var cosTheta = 1f - Rng.value * (1f - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        var phi = Rng.value * MathF.PI * 2f;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cosTheta + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinTheta;
    }

    private void EnsureArrays()
    {
        var n = Math.Max(1, capacity);
        if (positions.Length == n) return;
        positions = new Vector3[n];
        velocities = new Vector3[n];
        ages = new float[n];
        lifetimes = new float[n];
        sizes = new float[n];
        count = 0;
    }
}
