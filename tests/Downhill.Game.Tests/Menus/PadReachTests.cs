using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Scenes.Screens;

namespace Downhill.Game.Tests.Menus;

/// <summary>Every usable control of every screen can be reached with the d-pad alone, starting from the screen's first focus.</summary>
public class PadReachTests
{
    private static readonly PadButton[] Directions = { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };

    internal static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(1f / 60f);
    }

    internal static void UntilScene(int scene)
    {
        for (var i = 0; i < 900; i++)
        {
            Frames(1);
            if (PlayerScene.Instance?.GetScene() == scene && !World.Current.Scenes.isLoading && !(PlayerLevel.Instance?.Loading ?? false)) break;
        }
        Frames(3);
    }

    private static List<string> Unreachable(string screenName, out int usable)
    {
        var panelObject = Show(screenName);
        var all = panelObject.GetComponentsInChildren<UiSelectable>().Where(s => s.interactable && s.navigable).ToList();
        usable = all.Count;
        var seen = Reach();
        return all.Where(s => !seen.Contains(s)).Select(s => s.name).ToList();
    }

    /// <summary>Shows a screen of the loaded scene by its panel's name, as its buttons would.</summary>
    internal static GameObject Show(string screenName)
    {
        var panelObject = World.Current.Objects.First(o => o.name == screenName && o.GetComponent<UiPanel>() is not null);
        World.Current.Objects.First(o => o.GetComponent<ScreenSwitch>() is not null).GetComponent<ScreenSwitch>()!.Show(panelObject);
        Frames(3);
        return panelObject;
    }

    /// <summary>Every control the d-pad reaches from the screen's first focus.</summary>
    internal static HashSet<UiSelectable> Reach()
    {
        var start = UiSystem.focused;
        Assert.NotNull(start);
        var seen = new HashSet<UiSelectable> { start! };
        var queue = new Queue<UiSelectable>();
        queue.Enqueue(start!);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in Directions)
            {
                UiSystem.SetFocus(from);
                Input.SetPadButton(direction, true);
                Frames(1);
                Input.SetPadButton(direction, false);
                Frames(1);
                var to = UiSystem.focused;
                if (to is not null && seen.Add(to)) queue.Enqueue(to);
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(0, "PanelStart", 3)]
    [InlineData(0, "PanelScenes", 5)]
    [InlineData(0, "PanelSettings", 9)]
    // No sign-in button here: these games start without an identity service.
    [InlineData(1, "PanelLevelSelect", 7)]
    [InlineData(1, "PanelPause", 5)]
    [InlineData(1, "PanelGameOver", 2)]
    [InlineData(1, "PanelSettings", 11)]
    public void EveryControlOfTheScreenIsReachableWithTheDPad(int scene, string screen, int usableControls)
    {
        World.Reset();
        // Test mode opens every scene card and the test-only level buttons, so they are checked too.
        GameLaunch.Start(new LaunchOptions { Headless = true, TestMode = true, Scene = scene == 0 ? null : scene });
        UntilScene(scene);

        Assert.Empty(Unreachable(screen, out var usable));
        Assert.Equal(usableControls, usable);
    }
}
