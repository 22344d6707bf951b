/*
 * Ties an instance to its owning template pool and listeners, and carries the spawn state that
 * SpawnPool updates.
 */
namespace Downhill.Engine.Pooling;

/// <summary>The pool's record of one instance it made.</summary>
internal sealed class PooledInstance
{
    public PooledInstance(Transform transform, TemplatePool owner, IPoolListener[] listeners)
    {
        Transform = transform;
        Owner = owner;
        Listeners = listeners;
    }

    public readonly Transform Transform;
    public readonly TemplatePool Owner;
    public readonly IPoolListener[] Listeners;
    public bool Spawned;
    /// <summary>
    /// Position in the pool's spawned list, so removal needs no search; -1 while resting.
    /// </summary>
    public int SpawnedIndex = -1;
}
