namespace Downhill.Engine.Ui;

/// <summary>Told of every click on the enabled control it sits on (all such components on the control are told).</summary>
public interface IUiClickHandler
{
    void OnClick(UiPointerButton button);
}
