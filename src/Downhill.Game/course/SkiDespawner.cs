using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// The one per-frame walk over pooled objects: each is given back to its pool once it lies behind
/// the course's removal line, or else has its colliders switched by the skier's distance. At every
/// reset of a run everything goes back.
/// </summary>
public sealed class SkiDespawner : Component
{
    public static SkiDespawner? Instance { get; private set; }

    /// <summary>Every registered object, in registration order; objects stay listed while they rest in their pool. Sized for a whole scene so it never grows during a run.</summary>
    public readonly List<SkiDespawn> skiDespawns = new(1024);
    public SkiGame? game;
    public bool registered;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        RegisterCallBacks();
    }

    protected override void OnEnable() => RegisterCallBacks();

    protected override void OnDisable() => UnRegisterCallBacks();

    protected override void OnDestroy()
    {
        UnRegisterCallBacks();
        if (Instance == this) Instance = null;
    }

    public void Register(SkiDespawn skiDespawn)
    {
        if (skiDespawn is not null) skiDespawns.Add(skiDespawn);
    }

    protected override void Update()
    {
        var course = SkiCourse.Instance;
        if (course is null || !course.isActiveAndEnabled) return;
        var line = course.RemoveOldItemsPosition;
        var skierPoint = SkierPoint();
        var list = skiDespawns;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.isDestroyed) continue;
            if (!item.DespawnIfNeeded(line)) item.AutoEnableColliders(skierPoint);
        }
    }

    private Vector3 SkierPoint()
    {
        game ??= SkiGame.Instance;
        var skier = game?.skier;
        if (skier is null) return Vector3.Zero;
        return skier.crashed ? skier.PositionRagdoll : skier.position;
    }

    public void RegisterCallBacks()
    {
        var state = PlayerState.Instance;
        if (registered || state is null) return;
        registered = true;
        state.onGameReset += OnGameReset;
    }

    public void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= OnGameReset;
    }

    private void OnGameReset()
    {
        var list = skiDespawns;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].isDestroyed) list[i].Despawn();
        }
    }
}
