namespace Downhill.Engine.Animation;

/// <summary>What a layer is playing now: its clip, state index (-1 for a clip played directly) and normalised time (1 at the first end, 2 after a second loop ...).</summary>
public readonly record struct AnimatorStateInfo(AnimationClip? clip, int stateIndex, float normalizedTime, float length, float speed)
{
    public bool IsValid => clip is not null;
}
