namespace Downhill.Game.Ads;

/// <summary>Readiness of advertisement network U: "U1", "U0", or "UE" when it cannot be read.</summary>
public sealed class LabelAdsStatusU : AdsNetworkLabel
{
    protected override string ReadyText => "U1";
    protected override string NotReadyText => "U0";
    protected override string FailedText => "UE";
    protected override bool IsReady(PlayerAds ads) => ads.AdsReadyU;
}
