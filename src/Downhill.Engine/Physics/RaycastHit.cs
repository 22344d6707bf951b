using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>What a ray or sphere cast found: the contact point, the surface normal there, the distance along the cast and the collider.</summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
