using Downhill.Engine.Rendering;

namespace Downhill.Game.Online;

/// <summary>A player whose name and picture the leaderboard shows: a friend, or another player met there.</summary>
public sealed class FriendItem
{
    public string? id;
    public string? name;
    public Texture2D? picture;
}
