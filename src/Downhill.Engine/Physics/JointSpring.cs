namespace Downhill.Engine.Physics;

/// <summary>A spring that pulls a hinge towards <see cref="targetPosition"/> degrees, with damping.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}
