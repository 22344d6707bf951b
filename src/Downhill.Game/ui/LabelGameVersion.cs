using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>"Version " and the application's version.</summary>
public sealed class LabelGameVersion : Component
{
    public string gameVersion = "0.1.0.0";
    public UiLabel? uiLabel;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // The label may have been added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        gameVersion = Application.version;
        uiLabel?.SetText("Version " + gameVersion);
    }
}
