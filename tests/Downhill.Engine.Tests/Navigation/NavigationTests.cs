/*
 * Checks grid navigation end to end: a NavMeshSurface builds a walkable grid on a worker, and
 * NavMeshAgents search it and walk. The helpers make the ground as a bare plane, a height-field
 * tile or a mesh, and WaitFor ticks the loop until the build is in. Walk then steps an agent and
 * asserts on every frame that it stands on a walkable cell. Rocks have to be placed before a build
 * to count in its grid, whereas a NavMeshObstacle carves a grid that already exists. The grids and
 * agents live in World.Current, which the constructor resets.
 */
using System.Numerics;
using Downhill.Engine.Navigation;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Engine.Terrain;

namespace Downhill.Engine.Tests.Navigation;

public sealed class NavigationTests
{
    private const float Frame = 1f / 60f;

    public NavigationTests() => World.Reset();

    private static NavigationSystem Nav => World.Current.Navigation;

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>Ticks until the build is in (the worker is quick, but the test gives it a few seconds of real time).</summary>
    private static void WaitFor(NavBuildOperation op)
    {
        // The limit of ten seconds is real time, because the worker does not follow game time.
        // Each pass ticks as well, so that the loop can take in what the worker has finished.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!op.isDone && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(1);
            Tick();
        }
        Assert.True(op.isDone, "the grid build did not finish");
    }

    private static NavMeshSurface FlatSurface(Vector3 centre, float size)
    {
        var go = new GameObject("Ground");
        go.transform.position = centre;
        var s = go.AddComponent<NavMeshSurface>();
        s.size = new Vector2(size, size);
        return s;
    }

    /// <summary>A height-field tile with its corner at <paramref name="corner"/>; <paramref name="height"/> gives metres at (x, z) local.</summary>
    private static NavMeshSurface TerrainTile(Vector3 corner, float size, Func<float, float, float> height)
    {
        const int r = 65;
        // 65 samples span 64 intervals, so the last sample lies exactly on the far edge, where a
        // neighbouring tile has its first.
        var data = new TerrainData { heightmapResolution = r, size = new Vector3(size, 100f, size) };
        var samples = new float[r, r];
        for (var z = 0; z < r; z++)
        {
            // Heights are stored as fractions of size.Y and indexed [z, x], so 2 metres become
            // 0.02.
            for (var x = 0; x < r; x++) samples[z, x] = height(x * size / (r - 1), z * size / (r - 1)) / 100f;
        }
        data.SetHeights(0, 0, samples);
        var tile = new GameObject("Tile");
        var terrain = Engine.Terrain.Terrain.CreateTerrainGameObject(data);
        terrain.transform.SetParent(tile.transform, false);
        terrain.transform.position = corner;
        return tile.AddComponent<NavMeshSurface>();
    }

    /// <summary>
    /// A square of mesh ground centred on <paramref name="centre"/> in quads of 2.5 units (which the
    /// 2-unit cells do not line up with), its collider the only source of its grid;
    /// <paramref name="height"/> gives metres at world (x, z).
    /// </summary>
    private static NavMeshSurface MeshGround(Vector3 centre, float size, Func<float, float, float> height)
    {
        const float quad = 2.5f;
        // The side has to be a multiple of 2.5, or the rounded count gives a mesh of another size
        // than the surface. A side of 60 gives 24 quads, 625 vertices and 1152 triangles.
        var n = (int)MathF.Round(size / quad);
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                var lx = x * quad - size * 0.5f;
                var lz = z * quad - size * 0.5f;
                // The height function works in world metres while vertices are local, so the
                // centre is added going in and its Y taken off coming out.
                vertices[z * (n + 1) + x] = new Vector3(lx, height(centre.X + lx, centre.Z + lz) - centre.Y, lz);
            }
        }
        var triangles = new int[n * n * 6];
        var t = 0;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var e = z * (n + 1) + x;
                var f = e + n + 1;
                // Corner f lies one row further along z than e. Taken in this order, both
                // triangles of the quad have a normal that points up.
                triangles[t++] = e; triangles[t++] = f; triangles[t++] = f + 1;
                triangles[t++] = e; triangles[t++] = f + 1; triangles[t++] = e + 1;
            }
        }
        var go = new GameObject("MeshGround");
        go.transform.position = centre;
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = vertices, triangles = triangles };
        var s = go.AddComponent<NavMeshSurface>();
        s.collectChildren = false;
        s.size = new Vector2(size, size);
        return s;
    }

    private static NavMeshAgent Agent(Vector3 at, float speed = 6f)
    {
        var go = new GameObject("Agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 30f;
        a.angularSpeed = 720f;
        return a;
    }

    private static GameObject Rock(Vector3 at, float size)
    {
        var go = new GameObject("Rock");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
        return go;
    }

    /// <summary>Walks until the agent is near its destination or time runs out, checking the ground under it every frame.</summary>
    private static (bool arrived, float maxX) Walk(NavMeshAgent agent, float seconds, Action<int>? eachFrame = null)
    {
        var maxX = float.NegativeInfinity;
        for (var f = 0; f < seconds * 60f; f++)
        {
            Tick();
            // Runs before the walkable check, so a position changed by the callback is checked in
            // the same frame.
            eachFrame?.Invoke(f);
            Assert.True(Nav.IsWalkable(agent.nextPosition), $"frame {f}: agent at {agent.nextPosition} stands on a cell that is not walkable");
            maxX = MathF.Max(maxX, agent.nextPosition.X);
            var d = agent.destination - agent.nextPosition;
            // Only x and z count, because the tests give destinations at y = 0 even where the
            // ground is higher: Rolling is at 6 for (0, 20).
            if (new Vector2(d.X, d.Z).Length() < 0.6f) return (true, maxX);
        }
        return (false, maxX);
    }

    /// <summary>Rolling mesh ground falling downhill, steep nowhere.</summary>
    private static float Rolling(float x, float z) => MathF.Sin(x * 0.15f) * MathF.Sin(z * 0.15f) * 1.5f + 0.3f * z;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_finds_the_way_around_a_rock_field_through_its_only_gap(bool meshGround)
    {
        // The steepest slope of Rolling is 0.3 + 1.5 * 0.15 = 0.525, about 28 degrees, so it is
        // the rocks and not the ground that bar the way.
        Func<float, float, float> ground = meshGround ? Rolling : (_, _) => 0f;
        // A band of rocks across the slope, two deep, open only beyond x = 22.
        for (var x = -28f; x <= 20f; x += 3f)
        {
            // Rocks 3 wide at a spacing of 3 touch each other, and the second row, shifted by half
            // a rock, covers the joints. Its last rock ends at x = 23, which leaves 7 units up to
            // the ground's edge at 30.
            Rock(new Vector3(x, ground(x, 0f) + 1f, 0f), 3f);
            Rock(new Vector3(x + 1.5f, ground(x + 1.5f, 3f) + 1f, 3f), 3f);
        }
        var surface = meshGround ? MeshGround(Vector3.Zero, 60f, Rolling) : FlatSurface(Vector3.Zero, 60f);
        WaitFor(surface.BuildNavMeshAsync());

        var agent = Agent(new Vector3(0f, ground(0f, -20f), -20f));
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        var worstHeight = 0f;
        var (arrived, maxX) = Walk(agent, 30f, _ =>
        {
            var p = agent.nextPosition;
            worstHeight = MathF.Max(worstHeight, MathF.Abs(p.Y - ground(p.X, p.Z)));
        });

        Assert.True(arrived, $"stopped at {agent.nextPosition}");
        Assert.True(maxX > 21f, $"went no further right than x = {maxX}");
        Assert.True(Nav.SearchesRun > 0);
        // Its feet stay on the ground it walks over, not on a plane through the surface's origin.
        Assert.True(worstHeight < 0.25f, $"stood {worstHeight} off the ground");
    }

    [Theory]
    [InlineData(0f, 60f, false)]    // beyond the far edge of the ground
    [InlineData(40f, 0f, false)]    // across the steep bank on the right
    [InlineData(0f, 10f, false)]    // onto the carved obstacle
    [InlineData(0f, 60f, true)]
    [InlineData(40f, 0f, true)]
    [InlineData(0f, 10f, true)]
    public void An_agent_never_leaves_walkable_ground_whatever_it_is_sent_to(float x, float z, bool meshGround)
    {
        // Flat for x < 15, a bank of 60 degrees from there on.
        var surface = meshGround
            ? MeshGround(Vector3.Zero, 50f, (wx, _) => wx > 15f ? (wx - 15f) * 1.73f : 0f)
            : TerrainTile(new Vector3(-25f, 0f, -25f), 50f, (lx, _) => lx > 40f ? (lx - 40f) * 1.73f : 0f);
        // A rise of 1.73 per unit is the tangent of 60 degrees. The tile counts x from its corner
        // at -25, so its local 40 is the same foot of the bank as world 15.
        WaitFor(surface.BuildNavMeshAsync());
        var obstacle = new GameObject("Carved");
        obstacle.transform.position = new Vector3(0f, 0f, 10f);
        // Added after the build, and the asserts follow without a tick, so the carving has to show
        // in the grid at once.
        obstacle.AddComponent<NavMeshObstacle>().size = new Vector2(4f, 4f);
        Assert.False(Nav.IsWalkable(new Vector3(0f, 0f, 10f)));
        Assert.False(Nav.IsWalkable(new Vector3(20f, 0f, 0f)));

        var agent = Agent(new Vector3(0f, 0f, -15f));
        agent.SetDestination(new Vector3(x, 0f, z));
        // Shoves the agent by 0.3 along x and z each frame, 18 units a second against its own 6,
        // towards the bank. Setting nextPosition has to keep it on walkable cells, which Walk
        // checks straight afterwards. The result is ignored because some of the targets cannot be
        // reached.
        Walk(agent, 8f, _ => agent.nextPosition += new Vector3(0.3f, 0f, 0.3f));

        Assert.True(agent.nextPosition.Z > -5f, $"the agent did not make its way: {agent.nextPosition}");
    }

    [Fact]
    public void Walking_off_the_grids_is_counted_every_frame_and_logged_once_where_there_is_no_grid()
    {
        WaitFor(FlatSurface(Vector3.Zero, 20f).BuildNavMeshAsync());
        var blocked = new GameObject("Carved");
        blocked.AddComponent<NavMeshObstacle>().size = new Vector2(4f, 4f);
        Tick();
        static int Logged() => Engine.Diagnostics.Log.Memory.Entries.Count(e => e.Message.StartsWith("Navigation: no walkable grid"));

        // A carved cell is still grid: the walker is counted, not reported.
        Nav.NoteOffGrid("Bear", Vector3.Zero);
        Assert.Equal(0, Logged());
        // Three calls far outside the 20-unit surface log once but are all counted: 1 for Bear and
        // 3 for Tiger make the 4 below.
        for (var i = 0; i < 3; i++) Nav.NoteOffGrid("Tiger", new Vector3(500f, 0f, 0f));

        Assert.Equal(1, Logged());
        Assert.Equal(4, Nav.OffGridFrames);
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other_without_touching()
    {
        WaitFor(FlatSurface(Vector3.Zero, 40f).BuildNavMeshAsync());
        var a = Agent(new Vector3(0f, 0f, -12f), 5f);
        // The offset of 0.1 puts the two paths almost, but not exactly, in line. Each agent has 24
        // units to go, 4.8 s at speed 5 out of the 8 s ticked.
        var b = Agent(new Vector3(0.1f, 0f, 12f), 5f);
        a.SetDestination(new Vector3(0f, 0f, 12f));
        b.SetDestination(new Vector3(0f, 0f, -12f));

        var closest = float.PositiveInfinity;
        for (var f = 0; f < 8 * 60; f++)
        {
            Tick();
            closest = MathF.Min(closest, Vector3.Distance(a.nextPosition, b.nextPosition));
        }

        Assert.True(closest > 0.8f, $"they came within {closest}");
        Assert.True(Vector3.Distance(a.nextPosition, a.destination) < 1f && Vector3.Distance(b.nextPosition, b.destination) < 1f);
    }

    [Fact]
    public void A_tile_rebuilt_while_an_agent_crosses_it_keeps_the_agent_on_its_way_into_the_next_tile()
    {
        Func<float, float, float> bumps = (x, z) => MathF.Sin(x * 0.2f) * MathF.Sin(z * 0.2f) * 1.5f;
        var first = TerrainTile(new Vector3(0f, 0f, 0f), 40f, bumps);
        // This tile starts at z = 40 but gets local coordinates, so adding 40 continues the same
        // bumps and the heights meet along the shared edge.
        var second = TerrainTile(new Vector3(0f, 0f, 40f), 40f, (x, z) => bumps(x, z + 40f));
        WaitFor(first.BuildNavMeshAsync());
        WaitFor(second.BuildNavMeshAsync());
        // Placed after both builds, so the first tile learns of it only in the rebuild. It covers
        // x from 6 to 22 and z from 31 to 47, right across the straight line to the destination.
        var rockWall = Rock(new Vector3(14f, 1f, 39f), 16f);
        var grid = first.navMeshData!;
        var versionBefore = grid.Version;

        var agent = Agent(new Vector3(6f, 0f, 4f), 4f);
        agent.SetDestination(new Vector3(30f, 0f, 70f));
        NavBuildOperation? rebuild = null;
        var previous = agent.nextPosition;
        var stalled = 0;
        var swappedAt = -1;
        var (arrived, _) = Walk(agent, 30f, f =>
        {
            if (f == 90) rebuild = first.UpdateNavMesh();
            // The worker gets real time to finish while the agent walks on in game time. A busy
            // machine can hold the worker back for longer than the whole walk, so half a second of
            // game time in the test waits for the build itself: the swap still lands mid-walk.
            if (rebuild is { isDone: false })
            {
                if (f < 120) Thread.Sleep(2);
                else Assert.True(SpinWait.SpinUntil(() => first.build.IsDone, TimeSpan.FromSeconds(30)), "the rebuild did not finish on its worker");
            }
            if (swappedAt < 0 && rebuild is { isDone: true }) swappedAt = f;
            var moved = Vector3.Distance(previous, agent.nextPosition);
            // At 4 units a second a frame covers about 0.067, so less than 1e-4 counts as standing
            // still. Any move sets the count back to 0; ten still frames in a row fail the test.
            stalled = moved < 1e-4f ? stalled + 1 : 0;
            Assert.True(stalled < 10, $"frame {f}: the agent stood still at {agent.nextPosition}");
            previous = agent.nextPosition;
        });

        Assert.True(arrived, $"stopped at {agent.nextPosition}");
        Assert.InRange(swappedAt, 91, 60 * 30);
        // The rebuild fills the grid object that is already in place, so references to it stay
        // good and only Version tells of the change.
        Assert.Same(grid, first.navMeshData);
        Assert.True(grid.Version > versionBefore);
        Assert.True(rockWall.activeSelf);
    }

    [Fact]
    public void Agents_walking_and_searching_allocate_nothing_per_frame()
    {
        for (var x = -20f; x <= 20f; x += 2.5f) Rock(new Vector3(x, 1f, 0f), 2f);
        WaitFor(FlatSurface(Vector3.Zero, 80f).BuildNavMeshAsync());
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 4; i++) agents.Add(Agent(new Vector3(-6f + 4f * i, 0f, -15f)));
        var target = new Vector3(0f, 0f, 15f);
        for (var f = 0; f < 120; f++)
        {
            // The target swings 10 units each way over about 126 frames. The 120 warm-up frames go
            // through nearly one whole swing, so first-time allocations fall before the counting
            // starts.
            foreach (var a in agents) a.SetDestination(target + new Vector3(MathF.Sin(f * 0.05f) * 10f, 0f, 0f));
            Tick();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 120; f < 360; f++)
        {
            for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(target + new Vector3(MathF.Sin(f * 0.05f) * 10f, 0f, 0f));
            Tick();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four agents and more than four searches mean that paths were searched again, not just
        // found once and followed.
        Assert.True(Nav.SearchesRun > 4);
    }
}
