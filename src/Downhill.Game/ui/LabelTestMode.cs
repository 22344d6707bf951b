/*
 * Writes the caption into its label once, in Start, so a later switch of test mode does not change
 * the text already shown.
 */
using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>"(Test Mode)" in test mode, else nothing.</summary>
public sealed class LabelTestMode : Component
{
    public string stringLabel = "(Test Mode)";
    public UiLabel? uiLabel;

    protected override void Awake() => uiLabel ??= GetComponent<UiLabel>();

    protected override void Start()
    {
        uiLabel ??= GetComponent<UiLabel>();
        uiLabel?.SetText(LabelTexts.TestMode() ? stringLabel : string.Empty);
    }
}
