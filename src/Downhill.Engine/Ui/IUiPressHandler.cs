namespace Downhill.Engine.Ui;

/// <summary>Told when the control it sits on is pressed (true) and released (false) by the left button, a touch, Enter or the pad's A.</summary>
public interface IUiPressHandler
{
    void OnPress(bool isPressed);
}
