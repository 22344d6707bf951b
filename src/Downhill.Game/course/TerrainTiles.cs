using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// Lays a level's height-field ground: a grid of pooled <see cref="TerrainTile"/> pieces along the
/// course, one per frame (each is a full terrain build), each handed the level's relief settings.
/// </summary>
public sealed class TerrainTiles : Component
{

    public ObjectTemplate? itemTemplate;
    public TerrainType terrainType = TerrainType.doubleBumps;
    public float flatSide = 10f;
    public float flatHeight;
    public float slopeSide = 35f;
    public float hillHeight = 5f;
    public bool addJumps;
    public int jumpInterval = 100;
    public bool addDips;
    public bool addNavMesh;
    public SkiSpawner? skiSpawner;
    public float xStart = -200f;
    public float xEnd = 200f;
    public float xStep = 100f;
    public float zStart;
    public float zEnd = 5500f;
    public float zStep = 100f;
    public SkiGame? game;
    public Quaternion rotation = Quaternion.Identity;
    public int itemToAdd;
    public float yPosition;
    public readonly List<Vector3> positions = new();
    private bool registered;

    protected override void Awake()
    {
        TerrainReport.Register();
        yPosition = transform.position.Y;
        TerrainGrid.CreateItemsList(positions, xStart, xEnd, xStep, zStart, zEnd, zStep, yPosition);
    }

    /// <summary>Rebuilds the centres after the grid settings were changed (level data sets them after creation).</summary>
    public void CreateItemsList()
    {
        yPosition = transform.position.Y;
        TerrainGrid.CreateItemsList(positions, xStart, xEnd, xStep, zStart, zEnd, zStep, yPosition);
    }

    protected override void Start()
    {
        game ??= SkiGame.Instance;
        RegisterCallBacks();
    }

    protected override void OnEnable() => RegisterCallBacks();

    protected override void OnDisable()
    {
        skiSpawner?.DespawnAll();
        itemToAdd = 0;
        UnRegisterCallBacks();
    }

    protected override void OnDestroy() => UnRegisterCallBacks();

    protected override void Update() => AddItemsIfNeeded();

    public void ResetGame()
    {
        // The layout is deterministic: the tiles already match the course after a reset.
    }

    private void AddItemsIfNeeded()
    {
        var g = game ?? SkiGame.Instance;
        if (g is not null && g.flatTerrain) return;
        var laid = false;
        if (itemToAdd < positions.Count)
        {
            AddItem(positions[itemToAdd]);
            itemToAdd++;
            laid = true;
        }
        var level = PlayerLevel.Instance;
        if (level is not null && (laid || level.Loading))
        {
            level.ItemsToAddTotal += positions.Count;
            level.ItemsToAddCurrent += itemToAdd;
        }
    }

    private void AddItem(Vector3 centre)
    {
        if (skiSpawner is null || itemTemplate is null) return;
        var spawned = skiSpawner.Spawn(itemTemplate, centre, rotation, true);
        var piece = spawned?.gameObject.GetComponent<TerrainTile>();
        if (piece is null) return;
        piece.terrainType = terrainType;
        piece.flatSide = flatSide;
        piece.flatHeight = flatHeight;
        piece.slopeSide = slopeSide;
        piece.hillHeight = hillHeight;
        piece.addJumps = addJumps;
        piece.jumpInterval = jumpInterval;
        piece.addDips = addDips;
        piece.addNavMesh = addNavMesh;
    }

    private void RegisterCallBacks()
    {
        var state = PlayerState.Instance;
        if (registered || state is null) return;
        registered = true;
        state.onGameReset += ResetGame;
    }

    private void UnRegisterCallBacks()
    {
        if (!registered) return;
        registered = false;
        var state = PlayerState.Instance;
        if (state is not null) state.onGameReset -= ResetGame;
    }
}
