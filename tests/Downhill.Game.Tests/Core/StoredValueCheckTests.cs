/*
 * Checks the pass over stored preferences that finds values the game cannot use. Each test resets
 * the world, stores one value, runs the check, and looks at whether the key survived and what was
 * logged. The last test goes on to build the scene, to compare the warning with the level that is
 * really opened.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Core;

public class StoredValueCheckTests
{
    [Theory]
    // key, stored int, kept
    [InlineData("TiltControl", 3, true)]
    [InlineData("TiltControl", 42, false)]
    [InlineData("TiltControl", -1, false)]
    [InlineData("FPSCounter", 2, false)]
    [InlineData("InstructionStep", 4, true)]
    [InlineData("LastLevel", 9999, true)]
    public void Unusable_switches_are_logged_and_removed_and_bounded_indices_only_logged(string key, int value, bool kept)
    {
        World.Reset();
        PlayerPrefs.SetInt(key, value);
        // LastLevel 9999 is kept yet out of range, so being kept does not alone mean being valid.
        // It must still count as one finding and one warning.
        var inRange = key != "LastLevel" && kept;
        Assert.Equal(inRange ? 0 : 1, StoredValueCheck.Run());
        Assert.Equal(kept, PlayerPrefs.HasKey(key));
        Assert.Equal(inRange ? 0 : 1, Log.WarningCount);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    [InlineData(-5f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void Volumes_and_sensitivity_must_be_fractions(float value, bool kept)
    {
        World.Reset();
        PlayerPrefs.SetFloat("TiltSensitivity", value);
        StoredValueCheck.Run();
        Assert.Equal(kept, PlayerPrefs.HasKey("TiltSensitivity"));
        // The message has to name the key, so that the log shows which setting was dropped.
        if (!kept) Assert.Contains("TiltSensitivity", Log.Memory.Entries[0].Message);
    }

    [Fact]
    public void The_warning_for_an_unusable_last_level_names_the_level_the_scene_then_opens()
    {
        World.Reset();
        PlayerPrefs.SetInt("LastLevel", 500);

        StoredValueCheck.Run();
        // The scene is built after the check, because the warning foretells the level that this
        // step selects.
        var scene = CoreScene.Build();

        Assert.Equal(1, scene.Levels.GetLevel());
        var warning = Log.Memory.Entries.Single(e => e.Level == LogLevel.Warning).Message;
        Assert.Contains("LastLevel = 500", warning);
        Assert.Contains("level 1 is selected instead", warning);
    }
}
