using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Pooling;

/// <summary>
/// A named pool of object instances. Spawning a template reuses a resting instance of that same template or
/// makes a new one; despawning deactivates the instance and keeps it under the pool's <see cref="group"/>.
/// Once the pool is warm, spawning and despawning allocate nothing.
/// </summary>
public sealed class SpawnPool : Component
{
    private readonly Dictionary<ObjectTemplate, TemplatePool> templates = new();
    private readonly Dictionary<Transform, PooledInstance> instances = new();
    private readonly List<PooledInstance> spawned = new();
    private readonly List<TemplatePool> templateOrder = new();

    public string poolName = "";

    /// <summary>Write a log line for every spawn, despawn and new instance.</summary>
    public bool logMessages;

    /// <summary>Raised after an instance has come out of the pool (active, placed).</summary>
    public event Action<SpawnPool, Transform>? onSpawned;

    /// <summary>Raised after an instance has gone back into the pool (inactive).</summary>
    public event Action<SpawnPool, Transform>? onDespawned;

    /// <summary>The transform the resting and spawned instances live under (the pool's own).</summary>
    public Transform group => transform;

    public int spawnedCount => spawned.Count;
    public int totalCount => instances.Count;

    /// <summary>Spawned instances of one template.</summary>
    public int GetSpawnedCount(ObjectTemplate template) => templates.TryGetValue(template, out var p) ? p.Spawned : 0;

    /// <summary>Made instances of one template, spawned or resting.</summary>
    public int GetTotalCount(ObjectTemplate template) => templates.TryGetValue(template, out var p) ? p.Total : 0;

    /// <summary>The spawned instance at an index below <see cref="spawnedCount"/> (the order changes as instances return).</summary>
    public Transform GetSpawned(int index) => spawned[index].Transform;

    public bool IsSpawned(Transform? instance) =>
        instance is not null && instances.TryGetValue(instance, out var record) && record.Spawned && !instance.gameObject.isDestroyed;

    /// <summary>True when the instance was made by this pool (spawned or resting).</summary>
    public bool Contains(Transform? instance) => instance is not null && instances.ContainsKey(instance);

    public Transform? Spawn(ObjectTemplate template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>An active instance of <paramref name="template"/> at the given place, or null when none could be made.</summary>
    public Transform? Spawn(ObjectTemplate? template, Vector3 position, Quaternion rotation)
    {
        if (template is null || isDestroyed) return null;
        if (!templates.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template);
            templates.Add(template, pool);
            templateOrder.Add(pool);
        }

        PooledInstance? record = null;
        while (pool.Resting.Count > 0)
        {
            var candidate = pool.Resting.Pop();
            if (!candidate.Transform.gameObject.isDestroyed)
            {
                record = candidate;
                break;
            }
            Forget(candidate);
        }

        if (record is null)
        {
            record = Make(pool, position, rotation);
            if (record is null) return null;
        }
        else
        {
            var t = record.Transform;
            if (t.parent != group) t.SetParent(group, false);
            t.SetPositionAndRotation(position, rotation);
            AddSpawned(record);
            t.gameObject.SetActive(true);
        }

        if (logMessages) Log.Info($"SpawnPool {poolName} ({template.Name}): Spawned {record.Transform.name}");
        Notify(record, cameOut: true);
        onSpawned?.Invoke(this, record.Transform);
        return record.Transform;
    }

    private PooledInstance? Make(TemplatePool pool, Vector3 position, Quaternion rotation)
    {
        GameObject go;
        try
        {
            go = GameObject.Instantiate(pool.Template, position, rotation, group);
        }
        catch (Exception e)
        {
            Log.Error($"SpawnPool {poolName}: making an instance of {pool.Template.Name} failed: {e.Message}");
            return null;
        }
        pool.Total++;
        World.Current.Activity.Note("pool: instance made");
        // Room for every instance to rest at once, so giving them back never grows the stack during a run.
        pool.Resting.EnsureCapacity(pool.Total);
        go.name = go.name + (pool.Total).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        var listeners = go.GetComponentsInChildren<IPoolListener>(true);
        // Instances are made while the level loads: what a ragdoll may fall on is made for the simulation now too.
        Physics.Physics.PrepareStatics(go);
        var record = new PooledInstance(go.transform, pool, listeners);
        instances.Add(go.transform, record);
        AddSpawned(record);
        if (!go.activeSelf) go.SetActive(true);
        if (logMessages) Log.Info($"SpawnPool {poolName} ({pool.Template.Name}): Made a new instance {go.name} ({pool.Total} in total)");
        return record;
    }

    /// <summary>Deactivates a spawned instance and keeps it for reuse; false when it is not a spawned instance of this pool.</summary>
    public bool Despawn(Transform? instance)
    {
        if (instance is null) return false;
        if (!instances.TryGetValue(instance, out var record))
        {
            Log.Warning($"SpawnPool {poolName}: {instance.name} was not made by this pool and cannot be despawned by it.");
            return false;
        }
        if (!record.Spawned) return false;
        RemoveSpawned(record);
        if (instance.gameObject.isDestroyed)
        {
            Forget(record);
            return false;
        }
        instance.gameObject.SetActive(false);
        if (instance.parent != group) instance.SetParent(group, true);
        record.Owner.Resting.Push(record);
        if (logMessages) Log.Info($"SpawnPool {poolName} ({record.Owner.Template.Name}): Despawned {instance.name}");
        Notify(record, cameOut: false);
        onDespawned?.Invoke(this, instance);
        return true;
    }

    /// <summary>Returns every spawned instance to the pool.</summary>
    public void DespawnAll()
    {
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            if (i < spawned.Count) Despawn(spawned[i].Transform);
        }
    }

    /// <summary>Tells the instance's pool listeners that it came out (or went back); a failing listener is logged and the rest still hear.</summary>
    private void Notify(PooledInstance record, bool cameOut)
    {
        var listeners = record.Listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                if (cameOut) listeners[i].OnSpawned(this);
                else listeners[i].OnDespawned(this);
            }
            catch (Exception e)
            {
                Log.Error($"SpawnPool {poolName}: {(cameOut ? "OnSpawned" : "OnDespawned")} of {record.Transform.name} failed: {e}");
            }
        }
    }

    private void AddSpawned(PooledInstance record)
    {
        record.Spawned = true;
        record.SpawnedIndex = spawned.Count;
        spawned.Add(record);
        record.Owner.Spawned++;
    }

    private void RemoveSpawned(PooledInstance record)
    {
        var index = record.SpawnedIndex;
        var last = spawned.Count - 1;
        if (index >= 0 && index <= last && spawned[index] == record)
        {
            spawned[index] = spawned[last];
            spawned[index].SpawnedIndex = index;
            spawned.RemoveAt(last);
        }
        record.Spawned = false;
        record.SpawnedIndex = -1;
        record.Owner.Spawned--;
    }

    private void Forget(PooledInstance record)
    {
        instances.Remove(record.Transform);
        record.Owner.Total--;
    }

    /// <summary>Fills the report's entry of this pool: spawned and total, per template too.</summary>
    internal Dictionary<string, object?> Describe()
    {
        var perTemplate = new Dictionary<string, object?>();
        foreach (var p in templateOrder)
        {
            perTemplate[p.Template.Name] = new Dictionary<string, object?> { ["spawned"] = p.Spawned, ["total"] = p.Total };
        }
        return new Dictionary<string, object?>
        {
            ["spawned"] = spawned.Count,
            ["total"] = instances.Count,
            ["templates"] = perTemplate,
        };
    }

    protected internal override void OnDestroy()
    {
        PoolManager.Pools.Forget(this);
    }
}
