namespace Downhill.Game.Online;

/// <summary>Where a friend's picture is and how big it is.</summary>
public sealed class Data
{
    public int width;
    public int height;
    public bool is_silhouette;
    public string? url;
}
