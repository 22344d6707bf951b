using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Pooling;

/// <summary>Entry point to the named object pools of the current world; reports their sizes in the run report.</summary>
public static class PoolManager
{
    private static SpawnPoolsDict? pools;
    private static World? owner;
    private static readonly Action<IDictionary<string, object?>> Contributor = Report;

    public static SpawnPoolsDict Pools
    {
        get
        {
            if (pools is null || owner != World.Current)
            {
                owner = World.Current;
                pools = new SpawnPoolsDict();
                RunReport.AddContributor(Contributor);
            }
            return pools;
        }
    }

    private static void Report(IDictionary<string, object?> into)
    {
        if (pools is null || owner != World.Current) return;
        var all = new Dictionary<string, object?>();
        foreach (var pool in pools.All)
        {
            if (!pool.isDestroyed) all[pool.poolName] = pool.Describe();
        }
        into["pools"] = all;
    }
}
