using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>The default look of the widgets; one palette so every screen matches.</summary>
public static class UiStyle
{
    public static readonly Color ButtonNormal = new(0.13f, 0.42f, 0.75f);
    public static readonly Color ButtonHover = new(0.22f, 0.55f, 0.90f);
    public static readonly Color ButtonPressed = new(0.09f, 0.30f, 0.58f);
    public static readonly Color ButtonDisabled = new(0.42f, 0.45f, 0.50f, 0.75f);
    public static readonly Color PanelBackground = new(0.05f, 0.09f, 0.16f, 0.82f);
    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.25f);
    public static readonly Color Fill = new(0.30f, 0.70f, 1f);
    public static readonly Color Thumb = new(1f, 1f, 1f);
    /// <summary>The keyboard and pad focus ring: warm and bright so it reads over blue and white alike.</summary>
    public static readonly Color FocusRing = new(1f, 0.80f, 0.15f);
    public const float CornerRadius = 10f;
}
