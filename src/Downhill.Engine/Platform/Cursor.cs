namespace Downhill.Engine;

/// <summary>The mouse cursor's visibility, carried out by the host (kept by <see cref="ScreenService"/>).</summary>
public static class Cursor
{
    public static bool visible
    {
        get => World.Current.Screen.cursorVisibility;
        set => World.Current.Screen.cursorVisibility = value;
    }
}
