using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>A right click on its control shows (<see cref="state"/> true) or hides its target.</summary>
public sealed class OnRightClickActivate : Component, IUiClickHandler
{
    public GameObject? target;
    public bool state = true;

    public void OnClick(UiPointerButton button)
    {
        if (button != UiPointerButton.Right || target is null || target.isDestroyed) return;
        target.SetActive(state);
    }
}
