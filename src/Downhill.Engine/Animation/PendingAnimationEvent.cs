namespace Downhill.Engine.Animation;

/// <summary>An event crossed in a step, raised once every layer has advanced (index -1 is the clip's end).</summary>
internal readonly record struct PendingAnimationEvent(AnimationState state, int eventIndex);
