using Downhill.Engine;
using Downhill.Engine.Ui;

namespace Downhill.Game.Ui;

/// <summary>
/// A dark plate behind a HUD label, so white text stays readable over snow. It shows only while
/// the label has text and fades with the label's opacity.
/// </summary>
public sealed class LabelBackdrop : Component
{
    public UiLabel? label;
    public UiImage? image;
    public float opacity = 0.6f;

    protected override void Awake() => image ??= GetComponent<UiImage>();

    protected override void LateUpdate()
    {
        if (label is null || image is null) return;
        var a = label.length == 0 || !label.isActiveAndEnabled ? 0f : opacity * label.alpha;
        if (image.alpha != a) image.alpha = a;
    }
}
