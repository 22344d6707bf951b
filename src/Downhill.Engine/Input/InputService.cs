using System.Numerics;

namespace Downhill.Engine;

/// <summary>
/// One snapshot of the devices per frame, owned by a world; game code reads it through <see cref="Input"/>. The host (or a test) sets what is held with the
/// Set... methods; at the start of each frame the engine derives what went down or up since the
/// last frame and the "Horizontal"/"Vertical" axes. Mouse and touch positions are in pixels from
/// the top-left corner of the window.
/// </summary>
public sealed class InputService
{
    private const int KeyCount = (int)Key.Count;
    private const int PadCount = (int)PadButton.Count;
    /// <summary>Units per second the smoothed axes move toward the raw value (and back to zero).</summary>
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;

    private readonly bool[] KeysSet = new bool[KeyCount];
    private readonly bool[] KeysNow = new bool[KeyCount];
    private readonly bool[] KeysBefore = new bool[KeyCount];
    private readonly bool[] MouseSet = new bool[3];
    private readonly bool[] MouseNow = new bool[3];
    private readonly bool[] MouseBefore = new bool[3];
    private readonly bool[] PadSet = new bool[PadCount];
    private readonly bool[] PadNow = new bool[PadCount];
    private readonly bool[] PadBefore = new bool[PadCount];
    private readonly List<Touch> TouchList = new();
    private string[] controllerNames = Array.Empty<string>();
    private float horizontalSmooth;
    private float verticalSmooth;

    public Vector2 mousePosition { get; private set; }
    public float mouseScrollDelta { get; private set; }
    public Vector2 leftStick { get; private set; }
    public Vector2 rightStick { get; private set; }
    public float leftTrigger { get; private set; }
    public float rightTrigger { get; private set; }
    /// <summary>Device acceleration in units of g; always zero on the desktop.</summary>
    public Vector3 acceleration { get; private set; }
    /// <summary>True once any device event arrived from a real mouse this frame (for the cursor and focus logic).</summary>
    public bool mouseMoved { get; private set; }
    private Vector2 lastMouse;

    public int touchCount => TouchList.Count;
    public Touch GetTouch(int index) => TouchList[index];
    public bool anyKey { get; private set; }
    public bool anyKeyDown { get; private set; }

    public bool GetKey(Key key) => KeysNow[(int)key];
    public bool GetKeyDown(Key key) => KeysNow[(int)key] && !KeysBefore[(int)key];
    public bool GetKeyUp(Key key) => !KeysNow[(int)key] && KeysBefore[(int)key];

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && MouseNow[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && MouseNow[button] && !MouseBefore[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !MouseNow[button] && MouseBefore[button];

    public bool GetPadButton(PadButton button) => PadNow[(int)button];
    public bool GetPadButtonDown(PadButton button) => PadNow[(int)button] && !PadBefore[(int)button];
    public bool GetPadButtonUp(PadButton button) => !PadNow[(int)button] && PadBefore[(int)button];

    /// <summary>Names of the connected game controllers; an entry may be empty for a slot that was unplugged.</summary>
    public string[] GetJoystickNames() => controllerNames;

    /// <summary>"Horizontal" (left/right arrows, A/D, left stick x) or "Vertical" (up/down, W/S, left stick y), -1..1, unsmoothed.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => 0f,
    };

    /// <summary>The same axes, smoothed so that a key press ramps in over about a third of a second.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => horizontalSmooth,
        "Vertical" => verticalSmooth,
        _ => 0f,
    };

    public void SetKey(Key key, bool held) => KeysSet[(int)key] = held;
    public void SetMouseButton(int button, bool held)
    {
        if (button is >= 0 and < 3) MouseSet[button] = held;
    }
    public void SetMousePosition(Vector2 position) => mousePosition = position;
    public void SetMouseScroll(float delta) => mouseScrollDelta = delta;
    public void SetPadButton(PadButton button, bool held) => PadSet[(int)button] = held;
    public void SetSticks(Vector2 left, Vector2 right)
    {
        leftStick = Clamp(left);
        rightStick = Clamp(right);
    }
    public void SetTriggers(float left, float right)
    {
        leftTrigger = left;
        rightTrigger = right;
    }
    public void SetAcceleration(Vector3 value) => acceleration = value;
    public void SetControllerNames(string[] names) => controllerNames = names ?? Array.Empty<string>();
    public void SetTouches(IReadOnlyList<Touch> touches)
    {
        TouchList.Clear();
        for (var i = 0; i < touches.Count; i++) TouchList.Add(touches[i]);
    }

    /// <summary>Releases every key, button and stick (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(KeysSet);
        Array.Clear(MouseSet);
        Array.Clear(PadSet);
        leftStick = Vector2.Zero;
        rightStick = Vector2.Zero;
        leftTrigger = 0f;
        rightTrigger = 0f;
    }

    internal void BeginFrame()
    {
        Array.Copy(KeysNow, KeysBefore, KeyCount);
        Array.Copy(KeysSet, KeysNow, KeyCount);
        Array.Copy(MouseNow, MouseBefore, 3);
        Array.Copy(MouseSet, MouseNow, 3);
        Array.Copy(PadNow, PadBefore, PadCount);
        Array.Copy(PadSet, PadNow, PadCount);
        mouseMoved = mousePosition != lastMouse;
        lastMouse = mousePosition;
        var any = false;
        var anyDown = false;
        for (var i = 1; i < KeyCount; i++)
        {
            if (KeysNow[i])
            {
                any = true;
                if (!KeysBefore[i]) anyDown = true;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            if (MouseNow[i])
            {
                any = true;
                if (!MouseBefore[i]) anyDown = true;
            }
        }
        anyKey = any;
        anyKeyDown = anyDown;
    }

    internal void UpdateAxes(float dt)
    {
        horizontalSmooth = Smooth(horizontalSmooth, RawHorizontal(), dt);
        verticalSmooth = Smooth(verticalSmooth, RawVertical(), dt);
    }

    private float RawHorizontal()
    {
        var v = 0f;
        if (KeysNow[(int)Key.Left] || KeysNow[(int)Key.A]) v -= 1f;
        if (KeysNow[(int)Key.Right] || KeysNow[(int)Key.D]) v += 1f;
        if (v == 0f) v = leftStick.X;
        return Math.Clamp(v, -1f, 1f);
    }

    private float RawVertical()
    {
        var v = 0f;
        if (KeysNow[(int)Key.Down] || KeysNow[(int)Key.S]) v -= 1f;
        if (KeysNow[(int)Key.Up] || KeysNow[(int)Key.W]) v += 1f;
        if (v == 0f) v = leftStick.Y;
        return Math.Clamp(v, -1f, 1f);
    }

    private float Smooth(float current, float target, float dt)
    {
        // Turning back through zero snaps, as players expect from a digital key.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
        var rate = target == 0f ? AxisGravity : AxisSensitivity;
        var step = rate * dt;
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    private Vector2 Clamp(Vector2 v)
    {
        var len = v.Length();
        return len > 1f ? v / len : v;
    }
}
