namespace Downhill.Engine.Pooling;

/// <summary>Entry point to the named object pools of the current world (<see cref="World.Pools"/>).</summary>
public static class PoolManager
{
    public static SpawnPoolsDict Pools => World.Current.Pools;
}
