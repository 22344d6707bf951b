namespace Downhill.Game.Online;

/// <summary>One friend who can be invited, and whether the player ticked them.</summary>
public sealed class InvitesItemData
{
    public string? mFacebookId;
    public string? mName;
    public bool mChecked;
}
