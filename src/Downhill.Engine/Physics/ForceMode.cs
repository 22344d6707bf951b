namespace Downhill.Engine.Physics;

/// <summary>How an added force is read: a force or an acceleration over the step, or an impulse or a velocity change at once.</summary>
public enum ForceMode
{
    Force = 0,
    Acceleration = 5,
    Impulse = 1,
    VelocityChange = 2,
}
