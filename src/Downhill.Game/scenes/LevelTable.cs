using System.Numerics;
using Downhill.Engine.Rendering;
using Downhill.Game.Course;

namespace Downhill.Game.Scenes;

/// <summary>
/// The levels of the four playing scenes. Each scene has level objects L0 (reachable in test mode
/// only), L1 to L9 and one test level (L10x). Scene 1 starts gentle; later scenes are narrower,
/// wavier, busier and ask for higher scores, each in its own light.
/// </summary>
public static class LevelTable
{
    public const int SceneCount = 4;
    /// <summary>Ordinary levels per scene (L1..L9).</summary>
    public const int LevelsPerScene = 9;
    /// <summary>Level objects per scene: L0, L1..L9 and the test level.</summary>
    public const int LevelObjectsPerScene = LevelsPerScene + 2;
    public const int TestLevelNumber = LevelsPerScene + 1;
    public const int DropshipScene = 3;
    public const int DropshipLevel = 1;

    private sealed record Theme(string name, Color fog, Color sky, Color sun, Color ambient, float sunIntensity, int star1Base, float widthFactor, float waveFactor,
        Sky.TimeOfDay time, Vector2 sunAngles);

    private static readonly Theme[] Themes =
    {
        new("Alpine Morning", new(0.84f, 0.89f, 0.96f), new(0.84f, 0.89f, 0.96f), new(1.00f, 0.96f, 0.90f), new(0.50f, 0.57f, 0.74f), 0.66f, 1000, 1.00f, 0.70f,
            Sky.TimeOfDay.Morning, new(38f, 35f)),
        new("Pine Valley", new(0.78f, 0.84f, 0.84f), new(0.78f, 0.84f, 0.84f), new(0.95f, 0.96f, 0.92f), new(0.56f, 0.60f, 0.66f), 0.46f, 1600, 0.90f, 0.85f,
            Sky.TimeOfDay.Overcast, new(50f, 20f)),
        new("Sunset Ridge", new(0.95f, 0.78f, 0.66f), new(0.95f, 0.78f, 0.66f), new(1.00f, 0.76f, 0.52f), new(0.46f, 0.42f, 0.60f), 0.70f, 2200, 0.80f, 1.00f,
            Sky.TimeOfDay.Sunset, new(30f, 208f)),
        new("Moonlight Pass", new(0.16f, 0.21f, 0.34f), new(0.16f, 0.21f, 0.34f), new(0.60f, 0.68f, 0.92f), new(0.24f, 0.30f, 0.50f), 0.50f, 2800, 0.70f, 1.15f,
            Sky.TimeOfDay.Night, new(34f, 212f)),
    };

    // Course shape per level object, L0 first (before the scene's factors).
    private static readonly float[] WaveAmplitude = { 10f, 18f, 22f, 26f, 30f, 30f, 34f, 36f, 40f, 42f };
    private static readonly float[] WaveLength = { 140f, 130f, 120f, 110f, 100f, 100f, 95f, 90f, 85f, 80f };
    private static readonly float[] MinWidth = { 30f, 24f, 22f, 20f, 18f, 16f, 14f, 12f, 11f, 10f };

    private static readonly LevelDefinition[][] Levels = BuildAll();

    /// <summary>The level objects of a playing scene (1-4) in index order: L0, L1..L9, L10x; empty for other numbers.</summary>
    public static IReadOnlyList<LevelDefinition> ForScene(int scene) =>
        scene is >= 1 and <= SceneCount ? Levels[scene - 1] : Array.Empty<LevelDefinition>();

    /// <summary>One level object's definition, or null when the scene or index does not exist.</summary>
    public static LevelDefinition? Get(int scene, int level)
    {
        var list = ForScene(scene);
        return level >= 0 && level < list.Count ? list[level] : null;
    }

    /// <summary>The name of a playing scene's light and colour theme.</summary>
    public static string SceneTitle(int scene) => scene is >= 1 and <= SceneCount ? Themes[scene - 1].name : "";

    private static LevelDefinition[][] BuildAll()
    {
        var all = new LevelDefinition[SceneCount][];
        for (var s = 0; s < SceneCount; s++)
        {
            var list = new LevelDefinition[LevelObjectsPerScene];
            for (var l = 0; l <= LevelsPerScene; l++) list[l] = TerrainLevels.Apply(Ordinary(s + 1, l));
            list[TestLevelNumber] = TerrainLevels.Apply(TestLevel(s + 1));
            all[s] = list;
        }
        return all;
    }

    private static LevelDefinition Ordinary(int scene, int level)
    {
        var theme = Themes[scene - 1];
        var star1 = theme.star1Base + 300 * Math.Max(0, level - 1);
        return WithTheme(theme) with
        {
            scene = scene,
            level = level,
            objectName = "L" + level,
            title = level == 0 ? "Practice" : $"{theme.name} {level}",
            CourseMinWidth = MinWidth[level] * theme.widthFactor,
            CourseMaxWidth = 60f,
            CourseWaveAmplitude = WaveAmplitude[level] * theme.waveFactor,
            CourseWaveLength = WaveLength[level],
            // Later levels of the later scenes add a second, slower swing.
            CourseWave2Enabled = scene >= 2 && level >= 6,
            CourseWave2Start = 500f,
            CourseWave2Amplitude = 12f + 4f * scene,
            CourseWave2Length = 260f,
            itemSets = ItemSetTable.ForLevel(scene, level),
            // The animals (and the tigers that chase a skier off the course) walk on the tiles' grids.
            addNavMesh = true,
            // The ridge's first level is where the dropship comes down.
            stageDropship = scene == DropshipScene && level == DropshipLevel,
            star1Score = star1,
            star2Score = star1 + 1000,
            star3Score = star1 + 2000,
        };
    }

    /// <summary>A wide, flat level with a little of everything, to try objects out.</summary>
    private static LevelDefinition TestLevel(int scene)
    {
        var theme = Themes[scene - 1];
        return WithTheme(theme) with
        {
            scene = scene,
            level = TestLevelNumber,
            objectName = "L" + TestLevelNumber + "x",
            isTestLevel = true,
            title = "Test",
            CourseMinWidth = 40f,
            CourseWaveAmplitude = 0f,
            terrainType = TerrainType.flat,
            flatTerrain = true,
            itemSets = ItemSetTable.ForTestLevel(scene),
            star1Score = 100,
            star2Score = 200,
            star3Score = 300,
        };
    }

    private static LevelDefinition WithTheme(Theme theme) => new()
    {
        timeOfDay = theme.time,
        sunAngles = theme.sunAngles,
        enableSkyBox = true,
        colorFog = theme.fog,
        colorMainCamera = theme.sky,
        colorDirectional = theme.sun,
        colorAmbientLight = theme.ambient,
        intensityDirectionalSM3 = theme.sunIntensity,
        intensityDirectionalSM2 = theme.sunIntensity * 1.3f,
        // Whether they are drawn is the quality level's choice; the sun of every level offers them.
        shadowsDirectional = LightShadows.Hard,
    };
}
