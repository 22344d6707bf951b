using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ads;

/// <summary>The advertising id diagnostic: the desktop has no advertising id, so it stays empty.</summary>
public sealed class LabelAdsId : Component
{
    public UiLabel? uiLabel;
    public bool started;

    protected override void Awake() => uiLabel = GetComponent<UiLabel>();

    protected override void Start()
    {
        started = true;
        uiLabel?.SetText(string.Empty);
    }

    protected override void OnEnable()
    {
        if (started) uiLabel?.SetText(string.Empty);
    }
}
