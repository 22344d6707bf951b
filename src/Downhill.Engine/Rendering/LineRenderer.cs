using System.Numerics;

namespace Downhill.Engine.Rendering;

/// <summary>
/// A line through a list of points, drawn by the host as a flat band that faces the camera, its
/// width and colour blended from the start to the end. The points are kept in an array that grows
/// only when more are asked for, so moving a line every frame costs nothing on the heap.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    /// <summary>Points are in world space; otherwise in the object's space, moving with it.</summary>
    public bool useWorldSpace = true;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Colour, texture and kind of drawing (additive for beams); none draws plain unlit colour.</summary>
    public Material? material;

    /// <summary>The enabled lines of the current world, for the host.</summary>
    public static IReadOnlyList<LineRenderer> activeLines => World.Current.Render.Lines;

    public int positionCount
    {
        get => count;
        set
        {
            var n = Math.Max(value, 0);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count) positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    public void SetWidth(float start, float end)
    {
        startWidth = start;
        endWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction of the way along the line (0 start, 1 end).</summary>
    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);

    public Color ColorAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            startColor.r + (endColor.r - startColor.r) * t,
            startColor.g + (endColor.g - startColor.g) * t,
            startColor.b + (endColor.b - startColor.b) * t,
            startColor.a + (endColor.a - startColor.a) * t);
    }

    protected internal override void OnEnable()
    {
        var lines = World.Current.Render.Lines;
        if (!lines.Contains(this)) lines.Add(this);
    }

    protected internal override void OnDisable() => World.Current.Render.Lines.Remove(this);
}
