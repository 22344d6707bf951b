namespace Downhill.Game.Online;

/// <summary>The picture part of a friend's record.</summary>
public sealed class Picture
{
    public Data? data;
}
