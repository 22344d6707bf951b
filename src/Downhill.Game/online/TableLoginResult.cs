namespace Downhill.Game.Online;

/// <summary>The table service's answer to a sign-in with an identity token.</summary>
public sealed class TableLoginResult
{
    public string? authenticationToken;
    public TableLoginUser? user;
}
