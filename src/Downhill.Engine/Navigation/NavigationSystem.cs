using System.Diagnostics;
using System.Numerics;
using Downhill.Engine.Diagnostics;

namespace Downhill.Engine.Navigation;

/// <summary>
/// The navigation of one world: the grids of the built surfaces on one shared cell lattice, the
/// agents and the obstacles that carve the grids. Once a frame, after the updates, it takes in
/// finished builds, re-carves moved obstacles, runs the queued path searches within a budget and
/// moves the agents. Nothing here allocates once grids and agents exist.
/// </summary>
public sealed class NavigationSystem
{
    /// <summary>Size of a cell of every grid, in world units; set before the first build.</summary>
    public float cellSize = 2f;

    /// <summary>Nodes the path searches may expand in one frame; a longer search goes on in the next one.</summary>
    public int searchNodesPerFrame = 300;

    /// <summary>Nodes one search may expand before it settles for the nearest cell it found.</summary>
    public int searchNodeLimit = 4000;

    private readonly List<NavGrid> grids = new(128);
    private readonly List<NavMeshSurface> surfaces = new(128);
    private readonly List<NavMeshAgent> agents = new(64);
    // Sized for a busy course, so pooled obstacles coming out mid-run do not grow it.
    private readonly List<NavMeshObstacle> obstacles = new(1024);
    private readonly Queue<NavMeshAgent> searchQueue = new(64);
    private NavMeshAgent? searching;
    private NavPathfinder? pathfinder;
    private readonly Stack<NavMeshInput> spareMeshInputs = new(16);
    private readonly NavGrid?[] recent = new NavGrid?[4];
    private int recentNext;
    internal NavigationSystem(RunReportService report)
    {
        report.AddContributor(Report);
    }

    public IReadOnlyList<NavGrid> Grids => grids;
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Slowest finished build so far (worker time), in milliseconds.</summary>
    public double BuildMillisecondsMax { get; private set; }

    /// <summary>Slowest frame of the system's own main-thread work, in milliseconds.</summary>
    public double TickMillisecondsMax { get; private set; }

    public int BuildsCompleted { get; private set; }
    public int SearchesRun { get; private set; }
    public int AgentsPeak { get; private set; }

    private NavPathfinder Pathfinder => pathfinder ??= new NavPathfinder(this, searchNodeLimit);

    // ---------------------------------------------------------------- grids and cells

    public int CellX(float x) => (int)MathF.Floor(x / cellSize);

    public int CellZ(float z) => (int)MathF.Floor(z / cellSize);

    public Vector3 CellCentre(int gx, int gz, float y) => new((gx + 0.5f) * cellSize, y, (gz + 0.5f) * cellSize);

    /// <summary>The grid a cell belongs to (the first one added, where grids overlap), or null.</summary>
    public NavGrid? GridAt(int gx, int gz)
    {
        // Searches and agents ask about neighbouring cells, which lie in the same few grids (two at a
        // tile edge, four at a corner): the last grids found answer almost every question.
        for (var i = 0; i < recent.Length; i++)
        {
            var r = recent[i];
            if (r is not null && r.Contains(gx, gz)) return r;
        }
        for (var i = 0; i < grids.Count; i++)
        {
            var g = grids[i];
            if (!g.Contains(gx, gz)) continue;
            recent[recentNext] = g;
            recentNext = (recentNext + 1) % recent.Length;
            return g;
        }
        return null;
    }

    public bool IsWalkableCell(int gx, int gz) => GridAt(gx, gz)?.IsWalkable(gx, gz) ?? false;

    /// <summary>True when the point lies on a walkable cell of some grid.</summary>
    public bool IsWalkable(Vector3 point) => IsWalkableCell(CellX(point.X), CellZ(point.Z));

    /// <summary>Ground height of the grids at a point, blended between cell centres; false off every grid.</summary>
    public bool GroundHeight(Vector3 point, out float height)
    {
        var fx = point.X / cellSize - 0.5f;
        var fz = point.Z / cellSize - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var z0 = (int)MathF.Floor(fz);
        var tx = fx - x0;
        var tz = fz - z0;
        var own = GridAt(CellX(point.X), CellZ(point.Z));
        if (own is null)
        {
            height = 0f;
            return false;
        }
        var fallback = own.HeightAt(CellX(point.X), CellZ(point.Z));
        var h00 = CellHeight(x0, z0, fallback);
        var h10 = CellHeight(x0 + 1, z0, fallback);
        var h01 = CellHeight(x0, z0 + 1, fallback);
        var h11 = CellHeight(x0 + 1, z0 + 1, fallback);
        var a = h00 + (h10 - h00) * tx;
        var b = h01 + (h11 - h01) * tx;
        height = a + (b - a) * tz;
        return true;
    }

    private float CellHeight(int gx, int gz, float fallback)
    {
        var grid = GridAt(gx, gz);
        return grid is null ? fallback : grid.HeightAt(gx, gz);
    }

    /// <summary>The walkable point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>, on the ground.</summary>
    public bool SamplePosition(Vector3 source, out Vector3 hit, float maxDistance)
    {
        hit = source;
        var cx = CellX(source.X);
        var cz = CellZ(source.Z);
        var rings = (int)MathF.Ceiling(maxDistance / cellSize);
        var found = false;
        var bestD = float.PositiveInfinity;
        var bx = 0;
        var bz = 0;
        for (var r = 0; r <= rings && !found; r++)
        {
            for (var dz = -r; dz <= r; dz++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !IsWalkableCell(cx + dx, cz + dz)) continue;
                    var c = CellCentre(cx + dx, cz + dz, 0f);
                    var d = (c.X - source.X) * (c.X - source.X) + (c.Z - source.Z) * (c.Z - source.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        bx = cx + dx;
                        bz = cz + dz;
                        found = true;
                    }
                }
            }
        }
        if (!found || bestD > maxDistance * maxDistance + cellSize * cellSize) return false;
        // On its own cell the point stays where it is; otherwise it moves to the nearest cell's centre.
        var p = bx == cx && bz == cz ? new Vector3(source.X, 0f, source.Z) : CellCentre(bx, bz, 0f);
        GroundHeight(p, out var h);
        hit = new Vector3(p.X, h, p.Z);
        return true;
    }

    /// <summary>True when the straight way between two points crosses only walkable cells.</summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        var x = CellX(from.X);
        var z = CellZ(from.Z);
        var ex = CellX(to.X);
        var ez = CellZ(to.Z);
        if (!IsWalkableCell(x, z)) return false;
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dx);
        var tDeltaZ = stepZ == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dz);
        var tMaxX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? (x + 1) * cellSize - from.X : from.X - x * cellSize) / MathF.Abs(dx));
        var tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((stepZ > 0 ? (z + 1) * cellSize - from.Z : from.Z - z * cellSize) / MathF.Abs(dz));
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!IsWalkableCell(x + stepX, z) || !IsWalkableCell(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkableCell(x, z)) return false;
        }
        return true;
    }

    internal void AddData(NavGrid grid)
    {
        if (grids.Contains(grid)) return;
        grids.Add(grid);
        // Obstacles already standing there carve the new grid.
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.carving) grid.Carve(o.gx0, o.gz0, o.gx1, o.gz1, 1);
        }
        InvalidatePaths();
    }

    internal void RemoveData(NavGrid grid)
    {
        if (!grids.Remove(grid)) return;
        for (var i = 0; i < recent.Length; i++)
        {
            if (recent[i] == grid) recent[i] = null;
        }
        // Carving lives with the grid; a grid that comes back is carved afresh.
        Array.Clear(grid.carved);
        InvalidatePaths();
    }

    private void InvalidatePaths()
    {
        for (var i = 0; i < agents.Count; i++) agents[i].pathDirty = true;
    }

    // ---------------------------------------------------------------- surfaces and builds

    internal void Track(NavMeshSurface surface)
    {
        if (!surfaces.Contains(surface)) surfaces.Add(surface);
    }

    internal void Untrack(NavMeshSurface surface)
    {
        // A build in flight is still taken when it finishes, so its buffers are free for the next one.
        if (!surface.build.IsRunning && !surface.build.IsDone) surfaces.Remove(surface);
    }

    /// <summary>An empty copy of mesh ground for one build; given back when the build is taken.</summary>
    internal NavMeshInput RentMeshInput()
    {
        var input = spareMeshInputs.Count > 0 ? spareMeshInputs.Pop() : new NavMeshInput();
        input.Clear();
        return input;
    }

    internal void BuildStarted(NavMeshSurface surface)
    {
        if (!surfaces.Contains(surface)) surfaces.Add(surface);
    }

    private void TakeFinishedBuilds()
    {
        for (var i = surfaces.Count - 1; i >= 0; i--)
        {
            var s = surfaces[i];
            var b = s.build;
            if (!b.IsDone) continue;
            b.Consume();
            if (b.meshes is not null)
            {
                spareMeshInputs.Push(b.meshes);
                b.meshes = null;
            }
            if (s.operation is { } op)
            {
                op.milliseconds = b.milliseconds;
                op.isDone = true;
            }
            BuildsCompleted++;
            if (b.milliseconds > BuildMillisecondsMax) BuildMillisecondsMax = b.milliseconds;
            if (b.failure is not null)
            {
                Log.Error($"NavMeshSurface '{s.name}': the build failed: {b.failure.Message}");
            }
            else if (!s.isDestroyed)
            {
                Install(s, b);
            }
            if (s.isDestroyed)
            {
                surfaces.RemoveAt(i);
                continue;
            }
            if (s.pendingOperation is not null && s.isActiveAndEnabled)
            {
                s.operation = s.pendingOperation;
                s.pendingOperation = null;
                s.StartBuild(this);
            }
            else if (!s.isActiveAndEnabled)
            {
                surfaces.RemoveAt(i);
            }
        }
    }

    private void Install(NavMeshSurface s, NavGridBuild b)
    {
        // The surface made the grid for this build when it started it.
        var grid = s.navMeshData;
        if (grid is null || grid.walkable.Length != b.walkable.Length) return;
        // The finished buffers become the grid's; the grid's old ones take the next build.
        (grid.walkable, b.walkable) = (b.walkable, grid.walkable);
        (grid.heights, b.heights) = (b.heights, grid.heights);
        grid.Version++;
        if (s.isActiveAndEnabled)
        {
            if (grids.Contains(grid)) InvalidatePaths();
            else AddData(grid);
        }
    }

    // ---------------------------------------------------------------- obstacles

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (o.listIndex >= 0) return;
        o.listIndex = obstacles.Count;
        obstacles.Add(o);
        Carve(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (o.listIndex < 0) return;
        Uncarve(o);
        var last = obstacles[^1];
        obstacles[o.listIndex] = last;
        last.listIndex = o.listIndex;
        obstacles.RemoveAt(obstacles.Count - 1);
        o.listIndex = -1;
    }

    private void Carve(NavMeshObstacle o)
    {
        o.Footprint(out var min, out var max);
        var r = AgentRadiusForCarving;
        o.gx0 = CellX(min.X - r);
        o.gz0 = CellZ(min.Y - r);
        o.gx1 = CellX(max.X + r);
        o.gz1 = CellZ(max.Y + r);
        o.carvedAt = o.transform.position;
        o.carving = true;
        for (var i = 0; i < grids.Count; i++) grids[i].Carve(o.gx0, o.gz0, o.gx1, o.gz1, 1);
        InvalidatePaths();
    }

    private void Uncarve(NavMeshObstacle o)
    {
        if (!o.carving) return;
        o.carving = false;
        for (var i = 0; i < grids.Count; i++) grids[i].Carve(o.gx0, o.gz0, o.gx1, o.gz1, -1);
    }

    /// <summary>How far beyond an obstacle's footprint the cells are closed: the agents' radius.</summary>
    public float AgentRadiusForCarving { get; set; } = 0.5f;

    private void RecarveMoved()
    {
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.transform.position == o.carvedAt) continue;
            Uncarve(o);
            Carve(o);
        }
    }

    // ---------------------------------------------------------------- agents

    internal void AddAgent(NavMeshAgent agent)
    {
        if (agents.Contains(agent)) return;
        // The search memory is made with the first agent (pools warm up while loading), not at its first search mid-run.
        pathfinder ??= new NavPathfinder(this, searchNodeLimit);
        agents.Add(agent);
        if (agents.Count > AgentsPeak) AgentsPeak = agents.Count;
    }

    internal void RemoveAgent(NavMeshAgent agent)
    {
        agents.Remove(agent);
        agent.searchQueued = false;
    }

    internal void QueueSearch(NavMeshAgent agent)
    {
        if (agent.searchQueued) return;
        agent.searchQueued = true;
        searchQueue.Enqueue(agent);
    }

    /// <summary>
    /// Carries the queued searches on within the frame's node budget: one search at a time, begun
    /// for the next agent in the queue once the last one is done. An agent keeps walking its old way
    /// while its new one is being found.
    /// </summary>
    private void RunSearches()
    {
        var started = Stopwatch.GetTimestamp();
        var budget = searchNodesPerFrame;
        var search = Pathfinder;
        while (budget > 0)
        {
            if (searching is not null && (searching.isDestroyed || !searching.isActiveAndEnabled || !searching.searchQueued)) searching = null;
            if (searching is null)
            {
                if (searchQueue.Count == 0) break;
                var next = searchQueue.Dequeue();
                if (!next.searchQueued || next.isDestroyed || !next.isActiveAndEnabled) continue;
                searching = next;
                SearchesRun++;
                next.SearchEnds(out var sx, out var sz, out var tx, out var tz);
                search.Begin(sx, sz, tx, tz);
            }
            budget -= Math.Max(search.Step(budget), 1);
            if (!search.Finished) break;
            var done = searching;
            searching = null;
            done.searchQueued = false;
            done.FinishSearch(search);
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms > SearchMillisecondsMax) SearchMillisecondsMax = ms;
    }

    /// <summary>Frames in which something that walks with an agent found no walkable grid under it and went its own way.</summary>
    public int OffGridFrames { get; private set; }

    private bool missingGridLogged;

    /// <summary>
    /// Counts a frame in which a walker found no grid to walk on and moved itself; the first time
    /// the ground under it has no grid at all (not merely a blocked cell), that is logged, once.
    /// </summary>
    public void NoteOffGrid(string walker, Vector3 position)
    {
        OffGridFrames++;
        if (missingGridLogged || GridAt(CellX(position.X), CellZ(position.Z)) is not null) return;
        missingGridLogged = true;
        Log.Info($"Navigation: no walkable grid under '{walker}' at ({position.X:0.#}, {position.Z:0.#}); it heads straight for its goal where there is none");
    }

    /// <summary>Slowest frame of path searching so far, in milliseconds.</summary>
    public double SearchMillisecondsMax { get; private set; }

    /// <summary>The frame's navigation work; the frame loop runs it after the components' Update.</summary>
    internal void Step() => Tick(Time.deltaTime);

    internal void Tick(float dt)
    {
        if (surfaces.Count == 0 && agents.Count == 0 && obstacles.Count == 0) return;
        var started = Stopwatch.GetTimestamp();
        TakeFinishedBuilds();
        RecarveMoved();
        if (searching is not null || searchQueue.Count > 0) RunSearches();
        if (dt > 0f)
        {
            for (var i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (a.isActiveAndEnabled) a.Simulate(dt, agents);
            }
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms > TickMillisecondsMax) TickMillisecondsMax = ms;
    }

    private void Report(IDictionary<string, object?> into)
    {
        into["navBuildMsMax"] = Math.Round(BuildMillisecondsMax, 3);
        into["navAgents"] = AgentsPeak;
        into["navigation"] = new Dictionary<string, object?>
        {
            ["grids"] = grids.Count,
            ["builds"] = BuildsCompleted,
            ["agentsNow"] = agents.Count,
            ["obstacles"] = obstacles.Count,
            ["pathSearches"] = SearchesRun,
            ["searchMsMax"] = Math.Round(SearchMillisecondsMax, 3),
            ["tickMsMax"] = Math.Round(TickMillisecondsMax, 3),
            ["offGridFrames"] = OffGridFrames,
        };
    }
}
