/*
 * Keeps a sign-in button in step with the live identity holder by polling it, not by listening for
 * events. Start draws the button once through SetButton; Update then compares the holder's login,
 * name and picture with what was last drawn and calls SetButton again when they differ. A left
 * click ends in the holder's Login, and its outcome reaches the button through a later Update.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Online;

/// <summary>
/// The sign-in button: a click while signed out starts the device sign-in. Signed in, it shows the
/// player's name and picture; in test mode the status label shows the identity holder's last status.
/// </summary>
public sealed class ButtonFacebookConnect : Component, IUiClickHandler
{
    public const string SignInCaption = "Sign in";

    public UiLabel? connectStatusLabel;
    public UiRawImage? userPicture;
    public GameObject? userBackground;
    public GameObject? loginText;
    public GameObject? loginBackground;
    public string userName = "<not connected>";
    public bool facebookConnected;
    public bool testMode;
    public UiLabel? uiLabel;

    private string shownStatus = "";

    protected override void Start()
    {
        testMode = PlayerScene.Instance?.testMode ?? false;
        uiLabel ??= GetComponentInChildren<UiLabel>(true);
        SetButton();
    }

    public void SetButton()
    {
        var identity = PlayerFacebook.Live;
        facebookConnected = identity?.IsLoggedIn ?? false;
        loginText?.SetActive(false);
        loginBackground?.SetActive(false);
        userBackground?.SetActive(false);
        if (userPicture is not null)
        {
            // The cleared texture doubles as a marker: while it is null, Update treats a picture
            // that arrives later as still due and redraws.
            userPicture.texture = null;
            userPicture.gameObject.SetActive(false);
        }
        if (facebookConnected && identity is not null)
        {
            userName = identity.userName.Length > 0 ? identity.userName : "<connected>";
            if (userPicture is not null && identity.UserPicture is { } picture)
            {
                userPicture.texture = picture;
                userPicture.gameObject.SetActive(true);
            }
            uiLabel?.SetText(userName);
        }
        else
        {
            userName = "<not connected>";
            uiLabel?.SetText(SignInCaption);
        }
    }

    protected override void Update()
    {
        var identity = PlayerFacebook.Live;
        if (connectStatusLabel is not null)
        {
            var status = testMode && identity is not null ? identity.connectStatus : "";
            // Compares references, not text, so an unchanged string object costs no label write;
            // equal text in a new object is just written again.
            if (!ReferenceEquals(status, shownStatus))
            {
                shownStatus = status;
                connectStatusLabel.SetText(status);
            }
        }
        var connected = identity?.IsLoggedIn ?? false;
        // The name and picture arrive after the sign-in itself.
        var pictureDue = connected && userPicture is not null && userPicture.texture is null && identity!.UserPicture is not null;
        // The length test matters: a login whose name is still empty shows "<connected>", which
        // differs from "" and would otherwise redraw every frame until the name came.
        if (connected != facebookConnected || pictureDue || (connected && userName != identity!.userName && identity.userName.Length > 0)) SetButton();
    }

    public void OnClick()
    {
        if (!facebookConnected) PlayerFacebook.Live?.Login();
    }

    void IUiClickHandler.OnClick(UiPointerButton button)
    {
        if (button == UiPointerButton.Left) OnClick();
    }
}
