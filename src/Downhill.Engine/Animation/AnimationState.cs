namespace Downhill.Engine.Animation;

/// <summary>
/// One clip playing on a layer: its time, speed and blend weight. Layers keep a few of these and
/// reuse them, so starting and fading clips allocates nothing. <see cref="OnEnd"/> is cleared every
/// time the state is (re)started, so a caller sets it right after <c>Play</c>.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimatorLayer layer)
    {
        this.layer = layer;
    }

    public AnimatorLayer layer { get; }
    public AnimationClip? clip { get; internal set; }

    /// <summary>The animator state (clip index) this plays, or -1 for a clip played directly.</summary>
    public int stateIndex { get; internal set; } = -1;

    /// <summary>Seconds played, not wrapped: a looping clip's time keeps growing.</summary>
    public float time { get; set; }

    /// <summary>Playback speed of this state, on top of the animator's own speed.</summary>
    public float speed { get; set; } = 1f;

    public float weight { get; internal set; }
    public float targetWeight { get; internal set; }
    internal float fadeSpeed;

    /// <summary>Raised each time playback passes the clip's end (every cycle of a looping clip).</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Time over the clip's length: 1 at the first end; a looping clip goes on to 2, 3 ...</summary>
    public float normalizedTime => clip is null ? 0f : time / clip.length;

    public bool isFading => weight != targetWeight;
    public bool isPlaying => clip is not null;

    internal void Start(AnimationClip newClip, int index, float startWeight)
    {
        clip = newClip;
        stateIndex = index;
        time = 0f;
        speed = 1f;
        weight = startWeight;
        targetWeight = 1f;
        fadeSpeed = 0f;
        OnEnd = null;
    }

    internal void Clear()
    {
        clip = null;
        stateIndex = -1;
        weight = 0f;
        targetWeight = 0f;
        fadeSpeed = 0f;
        OnEnd = null;
    }

    internal void FadeTo(float target, float duration)
    {
        targetWeight = target;
        if (duration <= 0f)
        {
            weight = target;
            fadeSpeed = 0f;
        }
        else
        {
            fadeSpeed = 1f / duration;
        }
    }

    public override string ToString() => clip is null ? "(empty)" : $"{clip.name} t={time:0.00} w={weight:0.00}";
}
