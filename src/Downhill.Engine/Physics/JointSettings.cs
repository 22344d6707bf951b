using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>What a joint's constraints were made from; equal settings let parked constraints be switched back on.</summary>
internal readonly record struct JointSettings(Vector3 Anchor, Vector3 Axis, bool EnableCollision, Vector3 RestPosition, Quaternion RestRotation, Vector4 Limits)
{
    // Compared field by field: the generated comparison goes through the runtime's shared comparers, which are made
    // (allocated) the first time a ragdoll comes on in a run.
    public bool Equals(JointSettings other) =>
        Anchor == other.Anchor && Axis == other.Axis && EnableCollision == other.EnableCollision &&
        RestPosition == other.RestPosition && RestRotation == other.RestRotation && Limits == other.Limits;

    public override int GetHashCode() => HashCode.Combine(Anchor, Axis, EnableCollision, RestPosition, RestRotation, Limits);
}
