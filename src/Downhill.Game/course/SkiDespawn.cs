using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Engine.Rendering;
using Downhill.Game.Skiers;

namespace Downhill.Game.Course;

/// <summary>
/// Marks a pooled object so the despawner can give it back to its pool behind the camera and switch
/// its colliders and hit components with the skier's distance. The object does no per-frame work of
/// its own: the despawner drives it.
/// </summary>
public sealed class SkiDespawn : Component
{
    private const float MovingEnableDistance = 10f;
    private const float MovingDisableDistance = 15f;

    /// <summary>The object moves by itself (an animal): despawning and switching use its live position and plain distances.</summary>
    public bool itemMoves;
    public bool autoDisableColliders = true;
    public bool autoDisableTriggers = true;
    public bool autoDespawn = true;
    public SpawnPool? spawnPool;
    public Transform? _transform;
    public Collider[]? colliders;
    public SkierHit[]? skierHits;
    public bool collidersEnabled = true;
    public bool shadersReplaced;
    public bool resetCollidersNeeded = true;
    public Vector3 position;
    public Bounds boundsEnableCollider;
    public Bounds boundsDisableCollider;
    public Vector3 enableBuffer = new(5f, 5f, 5f);
    public Vector3 disableBuffer = new(7f, 7f, 7f);

    /// <summary>The object is out of its pool.</summary>
    public bool Spawned { get; private set; }

    /// <summary>The object has been handed out once, so using it again is no sign of a thin warm-up.</summary>
    public bool PreSpawned { get; set; }

    protected override void OnEnable() => FindParts();

    protected override void Start()
    {
        FindParts();
        SkiDespawner.Instance?.Register(this);
    }

    private void FindParts()
    {
        _transform ??= transform;
        colliders ??= GetComponentsInChildren<Collider>(true);
        skierHits ??= GetComponentsInChildren<SkierHit>(true);
        // Pooled items are made after the scene's shader switch ran, so they are switched on their first outing.
        if (!shadersReplaced && Scenes.Utilities.AutoMobileShaderSwitch.Instance is { } shaderSwitch)
        {
            shadersReplaced = true;
            shaderSwitch.ReplaceShaders(gameObject);
        }
    }

    /// <summary>Called by the spawner when it hands the object out: remember the pool and measure again at the new place.</summary>
    public void SetPool(SpawnPool? pool)
    {
        spawnPool = pool;
        Spawned = true;
        resetCollidersNeeded = true;
    }

    /// <summary>Gives the object back when it lies behind <paramref name="despawnPosition"/>; true when it did.</summary>
    public bool DespawnIfNeeded(float despawnPosition)
    {
        if (resetCollidersNeeded) ResetColliders();
        if (!autoDespawn) return false;
        var z = itemMoves ? transform.position.Z : position.Z;
        if (!(z < despawnPosition)) return false;
        Despawn();
        return true;
    }

    /// <summary>Switches the colliders on when <paramref name="skierPosition"/> comes near and off once it has moved well away.</summary>
    public void AutoEnableColliders(Vector3 skierPosition)
    {
        if (itemMoves)
        {
            var d = Vector3.Distance(transform.position, skierPosition);
            if (d > MovingDisableDistance) DisableColliders();
            else if (d < MovingEnableDistance) EnableColliders();
            return;
        }
        if (boundsDisableCollider.Contains(skierPosition))
        {
            if (boundsEnableCollider.Contains(skierPosition)) EnableColliders();
        }
        else
        {
            DisableColliders();
        }
    }

    public void Despawn()
    {
        if (spawnPool is not null)
        {
            spawnPool.Despawn(transform);
            spawnPool = null;
        }
        Spawned = false;
    }

    /// <summary>Measures the colliders' box at the object's new place; the switchable colliders end up off.</summary>
    public void ResetColliders()
    {
        resetCollidersNeeded = false;
        FindParts();
        DisableColliders();
        var list = colliders!;
        var found = false;
        var box = default(Bounds);
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.isDestroyed) continue;
            // A switched-off collider has no box, so each is switched on to be measured.
            c.enabled = true;
            var b = c.bounds;
            box = found ? Bounds.FromMinMax(Vector3.Min(box.min, b.min), Vector3.Max(box.max, b.max)) : b;
            found = true;
            if (Switchable(c)) c.enabled = false;
        }
        if (found)
        {
            boundsDisableCollider = new Bounds(box.center, box.extents + disableBuffer * 0.5f);
            boundsEnableCollider = new Bounds(box.center, box.extents + enableBuffer * 0.5f);
        }
        position = transform.position;
    }

    public void DisableColliders()
    {
        if (!collidersEnabled) return;
        collidersEnabled = false;
        var list = colliders;
        if (list is not null)
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (Switchable(list[i])) list[i].enabled = false;
            }
        }
        var hits = skierHits;
        if (hits is null) return;
        // A hit in progress finishes its shake before its component switches itself off.
        for (var i = 0; i < hits.Length; i++) hits[i].MarkForDisable();
    }

    public void EnableColliders()
    {
        if (collidersEnabled) return;
        collidersEnabled = true;
        var list = colliders;
        if (list is not null)
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (Switchable(list[i])) list[i].enabled = true;
            }
        }
        var hits = skierHits;
        if (hits is null) return;
        for (var i = 0; i < hits.Length; i++) hits[i].enabled = true;
    }

    private bool Switchable(Collider c) => c.isTrigger ? autoDisableTriggers : autoDisableColliders;
}
