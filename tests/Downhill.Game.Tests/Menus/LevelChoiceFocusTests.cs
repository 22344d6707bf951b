using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Menus;

/// <summary>Where the keyboard focus sits on the level choice while the chosen level loads.</summary>
public class LevelChoiceFocusTests
{
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(1f / 60f);
    }

    [Fact]
    public void While_the_level_loads_the_focus_holds_its_cell_so_a_quick_Enter_keeps_the_level()
    {
        World.Reset();
        // A level played before is open. As after "Next level", the level choice opens on it and loads it.
        Downhill.Engine.Storage.PlayerPrefs.SetInt("HighScore_1_3", 0);
        GameLaunch.Start(new LaunchOptions { Scene = 1, Level = 3, Headless = true });
        for (var i = 0; i < 600 && !(PlayerScene.Instance?.GetScene() == 1 && (PlayerLevel.Instance?.Loading ?? false) && UiSystem.focused is not null); i++) Frames(1);
        Assert.True(PlayerLevel.Instance!.Loading, "the level was not loading when the focus arrived");
        Frames(3);
        Assert.Equal("LevelL3", UiSystem.focused?.gameObject.name);

        // Enter on it while loading changes nothing; once loaded, Play takes the focus.
        Input.SetKey(Key.Enter, true);
        Frames(1);
        Input.SetKey(Key.Enter, false);
        Frames(1);
        Assert.Equal(3, PlayerLevel.Instance.GetLevel());
        for (var i = 0; i < 900 && UiSystem.focused?.gameObject.name != "Play"; i++) Frames(1);
        Assert.Equal("Play", UiSystem.focused?.gameObject.name);
        Assert.Equal(3, PlayerLevel.Instance.GetLevel());
    }
}
