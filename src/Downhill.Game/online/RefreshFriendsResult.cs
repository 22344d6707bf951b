namespace Downhill.Game.Online;

/// <summary>The answer of "RefreshFriends"; only logged.</summary>
public sealed class RefreshFriendsResult
{
    public string? message;
    public string? title;

    public override string ToString() => $"title: {title}, message: {message}";
}
