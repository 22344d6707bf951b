using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Downhill.Engine.Physics;

/// <summary>One library shape of a simulated body, with where it sits on the body and how large it is.</summary>
internal struct ShapeLink
{
    public ShapeKind Kind;
    public RigidBodyShape Shape;
    /// <summary>Shape centre and orientation relative to the body.</summary>
    public Vector3 Offset;
    public Quaternion Orientation;
    public float Radius;
    /// <summary>Capsule: half the distance between the cap centres; box: half sizes.</summary>
    public Vector3 Half;
}
