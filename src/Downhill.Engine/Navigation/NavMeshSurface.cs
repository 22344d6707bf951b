using System.Numerics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Navigation;

/// <summary>
/// A walkable grid made from what the surface collects: the height field of a terrain among its
/// children (its steepness decides what is walkable); without one, the top surface of its mesh
/// colliders within <see cref="size"/> around the surface (the steepness of each triangle decides);
/// without either, a flat plane of <see cref="size"/> at the surface's height. The colliders
/// standing on that ground at build time block the cells under them.
/// Builds run on a worker thread; the old grid keeps serving agents until the new one is swapped in.
/// Objects with a <see cref="NavMeshObstacle"/> are left out of the build: they carve the grid
/// themselves while they are active, so a pooled rock that moves on never leaves a stale hole.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public int agentTypeID;
    /// <summary>Collect the object's children (the terrain below it); otherwise only the object itself.</summary>
    public bool collectChildren = true;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float maxSlope = 40f;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>Obstacles lower than this above the ground are stepped over.</summary>
    public float agentClimb = 0.4f;
    /// <summary>Layers whose colliders block cells at build time.</summary>
    public int obstacleLayerMask = Physics.Physics.DefaultRaycastLayers;
    /// <summary>Trigger volumes count as obstacles too (crash zones are triggers).</summary>
    public bool includeTriggerObstacles;
    /// <summary>Size in x and z of the area covered when no terrain is collected: the collected meshes within it, or a flat plane.</summary>
    public Vector2 size = new(50f, 50f);
    /// <summary>Layers whose mesh colliders are collected as the ground when there is no terrain.</summary>
    public int groundLayerMask = ~0;
    /// <summary>Builds on a worker thread; false builds at once on the calling thread (tools and tests).</summary>
    public bool buildOnWorker = true;

    internal readonly NavGridBuild build = new();
    internal NavBuildOperation? operation;
    internal NavBuildOperation? pendingOperation;
    internal Vector3 builtPosition;
    private readonly Collider[] gathered = new Collider[128];
    private readonly List<MeshCollider> groundMeshes = new(4);

    /// <summary>The grid the builds fill; null before the first build starts, offered to agents once one has finished.</summary>
    public NavGrid? navMeshData { get; internal set; }

    /// <summary>True while a build is running on the worker.</summary>
    public bool isBuilding => operation is { isDone: false };

    protected internal override void OnEnable()
    {
        // Data built here is served again; data built somewhere else waits for the update that follows a move.
        if (navMeshData is not null && builtPosition == transform.position) World.Current.Navigation.AddData(navMeshData);
        World.Current.Navigation.Track(this);
    }

    protected internal override void OnDisable()
    {
        RemoveData();
        World.Current.Navigation.Untrack(this);
    }

    /// <summary>Takes the grid out of the navigation system (agents on it lose their ground).</summary>
    public void RemoveData()
    {
        if (navMeshData is not null) World.Current.Navigation.RemoveData(navMeshData);
    }

    /// <summary>Starts a fresh build from what the surface collects now and returns its handle.</summary>
    public NavBuildOperation BuildNavMeshAsync()
    {
        RemoveData();
        navMeshData = null;
        return UpdateNavMesh();
    }

    /// <summary>
    /// Starts an update of the existing grid from the sources as they are now; the current grid stays
    /// in use until the new one is ready. A request while a build runs is run after it.
    /// </summary>
    public NavBuildOperation UpdateNavMesh()
    {
        var nav = World.Current.Navigation;
        nav.Track(this);
        if (build.IsRunning || build.IsDone)
        {
            return pendingOperation ??= new NavBuildOperation();
        }
        operation = new NavBuildOperation();
        StartBuild(nav);
        return operation;
    }

    internal void StartBuild(NavigationSystem nav)
    {
        var cs = nav.cellSize;
        var terrain = collectChildren ? GetComponentInChildren<Terrain.Terrain>() : GetComponent<Terrain.Terrain>();
        var data = terrain?.terrainData;
        float minX, minZ, maxX, maxZ;
        build.hasGround = data is not null;
        if (data is not null)
        {
            var corner = terrain!.transform.position;
            var s = data.size;
            var heights = data.Heights;
            if (build.groundHeights.Length != heights.Length) build.groundHeights = new float[heights.Length];
            heights.CopyTo(build.groundHeights);
            build.groundResolution = data.heightmapResolution;
            build.groundCorner = corner;
            build.groundSize = s;
            minX = corner.X;
            minZ = corner.Z;
            maxX = corner.X + s.X;
            maxZ = corner.Z + s.Z;
        }
        else
        {
            CollectGroundMeshes(nav);
            var p = transform.position;
            build.flatHeight = p.Y;
            minX = p.X - size.X * 0.5f;
            maxX = p.X + size.X * 0.5f;
            minZ = p.Z - size.Y * 0.5f;
            maxZ = p.Z + size.Y * 0.5f;
        }
        // Cells whose centres lie on the ground: neighbouring tiles then share no cell and miss none.
        build.originX = (int)MathF.Round(minX / cs);
        build.originZ = (int)MathF.Round(minZ / cs);
        build.width = Math.Max((int)MathF.Round(maxX / cs) - build.originX, 1);
        build.depth = Math.Max((int)MathF.Round(maxZ / cs) - build.originZ, 1);
        build.cellSize = cs;
        build.maxSlopeDegrees = maxSlope;
        build.agentRadius = agentRadius;
        build.agentHeight = agentHeight;
        build.agentClimb = agentClimb;
        // The grid that will take the build is made now, in the frame that asked for the build (a
        // loading frame for the tiles), never in the later frame that swaps the finished build in.
        var grid = navMeshData;
        if (grid is null || grid.OriginX != build.originX || grid.OriginZ != build.originZ || grid.Width != build.width
            || grid.Depth != build.depth || grid.CellSize != cs)
        {
            if (grid is not null) nav.RemoveData(grid);
            navMeshData = new NavGrid(this, build.originX, build.originZ, build.width, build.depth, cs);
        }
        GatherObstacles(new Vector3(minX, float.MinValue / 4f, minZ), new Vector3(maxX, float.MaxValue / 4f, maxZ), terrain);
        groundMeshes.Clear();
        builtPosition = transform.position;
        nav.BuildStarted(this);
        build.Start(buildOnWorker);
    }

    /// <summary>The enabled mesh colliders the surface stands on, their triangles copied for the build as they are now.</summary>
    private void CollectGroundMeshes(NavigationSystem nav)
    {
        groundMeshes.Clear();
        if (collectChildren) gameObject.GetComponentsInChildren(groundMeshes);
        else gameObject.GetComponents(groundMeshes);
        for (var i = groundMeshes.Count - 1; i >= 0; i--)
        {
            var m = groundMeshes[i];
            var mesh = m.sharedMesh;
            if (mesh is null || mesh.triangles.Length < 3 || !m.isActiveAndEnabled || m.isTrigger || (groundLayerMask & (1 << m.gameObject.layer)) == 0)
            {
                groundMeshes.RemoveAt(i);
                continue;
            }
            build.meshes ??= nav.RentMeshInput();
            build.meshes.Add(mesh, m.transform.localToWorldMatrix);
        }
    }

    private void GatherObstacles(Vector3 min, Vector3 max, Terrain.Terrain? terrain)
    {
        build.obstacleCount = 0;
        var scene = PhysicsScene.Existing;
        // Nothing to gather: the physics need not be brought up to date for this build.
        if (scene is null || obstacleLayerMask == 0) return;
        scene.Sync();
        var visitor = new ObstacleVisitor
        {
            Mask = obstacleLayerMask,
            Triggers = includeTriggerObstacles,
            Ground = terrain?.gameObject,
            GroundMeshes = groundMeshes,
            Results = gathered,
        };
        scene.Tree.Query(min, max, ref visitor);
        for (var i = 0; i < visitor.Count; i++)
        {
            build.AddObstacle(gathered[i].bounds);
            gathered[i] = null!;
        }
        if (visitor.Overflow) Diagnostics.Log.Warning($"NavMeshSurface '{name}': more than {gathered.Length} obstacles, the rest are not baked in");
    }

    private struct ObstacleVisitor : ITreeVisitor
    {
        public int Mask;
        public bool Triggers;
        public GameObject? Ground;
        public List<MeshCollider> GroundMeshes;
        public Collider[] Results;
        public int Count;
        public bool Overflow;

        public bool Visit(Collider collider)
        {
            if (!Physics.Physics.Accepts(collider, Mask, Triggers)) return true;
            if (collider is Terrain.TerrainCollider || collider.gameObject == Ground) return true;
            // The ground itself, and a neighbouring piece of ground with a grid of its own, are walked on, not around.
            if (collider is MeshCollider mesh && (GroundMeshes.Contains(mesh) || mesh.GetComponent<NavMeshSurface>() is not null)) return true;
            var body = collider.attachedRigidbody;
            if (body is not null && !body.isKinematic) return true;
            if (collider.GetComponentInParent<NavMeshObstacle>() is not null) return true;
            if (Count == Results.Length)
            {
                Overflow = true;
                return false;
            }
            Results[Count++] = collider;
            return true;
        }
    }
}
