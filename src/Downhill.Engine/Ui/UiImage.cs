using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>A filled, optionally rounded and outlined rectangle, with an optional icon centred in it.</summary>
public class UiImage : UiWidget
{
    /// <summary>Corner rounding in reference pixels.</summary>
    public float cornerRadius = UiStyle.CornerRadius;
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float outline;
    public Color outlineColor = Color.white;
    public UiIcon? icon;
    public Color iconColor = Color.white;
    /// <summary>Icon size as a fraction of the shorter side.</summary>
    public float iconSize = 0.8f;

    public override void Draw(UiDrawList list)
    {
        var r = rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var s = rectTransform.scale.Y;
        if (color.a > 0f) list.FillRect(r, color, cornerRadius * s);
        if (outline > 0f && outlineColor.a > 0f) list.OutlineRect(r, outlineColor, outline * s, cornerRadius * s);
        if (icon is { } i && iconColor.a > 0f)
        {
            var size = MathF.Min(r.width, r.height) * iconSize;
            var c = r.center;
            list.Icon(new Rect(c.X - size / 2f, c.Y - size / 2f, size, size), i, iconColor);
        }
    }
}
