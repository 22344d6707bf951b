/*
 * Holds the level table to the shape the rest of the game counts on: for scenes 1 to 4 a row's
 * index is its level number, and only row 10 is a test level. The second test probes just past
 * both ends of each range, where a lookup must give null.
 */
using Downhill.Engine.Rendering;
using Downhill.Game.Scenes;

namespace Downhill.Game.Tests.Scenes;

public class LevelTableTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachPlayingSceneHasLevelZeroNineLevelsAndOneTestLevel(int scene)
    {
        var levels = LevelTable.ForScene(scene);
        Assert.Equal(11, levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var d = levels[i];
            Assert.Equal(scene, d.scene);
            Assert.Equal(i, d.level);
            Assert.Equal(i == 10, d.objectName.Contains('x'));
            Assert.Equal(i == 10, d.isTestLevel);
            // Star thresholds must rise strictly, so two equal scores fail, whereas a course of
            // constant width passes because the minimum may equal the maximum.
            Assert.True(d.star1Score < d.star2Score && d.star2Score < d.star3Score, $"{d.objectName} thresholds");
            Assert.True(d.CourseMinWidth > 0f && d.CourseMinWidth <= d.CourseMaxWidth, $"{d.objectName} widths");
            Assert.NotNull(d.ItemSet("Trees"));
            // Every sun offers shadows, so the quality level alone decides whether they are drawn.
            Assert.NotEqual(LightShadows.None, d.shadowsDirectional);
        }
        // Ordinary levels ask for more as they go on.
        for (var i = 2; i <= 9; i++) Assert.True(levels[i].star1Score > levels[i - 1].star1Score);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(1, -1)]
    [InlineData(1, 11)]
    public void ScenesAndLevelsOutsideTheTableHaveNoDefinition(int scene, int level) =>
        Assert.Null(LevelTable.Get(scene, level));
}
