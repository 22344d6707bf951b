using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Online;

/// <summary>The invite button; invites have nowhere to go, so a click asks the identity holder, which sends nothing.</summary>
public sealed class ButtonFacebookInvite : Component, IUiClickHandler
{
    public void OnClick() => PlayerFacebook.Live?.InviteFriendsSimple();

    void IUiClickHandler.OnClick(UiPointerButton button)
    {
        if (button == UiPointerButton.Left) OnClick();
    }
}
