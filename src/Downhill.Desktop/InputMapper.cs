using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Microsoft.Xna.Framework.Input;
using EngineKey = Downhill.Engine.Key;

namespace Downhill.Desktop;

/// <summary>
/// Reads keyboard, mouse and game controllers once per frame into the engine's input snapshot.
/// Keys are matched to the engine's by name once at start; pads are merged (any pad's button
/// counts, the strongest stick wins) and their names kept current as they are plugged in and out.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick travel below this is noise from a resting stick.</summary>
    public const float StickDeadZone = 0.2f;
    private const int PadPollFrames = 60;

    private readonly Keys[] deviceKeys;
    private readonly EngineKey[] engineKeys;
    private readonly int padSlots;
    private readonly bool[] padConnected;
    private readonly string[] padNames;
    private readonly bool[] padSeen;
    private int lastScroll;
    private bool scrollKnown;
    private int frame;
    private bool anyPadEver;
    private bool enterTakenByHost;
    private readonly PressLatch presses = new(3);
    /// <summary>Key taps, by the framework's key code (all below 256).</summary>
    private readonly PressLatch keyTaps = new(256);

    public InputMapper()
    {
        var keys = new List<(Keys Device, EngineKey Engine)>();
        foreach (var key in Enum.GetValues<EngineKey>())
        {
            if (key is EngineKey.None or EngineKey.Count) continue;
            if (Enum.TryParse<Keys>(key.ToString(), out var device)) keys.Add((device, key));
            else Log.Warning($"Host: the keyboard has no key named {key}");
        }
        deviceKeys = new Keys[keys.Count];
        engineKeys = new EngineKey[keys.Count];
        for (var i = 0; i < keys.Count; i++) (deviceKeys[i], engineKeys[i]) = keys[i];
        padSlots = Math.Max(1, GamePad.MaximumGamePadCount);
        padConnected = new bool[padSlots];
        padNames = new string[padSlots];
        padSeen = new bool[padSlots];
        Array.Fill(padNames, "");
    }

    /// <summary>F11, or Alt with Enter, held or tapped since the last frame: the host's full-screen switch.</summary>
    public bool FullScreenChord { get; private set; }

    /// <summary>From now on a click or key tap shorter than a frame is seen too; call once the window's events run.</summary>
    public void WatchPresses(Microsoft.Xna.Framework.GameWindow window)
    {
        SdlPressWatch.Start(presses);
        window.KeyDown += (_, e) => keyTaps.Pressed((int)e.Key);
    }

    /// <summary>Fills the snapshot; with <paramref name="focused"/> false only the pads are polled (for their names) and nothing is held.</summary>
    public void Update(bool focused)
    {
        if (frame++ % PadPollFrames == 0) PollPadConnections();
        if (!focused)
        {
            presses.Clear();
            keyTaps.Clear();
            FullScreenChord = false;
            return;
        }

        var keyboard = Microsoft.Xna.Framework.Input.Keyboard.GetState();
        bool enterDown = false, altDown = false, f11Down = false;
        for (var i = 0; i < deviceKeys.Length; i++)
        {
            var down = keyTaps.Held((int)deviceKeys[i], keyboard.IsKeyDown(deviceKeys[i]));
            switch (deviceKeys[i])
            {
                case Keys.Enter: enterDown = down; break;
                case Keys.LeftAlt or Keys.RightAlt: altDown |= down; break;
                case Keys.F11: f11Down = down; break;
            }
            Input.SetKey(engineKeys[i], down);
        }
        // Alt+Enter is the host's full-screen switch; its Enter must not also press the focused button. Both
        // are read with their taps, so a quick Alt+Enter between two frames is the switch and not an Enter.
        Input.SetKey(EngineKey.Enter, EnterReachesGame(enterDown, altDown, ref enterTakenByHost));
        FullScreenChord = f11Down || (altDown && enterDown);

        var mouse = Mouse.GetState();
        Input.SetMousePosition(new System.Numerics.Vector2(mouse.X, mouse.Y));
        Input.SetMouseButton(0, presses.Held(0, mouse.LeftButton == ButtonState.Pressed));
        Input.SetMouseButton(1, presses.Held(1, mouse.RightButton == ButtonState.Pressed));
        Input.SetMouseButton(2, presses.Held(2, mouse.MiddleButton == ButtonState.Pressed));
        var scroll = mouse.ScrollWheelValue;
        Input.SetMouseScroll(scrollKnown ? (scroll - lastScroll) / 120f : 0f);
        lastScroll = scroll;
        scrollKnown = true;

        ReadPads();
    }

    /// <summary>
    /// Whether the game sees Enter held: not while it belongs to an Alt+Enter, and not until it is let
    /// go after one, even when Alt comes up first.
    /// </summary>
    internal static bool EnterReachesGame(bool enterDown, bool altDown, ref bool takenByHost)
    {
        if (!enterDown) takenByHost = false;
        else if (altDown) takenByHost = true;
        return enterDown && !takenByHost;
    }

    private void ReadPads()
    {
        var left = System.Numerics.Vector2.Zero;
        var right = System.Numerics.Vector2.Zero;
        float leftTrigger = 0f, rightTrigger = 0f;
        bool a = false, b = false, x = false, y = false, lb = false, rb = false, back = false, start = false;
        bool ls = false, rs = false, up = false, down = false, leftPad = false, rightPad = false;
        for (var i = 0; i < padSlots; i++)
        {
            if (!padConnected[i]) continue;
            var s = GamePad.GetState(i, GamePadDeadZone.None);
            if (!s.IsConnected) continue;
            var l = ApplyDeadZone(new System.Numerics.Vector2(s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y));
            var r = ApplyDeadZone(new System.Numerics.Vector2(s.ThumbSticks.Right.X, s.ThumbSticks.Right.Y));
            if (l.LengthSquared() > left.LengthSquared()) left = l;
            if (r.LengthSquared() > right.LengthSquared()) right = r;
            leftTrigger = MathF.Max(leftTrigger, s.Triggers.Left);
            rightTrigger = MathF.Max(rightTrigger, s.Triggers.Right);
            var bt = s.Buttons;
            a |= bt.A == ButtonState.Pressed;
            b |= bt.B == ButtonState.Pressed;
            x |= bt.X == ButtonState.Pressed;
            y |= bt.Y == ButtonState.Pressed;
            lb |= bt.LeftShoulder == ButtonState.Pressed;
            rb |= bt.RightShoulder == ButtonState.Pressed;
            back |= bt.Back == ButtonState.Pressed;
            start |= bt.Start == ButtonState.Pressed;
            ls |= bt.LeftStick == ButtonState.Pressed;
            rs |= bt.RightStick == ButtonState.Pressed;
            up |= s.DPad.Up == ButtonState.Pressed;
            down |= s.DPad.Down == ButtonState.Pressed;
            leftPad |= s.DPad.Left == ButtonState.Pressed;
            rightPad |= s.DPad.Right == ButtonState.Pressed;
        }
        Input.SetSticks(left, right);
        Input.SetTriggers(leftTrigger, rightTrigger);
        Input.SetPadButton(PadButton.A, a);
        Input.SetPadButton(PadButton.B, b);
        Input.SetPadButton(PadButton.X, x);
        Input.SetPadButton(PadButton.Y, y);
        Input.SetPadButton(PadButton.LeftShoulder, lb);
        Input.SetPadButton(PadButton.RightShoulder, rb);
        Input.SetPadButton(PadButton.Back, back);
        Input.SetPadButton(PadButton.Start, start);
        Input.SetPadButton(PadButton.LeftStick, ls);
        Input.SetPadButton(PadButton.RightStick, rs);
        Input.SetPadButton(PadButton.DPadUp, up);
        Input.SetPadButton(PadButton.DPadDown, down);
        Input.SetPadButton(PadButton.DPadLeft, leftPad);
        Input.SetPadButton(PadButton.DPadRight, rightPad);
    }

    /// <summary>Checks which pads are plugged in; the engine gets a new name list only when that changed.</summary>
    private void PollPadConnections()
    {
        var changed = false;
        for (var i = 0; i < padSlots; i++)
        {
            GamePadCapabilities caps;
            try
            {
                caps = GamePad.GetCapabilities(i);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or DllNotFoundException)
            {
                caps = default;
            }
            var connected = caps.IsConnected;
            if (connected != padConnected[i])
            {
                changed = true;
                padConnected[i] = connected;
                var name = connected ? (string.IsNullOrEmpty(caps.DisplayName) ? "Game controller" : caps.DisplayName) : "";
                if (connected)
                {
                    anyPadEver = true;
                    padSeen[i] = true;
                    Log.Info($"Host: game controller {i + 1} plugged in: {name}");
                }
                else
                {
                    Log.Info($"Host: game controller {i + 1} unplugged");
                }
                padNames[i] = name;
            }
        }
        if (frame == 1 && !anyPadEver) Log.Info("Host: no game controller connected");
        if (!changed) return;
        // Slots that were used keep an empty entry once unplugged, as the game expects.
        var length = 0;
        for (var i = 0; i < padSlots; i++)
        {
            if (padSeen[i]) length = i + 1;
        }
        var names = new string[length];
        for (var i = 0; i < length; i++) names[i] = padConnected[i] ? padNames[i] : "";
        Input.SetControllerNames(names);
    }

    /// <summary>Radial dead zone: nothing inside it, and the rest of the travel rescaled to 0..1 so small moves stay possible.</summary>
    public static System.Numerics.Vector2 ApplyDeadZone(System.Numerics.Vector2 stick)
    {
        var length = stick.Length();
        if (length <= StickDeadZone || float.IsNaN(length)) return System.Numerics.Vector2.Zero;
        var scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }
}
