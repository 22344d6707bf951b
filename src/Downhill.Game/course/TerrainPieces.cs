using System.Numerics;
using Downhill.Engine;
using Downhill.Game.Core;

namespace Downhill.Game.Course;

/// <summary>
/// Lays a level's ground: a grid of pooled pieces along the course, a few per frame, each handed the
/// level's relief settings. While anything is still laid (or the level is loading) each frame adds
/// its share to the level's loading progress.
/// </summary>
public abstract class TerrainPieces<TPiece> : GameResetListener where TPiece : TerrainPiece
{
    public ObjectTemplate? itemTemplate;
    public TerrainType terrainType = TerrainType.doubleBumps;
    public float flatSide = 10f;
    public float flatHeight;
    public float slopeSide = 35f;
    public float hillHeight = 5f;
    public bool addJumps;
    public bool addDips;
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

    /// <summary>How many pieces one frame lays: a piece's build cost sets it.</summary>
    protected abstract int PiecesPerFrame { get; }

    protected override void Awake()
    {
        TerrainReport.Register();
        CreateItemsList();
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
        base.Start();
    }

    protected override void OnDisable()
    {
        skiSpawner?.DespawnAll();
        itemToAdd = 0;
        base.OnDisable();
    }

    protected override void Update() => AddItemsIfNeeded();

    public override void ResetGame()
    {
        // The layout is deterministic: the pieces already match the course after a reset.
    }

    private void AddItemsIfNeeded()
    {
        var g = game ?? SkiGame.Instance;
        if (g is not null && g.flatTerrain) return;
        var perFrame = PiecesPerFrame;
        var laid = 0;
        while (laid < perFrame && itemToAdd < positions.Count)
        {
            AddItem(positions[itemToAdd]);
            itemToAdd++;
            laid++;
        }
        var level = PlayerLevel.Instance;
        if (level is not null && (laid > 0 || level.Loading))
        {
            level.ItemsToAddTotal += positions.Count;
            level.ItemsToAddCurrent += itemToAdd;
        }
    }

    private void AddItem(Vector3 centre)
    {
        if (skiSpawner is null || itemTemplate is null) return;
        var spawned = skiSpawner.Spawn(itemTemplate, centre, rotation, true);
        var piece = spawned?.gameObject.GetComponent<TPiece>();
        if (piece is null) return;
        piece.terrainType = terrainType;
        piece.flatSide = flatSide;
        piece.flatHeight = flatHeight;
        piece.slopeSide = slopeSide;
        piece.hillHeight = hillHeight;
        piece.addJumps = addJumps;
        piece.addDips = addDips;
        Configure(piece);
    }

    /// <summary>Hands a placed piece the settings only its kind of ground has.</summary>
    protected virtual void Configure(TPiece piece)
    {
    }
}
