namespace Downhill.Game.Ads;

/// <summary>
/// An advertisement network the game can play rewarded advertisements from. The desktop has none;
/// a network reports readiness, plays when asked, and calls <see cref="PlayerAds.AdWatchedToTheEnd"/>
/// when the player watched an advertisement to its end.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    bool IsReady { get; }
    void Play(PlayerAds ads);
}
