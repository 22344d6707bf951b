using System.Numerics;

namespace Downhill.Engine.Animation;

/// <summary>
/// Keys of one channel of one bone, kept sorted by time. Sampling interpolates linearly between
/// neighbouring keys (rotations by spherical interpolation); a looping clip interpolates from its
/// last key back to its first over the remaining time, so a cycle needs no duplicated end key.
/// </summary>
internal sealed class ClipTrack
{
    private float[] times = new float[4];
    private Vector3[] vectors = new Vector3[4];
    private Quaternion[] rotations = new Quaternion[4];

    public ClipTrack(string bone, AnimationChannel channel)
    {
        this.bone = bone;
        this.channel = channel;
    }

    public readonly string bone;
    public readonly AnimationChannel channel;
    public int count { get; private set; }

    public float LastTime => count > 0 ? times[count - 1] : 0f;

    public void Add(float time, Vector3 vector, Quaternion rotation)
    {
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref vectors, count * 2);
            Array.Resize(ref rotations, count * 2);
        }
        var at = count;
        while (at > 0 && times[at - 1] > time) at--;
        if (at > 0 && times[at - 1] == time)
        {
            // A second key at the same time replaces the first.
            vectors[at - 1] = vector;
            rotations[at - 1] = rotation;
            return;
        }
        Array.Copy(times, at, times, at + 1, count - at);
        Array.Copy(vectors, at, vectors, at + 1, count - at);
        Array.Copy(rotations, at, rotations, at + 1, count - at);
        times[at] = time;
        vectors[at] = vector;
        rotations[at] = Quaternion.Normalize(rotation);
        count++;
    }

    /// <summary>Finds the keys around <paramref name="t"/> and the blend between them.</summary>
    private void Locate(float t, float length, bool loop, out int a, out int b, out float f)
    {
        if (count == 1 || t <= times[0] && !loop)
        {
            a = b = 0;
            f = 0f;
            return;
        }
        var last = count - 1;
        if (t >= times[last] || t < times[0])
        {
            if (!loop)
            {
                a = b = last;
                f = 0f;
                return;
            }
            // Wrap segment: last key to the first key of the next cycle.
            var span = length - times[last] + times[0];
            var into = t >= times[last] ? t - times[last] : t + length - times[last];
            a = last;
            b = 0;
            f = span > 1e-6f ? Math.Clamp(into / span, 0f, 1f) : 0f;
            return;
        }
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        a = lo;
        b = hi;
        var dt = times[hi] - times[lo];
        f = dt > 1e-6f ? (t - times[lo]) / dt : 0f;
    }

    public Vector3 SampleVector(float t, float length, bool loop)
    {
        Locate(t, length, loop, out var a, out var b, out var f);
        return a == b ? vectors[a] : Vector3.Lerp(vectors[a], vectors[b], f);
    }

    public Quaternion SampleRotation(float t, float length, bool loop)
    {
        Locate(t, length, loop, out var a, out var b, out var f);
        return a == b ? rotations[a] : Quaternion.Slerp(rotations[a], rotations[b], f);
    }
}
