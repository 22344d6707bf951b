namespace Downhill.Engine.Animation;

/// <summary>Which local value of a bone a clip track drives.</summary>
public enum AnimationChannel
{
    Position = 0,
    Rotation = 1,
    Scale = 2,
}
