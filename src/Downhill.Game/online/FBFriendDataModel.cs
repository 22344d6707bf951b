using System.Text.Json.Serialization;
using Downhill.Engine.Rendering;

namespace Downhill.Game.Online;

/// <summary>A friend or another player as the identity API describes them.</summary>
public sealed class FBFriendDataModel
{
    public string? id;
    public string? name;
    public string? first_name;
    public Picture? picture;

    /// <summary>The downloaded picture; filled here, never from the answer.</summary>
    [JsonIgnore]
    public Texture2D? pictureSprite;
}
