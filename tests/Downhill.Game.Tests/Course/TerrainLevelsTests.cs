/*
 * Checks the level table against what the ground pieces can build, and that levels get harder.
 * AllLevels feeds the scene and level numbers to the theory, which looks each level up again
 * through LevelTable.Get.
 */
using Downhill.Game.Course;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Course;

public class TerrainLevelsTests
{
    public static IEnumerable<object[]> AllLevels()
    {
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++)
        {
            foreach (var d in LevelTable.ForScene(scene)) yield return new object[] { scene, d.level };
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelHasGroundItsPiecesCanBuild(int scene, int level)
    {
        var d = LevelTable.Get(scene, level)!;
        Assert.Equal(TerrainLevels.SceneUsesMeshes(scene), d.useTerrainMeshes);
        // Meshes know no valley: it would lay flat ground.
        if (d.useTerrainMeshes) Assert.NotEqual(TerrainType.valley, d.terrainType);
        // The row edge rule concerns tiles with jumps only, so other levels are done here.
        if (!d.addJumps || d.useTerrainMeshes) return;
        // Each tile draws its own hump positions, so a jump zone across a row edge would split its hump.
        for (var edge = CourseBuilder.TileSize / 2f; edge < 5500f; edge += CourseBuilder.TileSize)
        {
            Assert.False(TerrainHeights.InJumpZone(edge, d.jumpInterval, 10f, out _), $"jump zone at the tile edge z {edge}");
        }
    }

    [Fact]
    public void DifficultyGrowsWithTheLevel()
    {
        for (var scene = 1; scene <= LevelTable.SceneCount; scene++)
        {
            var levels = LevelTable.ForScene(scene);
            Assert.False(levels[1].addJumps);
            Assert.True(levels[LevelTable.LevelsPerScene].addJumps);
            Assert.True(levels[LevelTable.LevelsPerScene].addDips);
            // Compares the two ends of a scene only: the last level must have a narrower minimum
            // width than the first.
            Assert.True(levels[LevelTable.LevelsPerScene].CourseMinWidth < levels[1].CourseMinWidth);
        }
    }
}
