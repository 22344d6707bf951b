using System.Numerics;

namespace Downhill.Engine.Animation;

/// <summary>
/// A keyframed motion of a skeleton, made in code: local position, rotation and scale keys per bone
/// (bones are found by name under the animator's object), named events at given times, and an
/// optional root curve whose change per step is handed out as root motion. The clip's end is an
/// event of its own (<see cref="AnimationState.OnEnd"/>), raised every time playback passes it.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<ClipTrack> tracks = new();
    internal readonly List<AnimationEvent> events = new();
    internal ClipTrack? rootPositionTrack;
    internal ClipTrack? rootRotationTrack;

    public AnimationClip(string name, float length, bool loop = true)
    {
        this.name = name;
        this.length = MathF.Max(length, 1e-3f);
        isLooping = loop;
    }

    public string name { get; }

    /// <summary>Seconds of one cycle at playback speed 1.</summary>
    public float length { get; }

    public bool isLooping { get; }

    /// <summary>
    /// Ground speed this clip's root moves at (units per second), handed to the animator's "RootSpeed"
    /// parameter while it plays. When not set it is the root curve's distance over the clip's length.
    /// </summary>
    public float rootSpeed
    {
        get
        {
            if (!float.IsNaN(rootSpeedValue)) return rootSpeedValue;
            if (rootPositionTrack is null) return float.NaN;
            var start = rootPositionTrack.SampleVector(0f, length, false);
            var end = rootPositionTrack.SampleVector(length, length, false);
            return Vector3.Distance(start, end) / length;
        }
        set => rootSpeedValue = value;
    }

    private float rootSpeedValue = float.NaN;

    public bool hasRootMotion => rootPositionTrack is not null || rootRotationTrack is not null;

    public int trackCount => tracks.Count;

    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddPositionKey(string bone, float time, Vector3 localPosition)
    {
        Track(bone, AnimationChannel.Position).Add(time, localPosition, Quaternion.Identity);
        return this;
    }

    public AnimationClip AddRotationKey(string bone, float time, Quaternion localRotation)
    {
        Track(bone, AnimationChannel.Rotation).Add(time, Vector3.Zero, localRotation);
        return this;
    }

    /// <summary>Rotation key from Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public AnimationClip AddRotationKey(string bone, float time, Vector3 eulerDegrees) =>
        AddRotationKey(bone, time, MathUtil.FromEulerDegrees(eulerDegrees));

    public AnimationClip AddScaleKey(string bone, float time, Vector3 localScale)
    {
        Track(bone, AnimationChannel.Scale).Add(time, localScale, Quaternion.Identity);
        return this;
    }

    /// <summary>
    /// A key of the root curve: where the animated object stands, relative to where the clip started,
    /// at <paramref name="time"/>. The animator hands its change per step to <c>OnAnimatorMove</c>.
    /// </summary>
    public AnimationClip AddRootKey(float time, Vector3 position, Quaternion rotation)
    {
        rootPositionTrack ??= new ClipTrack(string.Empty, AnimationChannel.Position);
        rootRotationTrack ??= new ClipTrack(string.Empty, AnimationChannel.Rotation);
        rootPositionTrack.Add(time, position, Quaternion.Identity);
        rootRotationTrack.Add(time, Vector3.Zero, rotation);
        return this;
    }

    public AnimationClip AddEvent(float time, string eventName)
    {
        var at = events.Count;
        while (at > 0 && events[at - 1].time > time) at--;
        events.Insert(at, new AnimationEvent(Math.Clamp(time, 0f, length), eventName));
        return this;
    }

    private ClipTrack Track(string bone, AnimationChannel channel)
    {
        foreach (var t in tracks)
        {
            if (t.channel == channel && t.bone == bone) return t;
        }
        var track = new ClipTrack(bone, channel);
        tracks.Add(track);
        return track;
    }

    /// <summary>The root curve at clip time <paramref name="t"/> (already inside one cycle).</summary>
    internal void SampleRoot(float t, out Vector3 position, out Quaternion rotation)
    {
        position = rootPositionTrack?.SampleVector(t, length, false) ?? Vector3.Zero;
        rotation = rootRotationTrack?.SampleRotation(t, length, false) ?? Quaternion.Identity;
    }

    public override string ToString() => name;
}
