namespace Downhill.Game.Ads;

/// <summary>Readiness of advertisement network G: "G1", "G0", or "GE" when it cannot be read.</summary>
public sealed class LabelAdsStatusG : AdsNetworkLabel
{
    protected override string ReadyText => "G1";
    protected override string NotReadyText => "G0";
    protected override string FailedText => "GE";
    protected override bool IsReady(PlayerAds ads) => ads.AdsReadyG;
}
