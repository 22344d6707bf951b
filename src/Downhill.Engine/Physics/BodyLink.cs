using JBody = Jitter2.Dynamics.RigidBody;

namespace Downhill.Engine.Physics;

/// <summary>A simulated rigid body: its library body, its depth in the hierarchy, the transform version last written back, and its shapes.</summary>
internal sealed class BodyLink
{
    public Rigidbody Body = null!;
    public JBody J = null!;
    public int Depth;
    public int Version;
    public float Mass;
    public readonly List<ShapeLink> Shapes = new();
}
