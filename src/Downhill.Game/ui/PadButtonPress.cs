using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// Presses a button of its screen when a pad button goes down: the pad's Start pauses a run and
/// resumes it, as players expect from a controller.
/// </summary>
public sealed class PadButtonPress : Component
{
    public PadButton padButton = PadButton.Start;
    public UiButton? button;

    private bool armed;

    // A press that opened this screen must not also press its button.
    protected override void OnEnable() => armed = !Input.GetPadButton(padButton);

    protected override void Update()
    {
        if (!armed)
        {
            armed = !Input.GetPadButton(padButton);
            return;
        }
        if (button is not null && Input.GetPadButtonDown(padButton)) button.Click();
    }
}
