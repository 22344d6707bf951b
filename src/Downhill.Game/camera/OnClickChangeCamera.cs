using System.Text;
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Ui;

namespace Downhill.Game.Cameras;

/// <summary>
/// The camera button: a click moves to the next camera (after the last, back to the first) and the
/// caption shows the current camera's number. Clicks within a tenth of a second of an accepted one
/// are ignored.
/// </summary>
public sealed class OnClickChangeCamera : DebouncedButtonComponent, IUiClickHandler
{
    public PlayerCamera? playerCamera;

    private readonly StringBuilder text = new(8);

    protected override bool Subscribe()
    {
        if (!IsAlive(playerCamera)) playerCamera = PlayerCamera.Instance;
        if (playerCamera is null) return false;
        playerCamera.onCameraChange += OnCameraChange;
        return true;
    }

    protected override void Unsubscribe()
    {
        if (playerCamera is not null) playerCamera.onCameraChange -= OnCameraChange;
    }

    private void OnCameraChange(int newCamera, int oldCamera) => Refresh();

    /// <summary>Shows the current camera's number.</summary>
    public override void Refresh()
    {
        if (uiLabel is null || playerCamera is null) return;
        text.Clear();
        text.Append(playerCamera.GetCamera());
        uiLabel.SetText(text);
    }

    public void OnClick(UiPointerButton button)
    {
        if (!AcceptClick()) return;
        if (!IsAlive(playerCamera)) playerCamera = PlayerCamera.Instance;
        playerCamera?.SwitchCamera();
    }
}
