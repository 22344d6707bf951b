using System.Runtime.InteropServices;
using Downhill.Engine.Diagnostics;

namespace Downhill.Desktop;

/// <summary>Passes every mouse-button press SDL receives to a <see cref="PressLatch"/>, as it is received (an SDL event watch on the main thread's event pump).</summary>
internal static class SdlPressWatch
{
    private const uint MouseButtonDown = 0x401;
    /// <summary>Where SDL_MouseButtonEvent keeps its button (after type, timestamp, window id and mouse id).</summary>
    private const int ButtonOffset = 16;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    // Kept for the life of the process: SDL holds only the function pointer.
    private static EventFilter? filter;
    private static PressLatch? latch;

    /// <summary>Starts watching once SDL's events are running; logs and goes on without it where SDL cannot be asked.</summary>
    public static void Start(PressLatch into)
    {
        latch = into;
        if (filter is not null) return;
        var add = SdlEntry.Find<AddEventWatch>("SDL_AddEventWatch");
        if (add is null)
        {
            Log.Info("Host: SDL_AddEventWatch not found; a click shorter than a frame may be missed");
            return;
        }
        filter = OnEvent;
        add(filter, IntPtr.Zero);
    }

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (sdlEvent == IntPtr.Zero || (uint)Marshal.ReadInt32(sdlEvent) != MouseButtonDown) return 1;
        // SDL numbers the buttons left 1, middle 2, right 3; the engine left 0, right 1, middle 2.
        var button = Marshal.ReadByte(sdlEvent, ButtonOffset) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button >= 0) latch?.Pressed(button);
        return 1;
    }
}
