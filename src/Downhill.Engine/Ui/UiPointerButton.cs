namespace Downhill.Engine.Ui;

/// <summary>Which button made a click. The keyboard's Enter and the pad's A button click as <see cref="Left"/>.</summary>
public enum UiPointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
