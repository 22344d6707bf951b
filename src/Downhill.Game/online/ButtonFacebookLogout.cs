using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>The sign-out control: its caption (and so the control) shows only while the player is signed in.</summary>
public sealed class ButtonFacebookLogout : Component, IUiClickHandler
{
    public bool facebookConnected;
    public GameObject? label;

    private UiButton? button;

    protected override void Start()
    {
        label ??= GetComponentInChildren<UiLabel>(true)?.gameObject;
        button = GetComponent<UiButton>();
        SetButton();
    }

    public void SetButton()
    {
        facebookConnected = PlayerFacebook.Live?.IsLoggedIn ?? false;
        label?.SetActive(facebookConnected);
        // Hidden means out of reach too: focus navigation skips a disabled control.
        if (button is not null)
        {
            button.isEnabled = facebookConnected;
            button.alpha = facebookConnected ? 1f : 0f;
        }
    }

    protected override void Update()
    {
        if ((PlayerFacebook.Live?.IsLoggedIn ?? false) != facebookConnected) SetButton();
    }

    public void OnClick()
    {
        if (facebookConnected) PlayerFacebook.Live?.Logout(false);
    }

    void IUiClickHandler.OnClick(UiPointerButton button)
    {
        if (button == UiPointerButton.Left) OnClick();
    }
}
