namespace Downhill.Game.Ads;

/// <summary>The advertisement network the next advertisement would come from.</summary>
public enum NextAd
{
    None = 0,
    NetworkG = 1,
    NetworkU = 2,
    NetworkV = 3,
}
