using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// The one per-frame walk over pooled objects: each is given back to its pool once it lies behind
/// the course's removal line, or else has its colliders switched by the skier's distance. At every
/// reset of a run everything goes back.
/// </summary>
public sealed class SkiDespawner : CallbackComponent
{
    // One delegate for every subscription: subscribing again with a fresh one would make garbage each time.
    private Action? cachedOnGameReset;

    // Published in the world, so a new world starts without the old one's.
    public static SkiDespawner? Instance
    {
        get => World.Current.Instances.Get<SkiDespawner>();
        private set => World.Current.Instances.Set(value);
    }

    /// <summary>Every registered object, in registration order; objects stay listed while they rest in their pool. Sized for a whole scene so it never grows during a run.</summary>
    public readonly List<SkiDespawn> skiDespawns = new(1024);
    public SkiGame? game;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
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

    protected override bool Subscribe()
    {
        var state = PlayerState.Instance;
        if (state is null) return false;
        state.onGameReset += cachedOnGameReset ??= OnGameReset;
        return true;
    }

    protected override void Unsubscribe()
    {
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= cachedOnGameReset ??= OnGameReset;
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
