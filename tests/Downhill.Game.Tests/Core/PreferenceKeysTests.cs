/*
 * Pins the exact text of the preference keys, the values that mean "absent", and how a scene
 * number is read from a scene name. Stored progress is found again only through these keys, so a
 * changed spelling would leave earlier values unread. The expected texts are therefore written out
 * in full and not built from the constants under test.
 */
using System.Text;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public class PreferenceKeysTests
{
    [Theory]
    [InlineData(2, 5, 1, "HighScore_2_5", "PlayCount_2_5", "StarScore_2_5_Star1")]
    [InlineData(1, 1, 3, "HighScore_1_1", "PlayCount_1_1", "StarScore_1_1_Star3")]
    [InlineData(3, 4, 2, "HighScore_3_4", "PlayCount_3_4", "StarScore_3_4_Star2")]
    [InlineData(0, 10, 2, "HighScore_0_10", "PlayCount_0_10", "StarScore_0_10_Star2")]
    [InlineData(-1, -20, 1, "HighScore_-1_-20", "PlayCount_-1_-20", "StarScore_-1_-20_Star1")]
    public void Level_keys_write_plain_decimal_numbers(int scene, int level, int star, string highScore, string playCount, string starScore)
    {
        // Numbers appear without padding and keep their minus sign, so level 10 ends in _10 and
        // level -20 in _-20.
        Assert.Equal(highScore, PreferenceKeys.HighScore(scene, level));
        Assert.Equal(playCount, PreferenceKeys.PlayCount(scene, level));
        var buffer = new StringBuilder(100);
        // Old text in the buffer shows that StarScore clears it first; otherwise a reused buffer
        // would return two keys run together.
        buffer.Append("left over from an earlier key");
        Assert.Equal(starScore, PreferenceKeys.StarScore(buffer, scene, level, star));
        Assert.Equal(starScore, buffer.ToString());
    }

    [Fact]
    public void Fixed_keys_and_absent_values()
    {
        Assert.Equal(
            "RunCount TestMode FPSCounter SoundVolume MusicVolume TiltControl TiltSensitivity InstructionStep ShowGlobalLeaderboard AdsFinished RatedAndReviewed LastCameraV2 LastCamera LastLevel",
            string.Join(" ", PreferenceKeys.RunCount, PreferenceKeys.TestMode, PreferenceKeys.FPSCounter, PreferenceKeys.SoundVolume,
                PreferenceKeys.MusicVolume, PreferenceKeys.TiltControl, PreferenceKeys.TiltSensitivity, PreferenceKeys.InstructionStep,
                PreferenceKeys.ShowGlobalLeaderboard, PreferenceKeys.AdsFinished, PreferenceKeys.RatedAndReviewed,
                PreferenceKeys.LastCameraV2, PreferenceKeys.LastCamera, PreferenceKeys.LastLevel));
        Assert.Equal(-1, PreferenceKeys.HighScoreAbsent);
        Assert.Equal(0, PreferenceKeys.PlayCountAbsent);
        // The digits spell out int.MaxValue, a threshold that ordinary scores do not reach.
        Assert.Equal(2147483647, PreferenceKeys.StarScoreAbsent);
        Assert.Equal(0.5f, PreferenceKeys.DefaultTiltSensitivity);
        Assert.Equal(1, PreferenceKeys.DefaultLastLevel);
    }

    [Theory]
    [InlineData("Level_Main", 0)]
    [InlineData("Level_01", 1)]
    [InlineData("Level_04", 4)]
    [InlineData("Level_012", 12)]
    [InlineData("Level_0", 0)]
    [InlineData("Level_0x", 0)]
    [InlineData("Level_0-3", 0)]
    [InlineData("Menu", 0)]
    [InlineData("", 0)]
    public void Scene_number_is_read_from_the_scene_name(string name, int number)
    {
        // What follows the prefix must be a number to its very end: "Level_012" gives 12, but
        // "Level_0x" and "Level_0-3" give 0, as do names without a number.
        Assert.Equal(number, CurrentScene.FromName(name));
    }
}
