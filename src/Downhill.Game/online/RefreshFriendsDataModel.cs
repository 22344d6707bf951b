namespace Downhill.Game.Online;

/// <summary>The body of the "RefreshFriends" call: whether the player wants everyone on the leaderboard.</summary>
public sealed class RefreshFriendsDataModel
{
    public bool globalLeaderboard;

    public string ToBody() => new TableBodyWriter().Bool("globalLeaderboard", globalLeaderboard).Finish();
}
