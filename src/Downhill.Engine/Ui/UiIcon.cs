namespace Downhill.Engine.Ui;

/// <summary>Pictures the host draws from shapes: stars, locks, and simple arrows.</summary>
public enum UiIcon
{
    Star,
    StarEmpty,
    Lock,
    ArrowLeft,
    ArrowRight,
    Pause,
    Circle,
}
