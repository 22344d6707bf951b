using System.Numerics;

namespace Downhill.Engine;

/// <summary>
/// The devices of the current world (<see cref="InputService"/>), one snapshot per frame. The host
/// (or a test) sets what is held with the Set... methods; at the start of each frame the engine
/// derives what went down or up since the last frame and the "Horizontal"/"Vertical" axes. Mouse
/// and touch positions are in pixels from the top-left corner of the window.
/// </summary>
public static class Input
{
    /// <summary>Units per second the smoothed axes move toward the raw value (and back to zero).</summary>
    public const float AxisSensitivity = InputService.AxisSensitivity;
    public const float AxisGravity = InputService.AxisGravity;

    private static InputService S => World.Current.Input;

    public static Vector2 mousePosition => S.mousePosition;
    public static float mouseScrollDelta => S.mouseScrollDelta;
    public static Vector2 leftStick => S.leftStick;
    public static Vector2 rightStick => S.rightStick;
    public static float leftTrigger => S.leftTrigger;
    public static float rightTrigger => S.rightTrigger;
    /// <summary>Device acceleration in units of g; always zero on the desktop.</summary>
    public static Vector3 acceleration => S.acceleration;
    /// <summary>True once any device event arrived from a real mouse this frame (for the cursor and focus logic).</summary>
    public static bool mouseMoved => S.mouseMoved;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetPadButton(PadButton button) => S.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => S.GetPadButtonDown(button);
    public static bool GetPadButtonUp(PadButton button) => S.GetPadButtonUp(button);

    /// <summary>Names of the connected game controllers; an entry may be empty for a slot that was unplugged.</summary>
    public static string[] GetJoystickNames() => S.GetJoystickNames();

    /// <summary>"Horizontal" (left/right arrows, A/D, left stick x) or "Vertical" (up/down, W/S, left stick y), -1..1, unsmoothed.</summary>
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);

    /// <summary>The same axes, smoothed so that a key press ramps in over about a third of a second.</summary>
    public static float GetAxis(string axis) => S.GetAxis(axis);

    public static void SetKey(Key key, bool held) => S.SetKey(key, held);
    public static void SetMouseButton(int button, bool held) => S.SetMouseButton(button, held);
    public static void SetMousePosition(Vector2 position) => S.SetMousePosition(position);
    public static void SetMouseScroll(float delta) => S.SetMouseScroll(delta);
    public static void SetPadButton(PadButton button, bool held) => S.SetPadButton(button, held);
    public static void SetSticks(Vector2 left, Vector2 right) => S.SetSticks(left, right);
    public static void SetTriggers(float left, float right) => S.SetTriggers(left, right);
    public static void SetAcceleration(Vector3 value) => S.SetAcceleration(value);
    public static void SetControllerNames(string[] names) => S.SetControllerNames(names);
    public static void SetTouches(IReadOnlyList<Touch> touches) => S.SetTouches(touches);

    /// <summary>Releases every key, button and stick (for example when the window loses focus).</summary>
    public static void ReleaseAll() => S.ReleaseAll();
}
