/*
 * Chooses the label's text once, in Start, from the build flag; nothing here changes it
 * afterwards.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>"(Dev Build)" in a development build, else nothing.</summary>
public sealed class LabelDevBuild : Component
{
    public string stringLabel = "(Dev Build)";
    public UiLabel? uiLabel;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        // Awake finds nothing when the label is added after this component.
        uiLabel ??= GetComponent<UiLabel>();
        uiLabel?.SetText(Application.isDebugBuild ? stringLabel : string.Empty);
    }
}
