namespace Downhill.Desktop;

/// <summary>
/// Remembers presses of buttons or keys between two frames. The mouse and keyboard are read once a frame,
/// so a press and its release between two reads (a quick touchpad tap, a key tapped while a frame sleeps)
/// would never be seen. The window tells of each press as it comes (<see cref="SdlPressWatch"/> for the
/// mouse, the window's key events for keys), and a button pressed since the last frame counts as held for
/// this one; the next frame sees it released, which makes the click or the tap.
/// </summary>
internal sealed class PressLatch
{
    private readonly bool[] pressed;

    /// <param name="count">How many buttons (or key codes) there are, numbered from 0.</param>
    public PressLatch(int count)
    {
        pressed = new bool[count];
    }

    public int Count => pressed.Length;

    /// <summary>A press of button <paramref name="button"/>; one outside 0 to <see cref="Count"/> − 1 is ignored.</summary>
    public void Pressed(int button)
    {
        if ((uint)button < (uint)pressed.Length) pressed[button] = true;
    }

    /// <summary>Forgets every press (the window lost its focus, so the game holds nothing).</summary>
    public void Clear() => Array.Clear(pressed);

    /// <summary>Whether the button counts as held this frame: held now, or pressed since the last frame. Forgets the press.</summary>
    public bool Held(int button, bool heldNow)
    {
        if ((uint)button >= (uint)pressed.Length) return heldNow;
        var latched = pressed[button];
        pressed[button] = false;
        return heldNow || latched;
    }
}
