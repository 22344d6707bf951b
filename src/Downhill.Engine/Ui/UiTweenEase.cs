/*
 * Names four easing choices for tweens; Linear, being zero, is the default.
 */
namespace Downhill.Engine.Ui;

public enum UiTweenEase
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}
