namespace Downhill.Engine.Ui;

public enum UiTweenStyle
{
    /// <summary>Runs once and stops at the end.</summary>
    Once,
    /// <summary>Starts over from the beginning each time.</summary>
    Loop,
    /// <summary>Runs forth and back, and again.</summary>
    PingPong,
}
