namespace Downhill.Game.Ads;

/// <summary>Readiness of advertisement network V: "V1", "V0", or "VE" when it cannot be read.</summary>
public sealed class LabelAdsStatusV : AdsNetworkLabel
{
    protected override string ReadyText => "V1";
    protected override string NotReadyText => "V0";
    protected override string FailedText => "VE";
    protected override bool IsReady(PlayerAds ads) => ads.AdsReadyV;
}
