/*
 * Checks components that react to the machine the game runs on: controller detection with its log
 * lines, objects that switch themselves off by platform or mode, and the removal of shadows. Each
 * test resets the static World, adds the component and ticks frames, since the reactions are read
 * only after the loop has run.
 */
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Startup;

public class PlatformTests
{
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(1f / 60f);
    }

    /// <summary>
    /// Matches the whole message, so a line with any extra text is not counted.
    /// </summary>
    private static int Lines(string message) => Log.Memory.Entries.Count(e => e.Message == message);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControllerConnectAndDisconnectAreLoggedOnceWithinASecond(bool unpluggedLeavesEmptyName)
    {
        World.Reset();
        var config = new GameObject("Config").AddComponent<PlayerConfig>();
        Frames(30);
        Assert.False(config.GameControllerConnected);
        Assert.Same(config, PlayerConfig.Instance);
        Assert.False(config.IsTV);

        Input.SetControllerNames(new[] { "Pad" });
        // One frame more than a second, the longest a change may go unnoticed.
        Frames(61);
        Assert.True(config.GameControllerConnected);
        Assert.Equal(1, Lines("Game Controller Connected"));
        // Three more seconds with the same pad must not log it again.
        Frames(180);
        Assert.Equal(1, Lines("Game Controller Connected"));

        // An unplugged pad can show up as an empty name or as an empty list; both must count as
        // disconnected.
        Input.SetControllerNames(unpluggedLeavesEmptyName ? new[] { "" } : Array.Empty<string>());
        Frames(61);
        Assert.False(config.GameControllerConnected);
        Assert.Equal(1, Lines("Game Controller Disconnected"));
        Frames(180);
        Assert.Equal(1, Lines("Game Controller Disconnected"));
    }

    /// <summary>
    /// False means the component switched its object off. The desktop is neither Android nor
    /// mobile, and a freshly made SkiGame counts as neither flat terrain nor test mode.
    /// </summary>
    [Theory]
    [InlineData(typeof(DisableNotOnAndroid), false)]
    [InlineData(typeof(DisableOnAndroid), true)]
    [InlineData(typeof(DisableOnMobile), true)]
    [InlineData(typeof(DisableNotFlatTerrain), false)]
    [InlineData(typeof(DisableNotTestMode), false)]
    public void DisableComponentsFollowTheDesktopPlatform(Type component, bool staysActive)
    {
        World.Reset();
        new GameObject("Game").AddComponent<SkiGame>();
        var obj = new GameObject("Thing");
        obj.AddComponent(component);
        Frames(1);
        Assert.Equal(staysActive, obj.activeSelf);
    }

    [Fact]
    public void RuntimeShadowsAreSwitchedOffOnEveryLight()
    {
        World.Reset();
        var lights = new List<Light>();
        for (var i = 0; i < 3; i++)
        {
            var obj = new GameObject("Light" + i);
            var light = obj.AddComponent<Light>();
            light.shadows = LightShadows.Soft;
            lights.Add(light);
        }
        // An inactive light is easily missed by a search over active objects, so it is included
        // here.
        lights[2].gameObject.SetActive(false);
        new GameObject("NoShadows").AddComponent<DisableRuntimeShadows>();
        Frames(1);
        Assert.All(lights, l => Assert.Equal(LightShadows.None, l.shadows));
    }
}
