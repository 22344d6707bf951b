namespace Downhill.Game.Online;

/// <summary>A list of friends as the identity API sends it.</summary>
public sealed class FBFriendsDataModel
{
    public FBFriendDataModel?[]? data;
}
