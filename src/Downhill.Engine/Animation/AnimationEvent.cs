namespace Downhill.Engine.Animation;

/// <summary>A named moment in a clip, in seconds from its start.</summary>
public readonly record struct AnimationEvent(float time, string name);
