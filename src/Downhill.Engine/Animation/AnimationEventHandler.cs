namespace Downhill.Engine.Animation;

/// <summary>Receives a clip's named events as playback passes them.</summary>
public delegate void AnimationEventHandler(AnimationState state, AnimationEvent animationEvent);
