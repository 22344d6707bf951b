using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>
/// A ribbon of points left behind a moving transform. While <see cref="emitting"/>, a point is added
/// whenever the transform has moved <see cref="minVertexDistance"/> from the last one; every point
/// fades out over <see cref="time"/> seconds of game time and is dropped then. The width and colour
/// run from <see cref="startWidth"/>/<see cref="startColor"/> at the newest end to
/// <see cref="endWidth"/>/<see cref="endColor"/> at the end of a point's life. The points live in a
/// fixed ring of <see cref="capacity"/> (the oldest gives way when it is full), so a running trail
/// allocates nothing. A point left after a pause in emitting starts a new run (<see cref="StartsRun"/>):
/// the ribbon does not span the gap (a ski's track stops over a jump and starts again on landing). Plain data that the host draws, fogged, in the same pass as the world.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Points the ring holds; set before the trail first wakes.</summary>
    public int capacity = 256;
    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>Distance the transform must move before the next point is left.</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>Leaving new points; points already left stay until their time is up.</summary>
    public bool emitting = true;
    public TrailAlignment alignment = TrailAlignment.View;
    /// <summary>Colour and texture the ribbon is drawn with (its colour tints the trail's own).</summary>
    public Material? material;

    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private float[] times = Array.Empty<float>();
    private bool[] runStarts = Array.Empty<bool>();
    private bool paused = true;
    private int oldest;
    private int count;
    // The last point left, even when it has faded since: a trail standing still leaves nothing new.
    private Vector3 lastLeft;
    private bool hasLast;

    /// <summary>Points left and still alive, oldest first.</summary>
    public int positionCount => count;

    /// <summary>The <paramref name="index"/>th point, counted from the oldest.</summary>
    public Vector3 GetPosition(int index) => positions[Slot(index)];

    /// <summary>The transform's up when the point was left (the surface a track lies on).</summary>
    public Vector3 GetNormal(int index) => normals[Slot(index)];

    /// <summary>True when the point is not joined to the one before it (the first, or the first after a pause).</summary>
    public bool StartsRun(int index) => index == 0 || runStarts[Slot(index)];

    /// <summary>0 for a point left now, 1 for one at the end of its life.</summary>
    public float GetAgeFraction(int index) => AgeFraction(times[Slot(index)]);

    /// <summary>Width at an age fraction (0 newest, 1 dying).</summary>
    public float WidthAt(float ageFraction) => startWidth + (endWidth - startWidth) * Math.Clamp(ageFraction, 0f, 1f);

    /// <summary>Colour at an age fraction (0 newest, 1 dying), tinted by the material's colour.</summary>
    public Color ColorAt(float ageFraction)
    {
        var c = Color.Lerp(startColor, endColor, ageFraction);
        return material is null ? c : c * material.color;
    }

    /// <summary>Forgets every point; the ribbon starts again from where the transform is.</summary>
    public void Clear()
    {
        count = 0;
        oldest = 0;
        hasLast = false;
        paused = true;
    }

    protected internal override void Awake() => EnsureRing();

    protected internal override void OnEnable() => World.Current.Effects.Add(this);

    protected internal override void OnDisable()
    {
        World.Current.Effects.Remove(this);
        // A trail switched off and on again does not bridge the gap with one long segment.
        Clear();
    }

    /// <summary>Ages the points and leaves a new one; run once per frame by the world's effects.</summary>
    internal void Tick()
    {
        var now = Time.time;
        var life = MathF.Max(time, 0f);
        while (count > 0 && now - times[oldest] >= life)
        {
            oldest = (oldest + 1) % positions.Length;
            count--;
        }
        if (!emitting || positions.Length == 0)
        {
            paused = true;
            return;
        }
        var p = transform.position;
        if (hasLast)
        {
            var min = MathF.Max(minVertexDistance, 0f);
            if (Vector3.DistanceSquared(p, lastLeft) < min * min) return;
        }
        if (count == positions.Length)
        {
            oldest = (oldest + 1) % positions.Length;
            count--;
        }
        var slot = (oldest + count) % positions.Length;
        positions[slot] = p;
        normals[slot] = transform.up;
        times[slot] = now;
        runStarts[slot] = paused;
        paused = false;
        count++;
        lastLeft = p;
        hasLast = true;
    }

    private void EnsureRing()
    {
        var n = Math.Max(2, capacity);
        if (positions.Length == n) return;
        positions = new Vector3[n];
        normals = new Vector3[n];
        times = new float[n];
        runStarts = new bool[n];
        Clear();
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (oldest + index) % positions.Length;
    }

    private float AgeFraction(float bornAt)
    {
        if (!(time > 0f)) return 1f;
        return Math.Clamp((Time.time - bornAt) / time, 0f, 1f);
    }
}
