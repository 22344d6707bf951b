using Downhill.Game.Scenes;

namespace Downhill.Game.Course;

/// <summary>
/// The ground of every level: relief kind, its settings, jumps and dips, tiles or meshes. Each scene
/// has a character of its own and the later levels ask more of the skier.
/// </summary>
public static class TerrainLevels
{
    /// <summary>One level's ground. Jump intervals are multiples of 50 so no jump zone ever meets a tile edge.</summary>
    private readonly record struct Ground(TerrainType kind, float hillHeight = 5f, int jumpInterval = 0, bool dips = false, float flatSide = 10f, float slopeSide = 35f);

    // Scene 1, groomed pistes: wide rolling snow, gentle hills beside the course, the first jumps late.
    private static readonly Ground[] Scene1 =
    {
        new(TerrainType.flat),
        new(TerrainType.doubleBumps),
        new(TerrainType.flatWithSideBumps, hillHeight: 6f),
        new(TerrainType.doubleBumps),
        new(TerrainType.flatWithSideBumps, hillHeight: 8f),
        new(TerrainType.bigBumps),
        new(TerrainType.doubleBumps, jumpInterval: 250),
        new(TerrainType.flatWithSideBumps, hillHeight: 10f, jumpInterval: 200),
        new(TerrainType.bigBumps, jumpInterval: 200),
        new(TerrainType.bumps, jumpInterval: 150, dips: true),
    };

    // Scene 2, the forest: bumpy ground under the trees, built from meshes.
    private static readonly Ground[] Scene2 =
    {
        new(TerrainType.flat),
        new(TerrainType.bumps),
        new(TerrainType.doubleBumps),
        new(TerrainType.bigBumps),
        new(TerrainType.flatWithSideBumps, hillHeight: 8f, flatSide: 8f),
        new(TerrainType.bigBumps, jumpInterval: 100),
        new(TerrainType.mountainSide),
        new(TerrainType.bigBumps, jumpInterval: 100, dips: true),
        new(TerrainType.flatWithSideBumps, hillHeight: 12f, flatSide: 6f, slopeSide: 30f, jumpInterval: 100),
        new(TerrainType.mountainSide, jumpInterval: 100, dips: true),
    };

    // Scene 3, the mountain side: the ground falls away to the right, icy steeps, rock beside the course.
    private static readonly Ground[] Scene3 =
    {
        new(TerrainType.flat),
        new(TerrainType.mountainSide),
        new(TerrainType.flatWithSideBumps, hillHeight: 12f),
        new(TerrainType.mountainSide, dips: true),
        new(TerrainType.slope20),
        new(TerrainType.flatWithSideBumps, hillHeight: 15f, flatSide: 8f, slopeSide: 28f, dips: true),
        new(TerrainType.mountainSide, jumpInterval: 200),
        new(TerrainType.slope20, jumpInterval: 250),
        new(TerrainType.mountainSide, jumpInterval: 150, dips: true),
        new(TerrainType.flatWithSideBumps, hillHeight: 18f, flatSide: 6f, slopeSide: 25f, jumpInterval: 150, dips: true),
    };

    // Scene 4, the valley at night: deep rolling relief that reaches out to the sides, and many jumps.
    private static readonly Ground[] Scene4 =
    {
        new(TerrainType.flat),
        new(TerrainType.valley),
        new(TerrainType.valley, jumpInterval: 250),
        new(TerrainType.bigBumps, jumpInterval: 200),
        new(TerrainType.valley, jumpInterval: 200, dips: true),
        new(TerrainType.valley, jumpInterval: 150),
        new(TerrainType.bigBumps, jumpInterval: 150, dips: true),
        new(TerrainType.valley, jumpInterval: 100),
        new(TerrainType.valley, jumpInterval: 100, dips: true),
        new(TerrainType.bigBumps, jumpInterval: 100, dips: true),
    };

    private static readonly Ground[][] Scenes = { Scene1, Scene2, Scene3, Scene4 };

    /// <summary>Scene 2 lays mesh ground; the others lay height-field tiles.</summary>
    public static bool SceneUsesMeshes(int scene) => scene == 2;

    /// <summary>The definition with the ground of its scene and level filled in; the test level is flat with jumps and dips.</summary>
    public static LevelDefinition Apply(LevelDefinition definition)
    {
        var scene = Math.Clamp(definition.scene, 1, Scenes.Length);
        var table = Scenes[scene - 1];
        var ground = definition.isTestLevel || definition.level < 0
            ? new Ground(TerrainType.flat, jumpInterval: 200, dips: true)
            : table[Math.Min(definition.level, table.Length - 1)];
        return definition with
        {
            terrainType = ground.kind,
            useTerrainMeshes = SceneUsesMeshes(scene),
            flatSide = ground.flatSide,
            flatHeight = 0f,
            slopeSide = ground.slopeSide,
            hillHeight = ground.hillHeight,
            addJumps = ground.jumpInterval > 0,
            jumpInterval = ground.jumpInterval > 0 ? ground.jumpInterval : 100,
            addDips = ground.dips,
        };
    }
}
