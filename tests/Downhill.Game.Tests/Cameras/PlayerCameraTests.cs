/*
 * Checks how PlayerCamera picks its first camera from the stored preferences, cycles through the
 * selectable ones, and announces and stores a change. Make builds eight camera objects and wakes
 * the manager only once they are assigned, so each test starts from a finished first choice.
 */
using Downhill.Engine;
using Downhill.Engine.Storage;
using Downhill.Game.Cameras;

namespace Downhill.Game.Tests.Cameras;

public class PlayerCameraTests
{
    /// <summary>Eight camera objects, the last one a test camera.</summary>
    private static PlayerCamera Make(Action? prefs = null)
    {
        World.Reset();
        // Preferences go in after the reset and before the manager wakes, which is when they are
        // read.
        prefs?.Invoke();
        var cameras = new GameObject[8];
        for (var i = 0; i < cameras.Length; i++) cameras[i] = new GameObject(i == 7 ? "Cam7x" : "Cam" + i);
        var go = new GameObject("PlayerCamera");
        // Kept inactive while the component is added, so that Cameras is filled before it wakes.
        go.SetActive(false);
        var manager = go.AddComponent<PlayerCamera>();
        manager.Cameras = cameras;
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void First_choice_is_camera_four_and_the_button_cycles_through_the_selectable_ones()
    {
        var manager = Make();
        Assert.Equal(4, manager.GetCamera());
        Assert.Equal(1, manager.testCameras);
        // Eight cameras less the test camera leave 0 to 6.
        Assert.Equal(6, manager.GetMaxCamera());
        for (var i = 0; i < manager.Cameras!.Length; i++) Assert.Equal(i == 4, manager.Cameras[i].activeSelf);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            manager.SwitchCamera();
            seen.Add(manager.GetCamera());
        }
        // From 4 the button goes to 5 and 6, then wraps to 1, leaving out camera 0.
        Assert.Equal(new[] { 5, 6, 1, 2 }, seen);
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerCamera.KeyLastCameraV2));
    }

    /// <summary>
    /// Values under the older key are renumbered (2 to 3, 4 to 1, 1 to 4), while the V2 key is
    /// taken as it is; unusable values give 4.
    /// </summary>
    [Theory]
    // stored key, stored value, chosen camera
    [InlineData("LastCamera", 2, 3)]
    [InlineData("LastCamera", 4, 1)]
    [InlineData("LastCamera", 1, 4)]
    [InlineData("LastCamera", 5, 5)]
    [InlineData("LastCamera", 0, 4)]
    [InlineData("LastCamera", 9, 4)]
    [InlineData("LastCamera", 6, 6)]
    [InlineData("LastCameraV2", 0, 4)]
    [InlineData("LastCameraV2", 8, 4)]
    [InlineData("LastCameraV2", 2, 2)]
    public void Stored_choices_are_read_and_translated(string key, int value, int expected)
    {
        var manager = Make(() => PlayerPrefs.SetInt(key, value));
        Assert.Equal(expected, manager.GetCamera());
    }

    [Fact]
    public void A_change_is_announced_stored_and_out_of_range_choices_are_ignored()
    {
        var manager = Make();
        var changes = new List<(int, int)>();
        manager.onCameraChange += (n, o) => changes.Add((n, o));
        // 7 is above the highest choice, -1 below the lowest and 4 already active, so none is
        // announced. AdjustCamera(-2) then goes from 2 to 0.
        manager.SetCamera(7);
        manager.SetCamera(-1);
        manager.SetCamera(4);
        manager.SetCamera(2);
        manager.AdjustCamera(-2);
        Assert.Equal(new[] { (2, 4), (0, 2) }, changes);
        Assert.True(manager.Cameras![0].activeSelf);
        Assert.False(manager.Cameras[2].activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerCamera.KeyLastCameraV2));
    }
}
