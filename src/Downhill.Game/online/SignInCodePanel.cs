using System.Globalization;
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>
/// The sign-in screen of the device flow: while a code waits for the player, it shows the address to
/// visit and the code to enter there, with the time left, over whatever screen is up.
/// </summary>
public sealed class SignInCodePanel : Component
{
    public GameObject? panel;
    public UiLabel? codeLabel;
    public UiLabel? addressLabel;
    public UiLabel? timeLabel;
    /// <summary>The screen's one control; it keeps the focus while the code shows.</summary>
    public UiButton? cancelButton;

    private string? shownCode;
    private int shownSeconds = -1;

    protected override void Update()
    {
        var identity = PlayerFacebook.Live;
        var code = identity?.PendingUserCode;
        if (!ReferenceEquals(code, shownCode))
        {
            shownCode = code;
            panel?.SetActive(code is not null);
            codeLabel?.SetText(code ?? "");
            addressLabel?.SetText(code is null ? "" : "Go to " + identity!.PendingVerificationUri + " and enter this code:");
            shownSeconds = -1;
        }
        if (code is null) return;
        // A screen underneath that finishes loading would otherwise pull the focus back to itself.
        if (cancelButton is not null && cancelButton.interactable && UiSystem.focused != cancelButton) UiSystem.SetFocus(cancelButton);
        if (timeLabel is null) return;
        var seconds = (int)MathF.Ceiling(identity!.PendingSecondsLeft);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        timeLabel.SetText("The code expires in " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    public void Cancel()
    {
        PlayerFacebook.Live?.CancelDeviceLogin();
    }
}
