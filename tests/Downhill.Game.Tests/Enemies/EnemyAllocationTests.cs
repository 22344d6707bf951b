using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Navigation;
using Downhill.Engine.Physics;
using Downhill.Engine.Pooling;
using Downhill.Game.Core;
using Downhill.Game.Scenes.Templates;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Enemies;

/// <summary>
/// A chaser that comes out of its pool a second time must cost the garbage collector nothing while
/// it chases: every animal of a descent is such a one once the pools are warm.
/// </summary>
public class EnemyAllocationTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string> Kinds => new() { "Bear", "NavBear", "Wolf", "Tiger", "Boar", "Trooper", "TigerOutOfBounds" };

    private static ObjectTemplate Template(string kind) => kind switch
    {
        "Bear" => EnemyTemplates.Bear,
        "NavBear" => EnemyTemplates.NavBear,
        "Wolf" => EnemyTemplates.Wolf,
        "Tiger" => EnemyTemplates.Tiger,
        "Boar" => EnemyTemplates.Boar,
        "Trooper" => EnemyTemplates.SciFiCharacter,
        _ => EnemyTemplates.OutOfBoundsTiger,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_respawned_chaser_runs_five_seconds_without_allocating(string kind)
    {
        World.Reset();
        new GameObject("Level").AddComponent<PlayerLevel>().loadingPogress = 1f;
        var ground = new GameObject("Ground") { layer = 21 };
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(4000f, 2f, 20000f);
        box.center = new Vector3(0f, -1f, 0f);
        // Every level's ground carries a walkable grid for the chasers that walk with an agent.
        var grid = ground.AddComponent<NavMeshSurface>();
        grid.size = new Vector2(400f, 400f);
        grid.buildOnWorker = false;
        grid.BuildNavMeshAsync();
        var game = new GameObject("Game").AddComponent<SkiGame>();
        var skier = new GameObject("Skier").AddComponent<Skier>();
        game.skier = skier;
        World.Current.Loop.Tick(Frame);
        skier.position = new Vector3(0f, 0f, 40f);
        // A skier on its way: the chasers match its speed.
        skier.skierSpeed = 20f;
        var template = Template(kind);
        var pool = PoolManager.Pools.Create("Enemies");
        var first = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        for (var i = 0; i < 120; i++) World.Current.Loop.Tick(Frame);
        pool.Despawn(first);
        World.Current.Loop.Tick(Frame);
        var again = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) World.Current.Loop.Tick(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.True(Vector3.Distance(again.position, Vector3.Zero) > 1f || kind == "Trooper", $"{kind} did not move: {again.position}");
        Assert.True(allocated == 0, $"{kind}: {allocated} bytes in 300 frames");
    }
}
