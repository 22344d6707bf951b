namespace Downhill.Engine.Ui;

/// <summary>A direction of focus navigation, on the screen (up is toward the top).</summary>
public enum UiDirection
{
    None,
    Left,
    Right,
    Up,
    Down,
}
