namespace Downhill.Engine;

/// <summary>
/// An editable curve of keyframes, evaluated by straight lines between neighbouring keys and held
/// at the first and last key outside them. An empty curve is 0 everywhere. Keys are kept in time
/// order whatever order they are added in.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keyframes)
    {
        foreach (var k in keyframes) AddKey(k.time, k.value);
    }

    public int length => keys.Count;

    public Keyframe this[int index] => keys[index];

    /// <summary>A curve from (0, <paramref name="start"/>) to (1, <paramref name="end"/>).</summary>
    public static AnimationCurve Linear(float start, float end) => new(new Keyframe(0f, start), new Keyframe(1f, end));

    /// <summary>Adds a key, or replaces the value of the key already at that time; returns its index.</summary>
    public int AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) return -1;
        var i = 0;
        while (i < keys.Count && keys[i].time < time) i++;
        if (i < keys.Count && keys[i].time == time) keys[i] = new Keyframe(time, value);
        else keys.Insert(i, new Keyframe(time, value));
        return i;
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].time || float.IsNaN(time)) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;
        var i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        return a.value + (b.value - a.value) * (time - a.time) / (b.time - a.time);
    }
}
