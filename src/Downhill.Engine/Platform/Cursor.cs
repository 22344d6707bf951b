namespace Downhill.Engine;

/// <summary>The mouse cursor's visibility, carried out by the host.</summary>
public static class Cursor
{
    private static bool visibleValue = true;

    public static bool visible
    {
        get => visibleValue;
        set
        {
            visibleValue = value;
            Application.Host.SetCursorVisible(value);
        }
    }
}
