using Microsoft.Xna.Framework;

namespace Downhill.Desktop;

/// <summary>
/// The line from the camera to the point it must keep in sight: a small object whose box the line
/// crosses, or that stands right by the lens, is not drawn. The last stretch before the point is left
/// out of the test, so the subject itself (whose box holds the point) is always drawn.
/// </summary>
internal struct SightLine
{
    /// <summary>Metres short of the subject where the line ends.</summary>
    public const float SubjectRoom = 1.5f;

    private Vector3 from;
    private Vector3 to;
    private float maxSize;
    private float lensRoom;
    private bool active;

    /// <param name="lensRoom">Metres around the lens within which a small object is left out too.</param>
    public void Set(Vector3 eye, System.Numerics.Vector3? subject, float maxObjectSize, float lensRoom)
    {
        active = false;
        if (subject is not { } s) return;
        var target = new Vector3(s.X, s.Y, s.Z);
        var d = target - eye;
        var length = d.Length();
        if (length <= SubjectRoom + 0.1f) return;
        from = eye;
        to = eye + d * ((length - SubjectRoom) / length);
        maxSize = maxObjectSize;
        this.lensRoom = lensRoom;
        active = true;
    }

    /// <summary>True when a box of this size stands on the line and must not be drawn.</summary>
    public readonly bool Blocks(Vector3 min, Vector3 max)
    {
        if (!active) return false;
        // Ground and hills are told apart by their footprint: a tall fir is as narrow as a torch and
        // hides the skier just as well.
        var size = max - min;
        if (size.X > maxSize || size.Z > maxSize) return false;
        var nearest = Vector3.Clamp(from, min, max);
        if (Vector3.DistanceSquared(nearest, from) < lensRoom * lensRoom) return true;
        return SegmentHitsBox(from, to, min, max);
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max) =>
        Downhill.Engine.Rendering.Bounds.FromMinMax(ToNumerics(min), ToNumerics(max)).IntersectsSegment(ToNumerics(a), ToNumerics(b));

    private static System.Numerics.Vector3 ToNumerics(Vector3 v) => new(v.X, v.Y, v.Z);
}
