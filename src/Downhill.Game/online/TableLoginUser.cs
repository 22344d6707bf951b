namespace Downhill.Game.Online;

/// <summary>The signed-in user as the table service names it.</summary>
public sealed class TableLoginUser
{
    public string? userId;
}
