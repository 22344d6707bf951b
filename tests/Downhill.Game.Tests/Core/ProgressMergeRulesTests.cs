/*
 * Checks that two preference stores opened on one file merge their saves instead of overwriting
 * each other. Both read the same starting values before either saves, so the second save meets a
 * file that has changed since it was read. A third store then loads the result from disk, which
 * keeps values cached in the first two out of the check.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public sealed class ProgressMergeRulesTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("downhill-merge-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Progress_saved_by_two_copies_of_the_game_never_goes_backwards()
    {
        World.Reset();
        var path = Path.Combine(folder.FullName, "prefs.json");
        File.WriteAllText(path, """{"ints":{"HighScore_1_2":300,"PlayCount_1_2":7,"RunCount":10}}""");
        var first = new FilePreferenceStore(path);
        var second = new FilePreferenceStore(path);
        ProgressMergeRules.Apply(first);
        ProgressMergeRules.Apply(second);

        first.SetInt("HighScore_1_2", 950);
        first.SetInt("PlayCount_1_2", 9);
        first.SetInt("RunCount", 11);
        first.SetInt("StarScore_1_3_Star1", 400);
        Assert.True(first.Save());
        second.SetInt("HighScore_1_2", 450);
        second.SetInt("PlayCount_1_2", 8);
        second.SetInt("RunCount", 11);
        second.SetInt("StarScore_1_3_Star1", 999);
        Assert.True(second.Save());

        // Counters add up what each copy gained: plays are 7 + 2 + 1 = 10 and runs 10 + 1 + 1 =
        // 12, though both copies wrote 11. The high score keeps the larger value, and the star
        // score stays at 400 against the later 999.
        var disk = new FilePreferenceStore(path);
        Assert.Equal(950, disk.TryGetInt("HighScore_1_2", out var best) ? best : -1);
        Assert.Equal(10, disk.TryGetInt("PlayCount_1_2", out var plays) ? plays : -1);
        Assert.Equal(12, disk.TryGetInt("RunCount", out var runs) ? runs : -1);
        Assert.Equal(400, disk.TryGetInt("StarScore_1_3_Star1", out var star) ? star : -1);
    }
}
