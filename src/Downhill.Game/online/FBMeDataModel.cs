namespace Downhill.Game.Online;

/// <summary>The signed-in player's identity.</summary>
public sealed class FBMeDataModel
{
    public string? id;
    public string? name;
}
