using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ads;

/// <summary>
/// A diagnostic label showing one network's readiness as its letter and 1 or 0 ("G1", "U0"), or the
/// letter and E when the state could not be read. It refreshes when it starts and each time it is
/// shown again.
/// </summary>
public abstract class AdsNetworkLabel : Component
{
    public UiLabel? uiLabel;
    public bool started;

    protected abstract string ReadyText { get; }
    protected abstract string NotReadyText { get; }
    protected abstract string FailedText { get; }
    protected abstract bool IsReady(PlayerAds ads);

    protected override void Awake() => uiLabel = GetComponent<UiLabel>();

    protected override void Start()
    {
        started = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        if (started) Refresh();
    }

    public void Refresh()
    {
        if (uiLabel is null) return;
        var ads = PlayerAds.Instance;
        if (ads is null)
        {
            uiLabel.SetText(FailedText);
            return;
        }
        uiLabel.SetText(IsReady(ads) ? ReadyText : NotReadyText);
    }
}
