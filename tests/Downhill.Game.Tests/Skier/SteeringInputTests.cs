/*
 * Covers the ways input reaches the skier: the accelerometer reading turned into a move vector,
 * the character controller that walks the body, and the debug reader of axes, tilt and slider. The
 * first three tests run in a SkierRig and add the component under test to its skier; the last
 * needs only a reset world. Values are set between ticks, because the components pick them up
 * during a frame.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Physics;
using Downhill.Game.Core;
using Downhill.Game.Skiers;

namespace Downhill.Game.Tests.Skiing;

public class SteeringInputTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The move is the vector (reading, 0, 1) scaled to length 1: a reading of 1.5 has length √3.25
    /// = 1.803, giving 0.832 and 0.555. Walking halves it.
    /// </summary>
    [Theory]
    // reading, walk by default, expected move input
    [InlineData(0f, false, 0f, 1f)]
    [InlineData(0f, true, 0f, 0.5f)]
    [InlineData(1.5f, false, 0.832f, 0.555f)]
    public void Controller_mode_moves_along_the_reading(float reading, bool walk, float x, float z)
    {
        var rig = SkierRig.Create();
        var control = rig.Skier.gameObject.AddComponent<UserControlSkier>();
        control.walkByDefault = walk;
        rig.Tick();
        rig.Game.accelerometerReading = new Vector3(reading, 0f, 0f);
        // Only the frame's update reads it: no physics step may replace the reading first.
        rig.Game.enabled = false;
        rig.Tick();
        Assert.Equal(x, control.moveInput.X, 3);
        Assert.Equal(0f, control.moveInput.Y);
        Assert.Equal(z, control.moveInput.Z, 3);
    }

    [Theory]
    [InlineData(PlayerStates.LevelSelect)]
    [InlineData(PlayerStates.Paused)]
    [InlineData(PlayerStates.GameOver)]
    public void Outside_playing_the_character_stands(PlayerStates state)
    {
        var rig = SkierRig.Create();
        var control = rig.Skier.gameObject.AddComponent<UserControlSkier>();
        rig.Tick();
        // Proves the character was moving while playing, so the zero below comes from the state
        // change.
        Assert.NotEqual(Vector3.Zero, control.moveInput);
        rig.State.State = state;
        rig.Tick();
        Assert.Equal(Vector3.Zero, control.moveInput);
    }

    [Fact]
    public void In_controller_mode_the_skier_leaves_placement_to_the_character_controller()
    {
        var rig = SkierRig.Create();
        rig.Skier.useCharacterMotionControl = true;
        var controller = rig.Skier.gameObject.AddComponent<SimpleCharacterController>();
        var before = rig.Skier.transform.position;
        rig.Run(1f);
        Assert.True(rig.Skier.moveInput.Z > 0.99f);
        // The body walked forward on the ground, at the controller's pace, not at the skier's.
        Assert.Equal(before.Z + controller.moveSpeed, rig.Skier.transform.position.Z, 0);
        Assert.Equal(0f, rig.Skier.transform.position.Y, 2);
    }

    /// <summary>
    /// Both keys are held in both rows. The tilted device yields 0.5 and 0.8 instead of 1 and 1, so
    /// tilt replaces the axes.
    /// </summary>
    [Theory]
    // acceleration (device), axes expected: speed, direction
    [InlineData(0f, 0.05f, 0f, 1f, 1f)]
    [InlineData(0.2f, -0.9f, -0.45f, 0.5f, 0.8f)]
    public void The_debug_reader_uses_the_axes_on_a_flat_device_and_the_tilt_otherwise(float ax, float ay, float az, float speed, float direction)
    {
        World.Reset();
        var reader = new GameObject("Reader").AddComponent<SkierUserInput>();
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Right, true);
        Input.SetAcceleration(new Vector3(ax, ay, az));
        for (var i = 0; i < 30; i++) World.Current.Loop.Tick(Frame);
        Assert.Equal(speed, reader.speed, 3);
        Assert.Equal(direction, reader.direction, 3);
        reader.useSlider = true;
        reader.OnSliderChange(0.7f);
        World.Current.Loop.Tick(Frame);
        // The slider now decides the speed, at twice its position: 0.7 becomes 1.4.
        Assert.Equal(1.4f, reader.speed, 3);
    }
}
