using Downhill.Engine;

namespace Downhill.Game.Core;

/// <summary>Quits the application on the Escape key or the game controller's B button (button 1).</summary>
public sealed class ExitGame : Component
{
    protected override void Update()
    {
        if (Input.GetKey(Key.Escape) || Input.GetPadButton(PadButton.B)) Quit();
    }

    public void Quit()
    {
        PlayerState.Instance?.AnalyticsSubmitQueueNow();
        Application.Quit();
    }
}
