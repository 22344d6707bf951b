using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;

namespace Downhill.Game.Ui;

/// <summary>
/// The graphics quality button: "Quality: name (n)". A click moves to the next level; outside test
/// mode it alternates between the first two levels, test mode visits them all. Clicks within
/// <see cref="DebounceSeconds"/> of an accepted one are ignored.
/// </summary>
public sealed class OnClickChangeQuality : DebouncedButtonComponent, IUiClickHandler
{
    public string[] qualityNames = Array.Empty<string>();

    private readonly StringBuilder text = new(48);

    protected override void Awake()
    {
        qualityNames = QualitySettings.names;
        base.Awake();
    }

    // It follows no manager: the level only changes through its own clicks.
    protected override bool Subscribe() => true;

    protected override void Unsubscribe() { }

    public override void Refresh()
    {
        var level = QualitySettings.GetQualityLevel();
        if (uiLabel is null || level < 0 || level >= qualityNames.Length) return;
        text.Clear();
        text.Append("Quality: ").Append(qualityNames[level]).Append(" (").Append(level + 1).Append(')');
        uiLabel.SetText(text);
    }

    public void OnClick(UiPointerButton button)
    {
        if (!AcceptClick()) return;
        var next = QualitySettings.GetQualityLevel() + 1;
        if (LabelTexts.TestMode())
        {
            if (next >= QualitySettings.names.Length) next = 0;
        }
        else if (next > 1)
        {
            next = 0;
        }
        QualitySettings.SetQualityLevel(next);
        // Kept like every other setting, so the next launch starts with it.
        PlayerPrefs.SetInt(PreferenceKeys.QualityLevel, QualitySettings.GetQualityLevel());
        PlayerPrefs.Save();
        Refresh();
        PlayerScene.Instance?.SetShadows();
    }
}
