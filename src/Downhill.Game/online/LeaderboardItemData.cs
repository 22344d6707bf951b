namespace Downhill.Game.Online;

/// <summary>One ranked entry of the leaderboard as the list shows it.</summary>
public sealed class LeaderboardItemData
{
    public string? mFacebookId;
    public int mHighScore;
    public int mRank;
}
