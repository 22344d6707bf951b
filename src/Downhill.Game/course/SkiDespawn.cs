using Downhill.Engine;

namespace Downhill.Game.Course;

/// <summary>Marks a pooled object so the despawner can return it and switch its colliders. (Skeleton.)</summary>
public sealed class SkiDespawn : Component
{
}
