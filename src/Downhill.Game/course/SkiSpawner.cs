using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// The game's layer over one object pool: spawns and warms instances of templates, marks their
/// <see cref="SkiDespawn"/> so the despawner can give them back, and reports instances that had to
/// be made during play because the warm-up was too small. Also the one ground-height query.
/// </summary>
public sealed class SkiSpawner : Component
{
    public const int LayerTerrain = 2097152;
    public const int LayerRamp = 4194304;
    public const int LayerRock = 8388608;

    private const float RayStartHeight = 10000f;
    private const float RetryOffset = 0.01f;
    private const int ElevationTries = 2;

    public string poolName = "";
    public bool logPoolMessages;
    public bool logPreSpawnErrors;
    public SpawnPool? pool;

    protected override void Start()
    {
        pool = PoolManager.Pools.Create(poolName);
        pool.transform.position = transform.position;
        pool.group.SetParent(transform, true);
        pool.logMessages = logPoolMessages;
    }

    public void PreSpawn(ObjectTemplate template, int prespawnCount, Vector3 spawnPosition)
    {
        if (pool is null) return;
        for (var i = 0; i < prespawnCount; i++)
        {
            var instance = pool.Spawn(template, spawnPosition, Quaternion.Identity);
            // Anything placed may be shot: how it takes the damage message is looked up now, while the level loads.
            if (instance is not null) World.Current.Messages.Prepare(instance.gameObject, Skiers.ProjectileOverride.DamageMessage);
            var despawn = instance?.gameObject.GetComponent<SkiDespawn>();
            if (despawn is null) continue;
            despawn.SetPool(pool);
            despawn.PreSpawned = true;
        }
    }

    public Transform? Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, bool preSpawning)
    {
        if (pool is null) return null;
        var instance = pool.Spawn(template, position, rotation);
        if (instance is null) return null;
        var despawn = instance.gameObject.GetComponent<SkiDespawn>();
        if (despawn is null) return instance;
        despawn.SetPool(pool);
        if (despawn.PreSpawned) return instance;
        despawn.PreSpawned = true;
        if (logPreSpawnErrors && !preSpawning)
        {
            var level = PlayerLevel.Instance?.level ?? 0;
            Log.Error($"Error: Not PreSpawned -> Level = '{level}', Pool = '{poolName}', Template = '{instance.name}'");
        }
        return instance;
    }

    public void DespawnAll() => pool?.DespawnAll();

    /// <summary>
    /// Ground height under <paramref name="position"/> on the given layers: a ray straight down from
    /// high above, tried once more a hair further on. A hit at exactly 0 counts as a miss, and two
    /// misses give 0.
    /// </summary>
    public static float Elevation(Vector3 position, int layerMask)
    {
        var result = 0f;
        var tries = 0;
        var start = new Vector3(position.X, RayStartHeight, position.Z);
        while (true)
        {
            if (Physics.Raycast(start, -Vector3.UnitY, float.PositiveInfinity, layerMask, out var hit))
            {
                result = hit.point.Y;
            }
            else
            {
                Log.Warning("TerrainElevation: Raycast miss, position = " + VectorText(start) + ", retryCount = " + tries);
            }
            tries++;
            if (result != 0f || tries >= ElevationTries) return result;
            start.X += RetryOffset;
            start.Z += RetryOffset;
        }
    }

    // The engine's usual vector text: one decimal per component.
    private static string VectorText(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
