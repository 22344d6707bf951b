using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Pooling;

/// <summary>The pools of one world by name; their sizes go into the run report once a pool exists.</summary>
public sealed class SpawnPoolsDict
{
    private readonly Dictionary<string, SpawnPool> pools = new();
    private readonly List<SpawnPool> order = new();
    private readonly RunReportService report;
    private bool reporting;

    internal SpawnPoolsDict(RunReportService report)
    {
        this.report = report;
    }

    public int Count => pools.Count;

    public SpawnPool this[string name] => pools[name];

    public bool ContainsKey(string name) => pools.ContainsKey(name);

    public bool TryGetValue(string name, out SpawnPool pool)
    {
        if (pools.TryGetValue(name, out var found) && !found.isDestroyed)
        {
            pool = found;
            return true;
        }
        pool = null!;
        return false;
    }

    /// <summary>Makes a pool object named <paramref name="poolName"/> with its pool; an existing live pool of that name is returned instead.</summary>
    public SpawnPool Create(string poolName)
    {
        poolName ??= "";
        if (TryGetValue(poolName, out var existing))
        {
            Log.Warning($"PoolManager: a pool named '{poolName}' exists already; it is used again.");
            return existing;
        }
        var go = new GameObject(poolName);
        var pool = go.AddComponent<SpawnPool>();
        pool.poolName = poolName;
        pools[poolName] = pool;
        order.Add(pool);
        if (!reporting)
        {
            reporting = true;
            report.AddContributor(Report);
        }
        return pool;
    }

    /// <summary>Destroys the pool of that name and every instance it holds.</summary>
    public bool Destroy(string poolName)
    {
        if (!pools.TryGetValue(poolName, out var pool)) return false;
        Forget(pool);
        GameObject.Destroy(pool.gameObject);
        return true;
    }

    internal void Forget(SpawnPool pool)
    {
        if (pools.TryGetValue(pool.poolName, out var found) && found == pool) pools.Remove(pool.poolName);
        order.Remove(pool);
    }

    private void Report(IDictionary<string, object?> into)
    {
        var all = new Dictionary<string, object?>();
        foreach (var pool in order)
        {
            if (!pool.isDestroyed) all[pool.poolName] = pool.Describe();
        }
        into["pools"] = all;
    }

    /// <summary>The pools in the order they were made (for reports).</summary>
    public IReadOnlyList<SpawnPool> All => order;
}
