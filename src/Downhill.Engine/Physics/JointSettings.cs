using System.Numerics;

namespace Downhill.Engine.Physics;

/// <summary>What a joint's constraints were made from; equal settings let parked constraints be switched back on.</summary>
internal readonly record struct JointSettings(Vector3 Anchor, Vector3 Axis, bool EnableCollision, Vector3 RestPosition, Quaternion RestRotation, Vector4 Limits);
