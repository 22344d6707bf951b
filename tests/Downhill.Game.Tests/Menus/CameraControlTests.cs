/*
 * Checks that the camera slider and the camera button select the right camera of a PlayerCamera
 * manager. Camera 0 exists but is not selectable, so the controls cover camera 1 up to the last
 * one. Each test builds the manager first, then the control, and runs a frame before using it.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Cameras;
using Downhill.Game.Tests.Core;

namespace Downhill.Game.Tests.Menus;

public class CameraControlTests
{
    /// <summary>A camera manager over <paramref name="count"/> camera objects (camera 0 included).</summary>
    private static PlayerCamera Cameras(int count)
    {
        var objects = new GameObject[count];
        for (var i = 0; i < count; i++) objects[i] = new GameObject("Camera" + i);
        var holder = new GameObject("PlayerCamera");
        // Kept inactive until the array is assigned, so the manager does not wake without its
        // cameras.
        holder.SetActive(false);
        var cameras = holder.AddComponent<PlayerCamera>();
        cameras.Cameras = objects;
        holder.SetActive(true);
        return cameras;
    }

    [Theory]
    [InlineData(7, 0.5f, 3)]
    [InlineData(5, 0.5f, 3)]
    [InlineData(5, 1f, 4)]
    [InlineData(5, 0f, 1)]
    public void SliderStopsAreTheSelectableCameras(int objects, float value, int expected)
    {
        World.Reset();
        var scene = CoreScene.Build();
        var cameras = Cameras(objects);
        var slider = UiLayout.Slider("Camera", MenuKit.Canvas(), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300f, 40f));
        slider.gameObject.AddComponent<OnSlideChangeCamera>();
        scene.Tick();
        Assert.Equal(objects - 1, slider.numberOfSteps);

        // The value spans the stops from camera 1, and halves go to the even step: 0.5 of 5 steps
        // is 2.5, giving 2 and camera 3; 0.5 of 3 is 1.5, also giving 2 and camera 3.
        slider.value = value;

        Assert.Equal(expected, cameras.GetCamera());
        // A change from elsewhere moves the slider.
        cameras.SetCamera(2);
        Assert.Equal(1f / (objects - 2), slider.value, 4);
    }

    [Fact]
    public void ButtonCyclesTheCamerasAndIgnoresASecondClickWithinATenthOfASecond()
    {
        World.Reset();
        var scene = CoreScene.Build();
        var cameras = Cameras(4);
        MenuKit.Button<OnClickChangeCamera>("", out var button);
        scene.Tick();
        Assert.Equal(3, cameras.GetCamera());
        Assert.Equal("3", MenuKit.Caption(button).text);

        button.Click();
        World.Current.Loop.Tick(0.05f);
        button.Click();
        Assert.Equal(1, cameras.GetCamera());
        Assert.Equal("1", MenuKit.Caption(button).text);

        World.Current.Loop.Tick(0.06f);
        // This is 0.11 s after the accepted click but only 0.06 s after the ignored one, so an
        // ignored click must not restart the wait.
        button.Click();
        Assert.Equal(2, cameras.GetCamera());
    }
}
