using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Ui;
using Downhill.Game.Cameras;
using Downhill.Game.Core;

namespace Downhill.Game.Tests.Cameras;

/// <summary>The smoothed chase camera (camera 2) in a real playing scene, where the course follows the selected camera.</summary>
public class ChaseCameraTests
{
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Current.Loop.Tick(1f / 60f);
    }

    private static void Press(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(2);
    }

    private static PlayerStates State => PlayerState.Instance?.State ?? PlayerStates.Undefined;

    [Theory]
    [InlineData("ToLevelChoice")]
    [InlineData("Restart")]
    public void Leaving_a_long_run_brings_the_chase_camera_back_at_once_and_the_pools_hold_the_new_start(string exit)
    {
        World.Reset();
        Rng.Seed(3);
        // Scene 4 lines its course with torches and dense trees: the most items per stretch of slope.
        GameLaunch.Start(new LaunchOptions { Scene = 4, Level = 1, TestMode = true, Headless = true });
        for (var i = 0; i < 3000 && !(PlayerScene.Instance?.GetScene() == 4 && UiSystem.focused?.gameObject.name == "Play"); i++) Frames(1);
        Assert.Equal("Play", UiSystem.focused?.gameObject.name);
        Press(Key.Enter);
        Assert.Equal(PlayerStates.Playing, State);
        var cameras = PlayerCamera.Instance!;
        cameras.SetCamera(2);
        var chase = cameras.GetCameraObject()!.GetComponent<CameraFollowSmooth>()!;
        var startZ = chase.transform.position.Z;

        Input.SetKey(Key.Up, true);
        Frames(60 * 25);
        Input.SetKey(Key.Up, false);
        Assert.True(chase.transform.position.Z > startZ + 500f, $"the run went only to z {chase.transform.position.Z}");
        Press(Key.Escape);
        Assert.Equal(PlayerStates.Paused, State);
        var button = World.Current.Objects.First(o => o.name == "PanelPause").transform.FindDeep(exit)!.gameObject.GetComponent<UiButton>()!;
        Input.SetMousePosition(button.rect.center);
        Frames(1);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        // The frame after the click is the one whose item sets refill the course from its start.
        Frames(1);
        Assert.True(chase.transform.position.Z < startZ + 1f, $"the chase camera is still at z {chase.transform.position.Z}");
        Frames(120);

        var errors = Log.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Take(3).ToList();
        Assert.True(errors.Count == 0, $"{Log.ErrorCount} errors, first: " + string.Join(" | ", errors));
    }
}
