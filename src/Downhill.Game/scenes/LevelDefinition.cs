using Downhill.Engine.Rendering;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes;

/// <summary>
/// Everything that makes one level object of a playing scene different from another: the course
/// shape, the ground, the item sets, the star thresholds and the light. Property names match the
/// public fields of the components they are copied into; the defaults are those components' own.
/// </summary>
public sealed record LevelDefinition
{
    public int scene { get; init; } = 1;
    public int level { get; init; } = 1;
    /// <summary>Name of the level object ("L3"); a test level's name contains "x" ("L10x").</summary>
    public string objectName { get; init; } = "L1";
    public bool isTestLevel { get; init; }
    public string title { get; init; } = "";

    // Course shape.
    public float CourseMaxWidth { get; init; } = 60f;
    public float CourseMinWidth { get; init; } = 10f;
    public float CourseMinPoint { get; init; } = 4000f;
    public int CourseEndPoint { get; init; } = -1;
    public float CourseMaxSideWidth { get; init; } = 25f;
    public bool IncludeScoreDistance { get; init; } = true;
    public float CourseWaveStart { get; init; } = 10f;
    public float CourseWaveAmplitude { get; init; } = 30f;
    public float CourseWaveLength { get; init; } = 100f;
    public bool CourseWave2Enabled { get; init; }
    public float CourseWave2Start { get; init; } = 10f;
    public float CourseWave2Amplitude { get; init; } = 30f;
    public float CourseWave2Length { get; init; } = 100f;
    public float addItemsDistance { get; init; } = 130f;

    public TerrainType terrainType { get; init; } = TerrainType.bumps;
    /// <summary>Mesh pieces instead of height-field tiles for the ground.</summary>
    public bool useTerrainMeshes { get; init; }
    public float flatSide { get; init; } = 10f;
    public float flatHeight { get; init; }
    public float slopeSide { get; init; } = 35f;
    public float hillHeight { get; init; } = 5f;
    public bool addJumps { get; init; }
    public int jumpInterval { get; init; } = 100;
    public bool addDips { get; init; }
    public bool addNavMesh { get; init; }
    /// <summary>The level stages the dropship landing beside the course.</summary>
    public bool stageDropship { get; init; }
    /// <summary>The game controller plays this level as flat terrain.</summary>
    public bool flatTerrain { get; init; }

    public IReadOnlyList<ItemSetDefinition> itemSets { get; init; } = Array.Empty<ItemSetDefinition>();

    public int star1Score { get; init; } = 2000;
    public int star2Score { get; init; } = 3000;
    public int star3Score { get; init; } = 4000;

    // Light, fog and sky.
    public Sky.TimeOfDay timeOfDay { get; init; }
    /// <summary>The sun's turn (pitch, yaw in degrees) as it lights the ground.</summary>
    public System.Numerics.Vector2 sunAngles { get; init; } = new(38f, 35f);
    public bool enableSkyBox { get; init; }
    public bool enableFog { get; init; } = true;
    public Color colorFog { get; init; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorMainCamera { get; init; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color colorDirectional { get; init; } = new(0.96f, 0.96f, 0.96f, 1f);
    public LightShadows shadowsDirectional { get; init; } = LightShadows.None;
    public Color colorAmbientLight { get; init; } = new(0.04f, 0.04f, 0.04f, 1f);
    public float intensityDirectionalSM3 { get; init; } = 1f;
    public float intensityDirectionalSM2 { get; init; } = 1.3f;

    /// <summary>The item set of a family, or null when the level has none.</summary>
    public ItemSetDefinition? ItemSet(string kind)
    {
        foreach (var set in itemSets)
        {
            if (set.kind == kind) return set;
        }
        return null;
    }
}
