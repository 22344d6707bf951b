/*
 * Checks the level table of each of the four scenes as plain data, without building a world. Each
 * level lists its item sets by kind; one test holds every set to the limits that spawning needs,
 * the other compares neighbouring levels so that spacing only gets tighter.
 */
using Downhill.Game.Scenes;
using Downhill.Game.Scenes.Templates;

namespace Downhill.Game.Tests.Items;

public class ItemSetTableTests
{
    private static readonly string[] Families = { "Trees", "Rocks", "Ramps", "Gates", "Fences", "Hills", "Snow", "Torches" };
    private static readonly string[] Animals = { "Boars", "Wolves", "Bears", "Tigers", "EnemySciFiCharacters", "TigersOutOfBounds" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EverySetIsUsableAndWarmsEveryTreeTemplate(int scene)
    {
        foreach (var level in LevelTable.ForScene(scene))
        {
            foreach (var set in level.itemSets)
            {
                // Names the level and kind in the failure message, since one test case walks
                // through many sets.
                var where = $"{level.objectName} {set.kind}";
                Assert.True(Families.Contains(set.kind) || Animals.Contains(set.kind), where);
                // A step must be positive for a set to move forward, and a range needs its lower
                // end first.
                Assert.True(set.addNextMin > 0f && set.addNextMin <= set.addNextMax, where);
                Assert.True(set.scalePercentMin > 0 && set.scalePercentMin <= set.scalePercentMax, where);
                Assert.True(set.rotationDegreesMin <= set.rotationDegreesMax, where);
                // Trees are counted per template, the other kinds by one total: a closest spacing
                // of 10 asks for 145 / 10 = 14.5, so at least 15. Fences are held to neither rule.
                if (set.kind == "Trees")
                {
                    // A count per template, or the tree warm-up stops with an error.
                    Assert.Equal(ItemTemplates.Trees.Length, set.treePrespawnCounts.Count);
                    Assert.All(set.treePrespawnCounts, c => Assert.True(c > 0, where));
                }
                else if (set.kind != "Fences")
                {
                    // Enough for the stretch between the removal and the adding line at the closest spacing.
                    Assert.True(set.itemPrespawnCount >= 145f / set.addNextMin, where);
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void LaterLevelsAreDenser(int scene)
    {
        var levels = LevelTable.ForScene(scene);
        // Starts at 2 so that the entry at index 0 is never compared.
        for (var l = 2; l <= 9; l++)
        {
            var before = levels[l - 1];
            var now = levels[l];
            var trees = now.ItemSet("Trees")!;
            var treesBefore = before.ItemSet("Trees")!;
            Assert.True(trees.addNextMin < treesBefore.addNextMin, $"L{l} forest");
            Assert.True(trees.addCourseTreeMinInterval < treesBefore.addCourseTreeMinInterval, $"L{l} course trees");
            foreach (var kind in new[] { "Rocks", "Ramps" })
            {
                var set = now.ItemSet(kind);
                var setBefore = before.ItemSet(kind);
                // Rocks and ramps may first appear at a later level, but from then on they must
                // stay and get denser.
                if (setBefore is null) continue;
                Assert.True(set is not null, $"L{l} lost its {kind}");
                Assert.True(set!.addNextMin < setBefore.addNextMin, $"L{l} {kind}");
            }
        }
        // The loop skips a kind that is missing, so a table without rocks or ramps would pass but
        // for this check.
        var last = levels[9];
        Assert.NotNull(last.ItemSet("Rocks"));
        Assert.NotNull(last.ItemSet("Ramps"));
    }
}
