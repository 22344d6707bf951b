namespace Downhill.Engine.Animation;

/// <summary>
/// One layer of an animator: the clips it blends (a few reusable states), its weight over the layers
/// below, an optional body mask and whether it asks for an IK pass. Layer 0 is the base pose; higher
/// layers override it where their mask and clips reach.
/// </summary>
public sealed class AnimatorLayer
{
    private const int StateCapacity = 4;

    internal readonly AnimationState[] states;
    private readonly Animator animator;
    private float weightValue = 1f;
    private float weightTarget = 1f;
    private float weightSpeed;
    private BodyMask? maskValue;
    internal float[]? maskWeights;
    internal bool maskDirty;

    internal AnimatorLayer(Animator animator, int index)
    {
        this.animator = animator;
        this.index = index;
        states = new AnimationState[StateCapacity];
        for (var i = 0; i < StateCapacity; i++) states[i] = new AnimationState(this);
    }

    public int index { get; }

    /// <summary>Share of this layer over the layers below (the base layer always counts fully).</summary>
    public float weight
    {
        get => weightValue;
        set
        {
            weightValue = Math.Clamp(value, 0f, 1f);
            weightTarget = weightValue;
            weightSpeed = 0f;
        }
    }

    /// <summary>Calls <c>OnAnimatorIK(index)</c> on the animator's object in the IK pass of each frame.</summary>
    public bool ikPass { get; set; }

    public BodyMask? mask => maskValue;

    /// <summary>The state most recently started on this layer, or null when nothing plays.</summary>
    public AnimationState? CurrentState { get; private set; }

    /// <summary>True while any of the layer's clips is still fading in or out.</summary>
    public bool IsInTransition
    {
        get
        {
            foreach (var s in states)
            {
                if (s.clip is not null && s.isFading) return true;
            }
            return false;
        }
    }

    public bool IsFadingWeight => weightValue != weightTarget;

    public void SetMask(BodyMask? newMask)
    {
        // Given again (a figure enabled anew), the mask keeps the weights it was resolved to.
        if (newMask == maskValue) return;
        maskValue = newMask;
        maskWeights = null;
        maskDirty = newMask is not null;
    }

    /// <summary>Moves the layer's weight to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void StartFade(float target, float duration)
    {
        weightTarget = Math.Clamp(target, 0f, 1f);
        if (duration <= 0f)
        {
            weightValue = weightTarget;
            weightSpeed = 0f;
            return;
        }
        weightSpeed = MathF.Abs(weightTarget - weightValue) / duration;
        if (weightSpeed <= 0f) weightValue = weightTarget;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on this layer, fading it in over <paramref name="fadeDuration"/>
    /// seconds while the others fade out (at once when the duration is 0). A layer faded to nothing
    /// fades back in with it.
    /// </summary>
    public AnimationState Play(AnimationClip clip, float fadeDuration = 0f, FadeMode mode = FadeMode.FixedSpeed) =>
        PlayState(clip, -1, fadeDuration, mode);

    internal AnimationState PlayState(AnimationClip clip, int stateIndex, float fadeDuration, FadeMode mode)
    {
        animator.Prepare(clip);
        AnimationState? chosen = null;
        if (mode == FadeMode.FixedSpeed)
        {
            foreach (var s in states)
            {
                if (s.clip == clip && (chosen is null || s.weight > chosen.weight)) chosen = s;
            }
        }
        var restart = chosen is null;
        chosen ??= FreeState(clip, mode);
        if (restart) chosen.Start(clip, stateIndex, fadeDuration > 0f ? 0f : 1f);
        chosen.stateIndex = stateIndex;
        chosen.FadeTo(1f, fadeDuration);
        foreach (var s in states)
        {
            if (s == chosen || s.clip is null) continue;
            if (fadeDuration <= 0f) s.Clear();
            else s.FadeTo(0f, fadeDuration);
        }
        if (weightTarget < 1f && index > 0) StartFade(1f, fadeDuration);
        CurrentState = chosen;
        return chosen;
    }

    /// <summary>An empty state, else the quietest one that is fading out (never the current one when there is a choice).</summary>
    private AnimationState FreeState(AnimationClip clip, FadeMode mode)
    {
        AnimationState? best = null;
        foreach (var s in states)
        {
            if (s.clip is null) return s;
            if (s == CurrentState && mode == FadeMode.FixedSpeed) continue;
            if (best is null || s.weight < best.weight) best = s;
        }
        return best ?? states[0];
    }

    /// <summary>Sum of the weights of the playing states.</summary>
    internal float TotalWeight()
    {
        var total = 0f;
        foreach (var s in states)
        {
            if (s.clip is not null) total += s.weight;
        }
        return total;
    }

    internal void Stop()
    {
        foreach (var s in states) s.Clear();
        CurrentState = null;
    }

    /// <summary>Advances times and fades; clip ends and events crossed in this step go to <paramref name="pending"/>.</summary>
    internal void Advance(float dt, float animatorSpeed, List<PendingAnimationEvent> pending)
    {
        if (weightValue != weightTarget)
        {
            weightValue = MathUtil.MoveTowards(weightValue, weightTarget, weightSpeed * dt);
            if (MathF.Abs(weightValue - weightTarget) < 1e-4f) weightValue = weightTarget;
        }
        foreach (var s in states)
        {
            var clip = s.clip;
            if (clip is null) continue;
            if (s.weight != s.targetWeight)
            {
                s.weight = MathUtil.MoveTowards(s.weight, s.targetWeight, s.fadeSpeed * dt);
                // Frame times do not add up to a fade's length exactly; land on the target.
                if (MathF.Abs(s.weight - s.targetWeight) < 1e-4f) s.weight = s.targetWeight;
            }
            if (s.weight <= 0f && s.targetWeight <= 0f)
            {
                if (s == CurrentState) CurrentState = null;
                s.Clear();
                continue;
            }
            var before = s.time;
            var after = before + dt * animatorSpeed * s.speed;
            s.time = after;
            // A clip on its way out says nothing more.
            if (s.targetWeight > 0f && after > before) CollectEvents(s, clip, before, after, pending);
        }
    }

    private void CollectEvents(AnimationState s, AnimationClip clip, float before, float after, List<PendingAnimationEvent> pending)
    {
        var length = clip.length;
        var events = clip.events;
        if (!clip.isLooping)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i].time;
                if (e > before && e <= after || e == 0f && before == 0f) pending.Add(new PendingAnimationEvent(s, i));
            }
            if (before < length && after >= length) pending.Add(new PendingAnimationEvent(s, -1));
            return;
        }
        var firstCycle = (int)MathF.Floor(before / length);
        var lastCycle = (int)MathF.Floor(after / length);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * length;
            for (var i = 0; i < events.Count; i++)
            {
                var e = start + events[i].time;
                if (e > before && e <= after || e == 0f && before == 0f) pending.Add(new PendingAnimationEvent(s, i));
            }
            var end = start + length;
            if (end > before && end <= after) pending.Add(new PendingAnimationEvent(s, -1));
        }
    }

    public override string ToString() => $"layer {index} w={weightValue:0.00} {CurrentState}";
}
