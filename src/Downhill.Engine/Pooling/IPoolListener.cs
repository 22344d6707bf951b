namespace Downhill.Engine.Pooling;

/// <summary>Components of a pooled object that want to hear when it leaves or returns to its pool.</summary>
public interface IPoolListener
{
    void OnSpawned(SpawnPool pool);
    void OnDespawned(SpawnPool pool);
}
