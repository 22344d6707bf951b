namespace Downhill.Desktop;

/// <summary>
/// Remembers mouse presses between two frames. The mouse is read once a frame, so a press and its release
/// between two reads (a quick touchpad tap, or a click while a frame sleeps) would never be seen. SDL tells of
/// each press as it comes (<see cref="SdlPressWatch"/>), and a button pressed since the last frame counts as
/// held for this one; the next frame sees it released, which makes the click.
/// </summary>
internal sealed class PressLatch
{
    public const int Buttons = 3;

    private int pressed;

    /// <summary>A press of the engine's button 0 (left), 1 (right) or 2 (middle); others are ignored.</summary>
    public void Pressed(int button)
    {
        if (button is >= 0 and < Buttons) pressed |= 1 << button;
    }

    /// <summary>Forgets every press (the window lost its focus, so the game holds nothing).</summary>
    public void Clear() => pressed = 0;

    /// <summary>Whether the button counts as held this frame: held now, or pressed since the last frame. Forgets the press.</summary>
    public bool Held(int button, bool heldNow)
    {
        var bit = 1 << button;
        var latched = (pressed & bit) != 0;
        pressed &= ~bit;
        return heldNow || latched;
    }
}
