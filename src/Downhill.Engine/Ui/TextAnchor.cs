namespace Downhill.Engine.Ui;

/// <summary>Where on the screen (or parent rectangle) something is pinned.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
