using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;

namespace Downhill.Game.Scenes.Screens;

/// <summary>
/// The look every screen shares: one palette, a few text sizes, and builders for cards, texts,
/// buttons and setting rows. Sizes are reference pixels of the 1280x720 canvas, which scales
/// with the window's height.
/// </summary>
public static class ScreenStyle
{
    public static readonly Color Overlay = new(0.02f, 0.05f, 0.10f, 0.50f);
    public static readonly Color OverlayStrong = new(0.03f, 0.07f, 0.13f, 0.88f);
    public static readonly Color CardColor = new(0.05f, 0.09f, 0.16f, 0.93f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.14f);
    public static readonly Color HudPlate = new(0.03f, 0.06f, 0.12f, 0.62f);
    public static readonly Color Accent = new(1f, 0.85f, 0.2f);
    public static readonly Color Good = new(0.55f, 0.95f, 0.55f);
    public static readonly Color Muted = new(0.76f, 0.82f, 0.90f);
    public static readonly Color Shadow = new(0f, 0.02f, 0.06f, 0.55f);
    public static readonly Color TileNormal = new(0.09f, 0.20f, 0.36f, 0.94f);
    public static readonly Color TileHover = new(0.16f, 0.34f, 0.58f, 0.96f);
    public static readonly Color TilePressed = new(0.06f, 0.14f, 0.27f, 0.96f);
    public static readonly Color TileDisabled = new(0.16f, 0.18f, 0.23f, 0.88f);

    public const float TitleSize = 120f;
    public const float HeadingSize = 46f;
    public const float ButtonSize = 30f;
    public const float BodySize = 26f;
    public const float SmallSize = 21f;
    public const float CardRadius = 18f;

    public static readonly Vector2 MenuButton = new(360f, 68f);

    /// <summary>A full-window screen with its background; hidden until shown.</summary>
    public static UiPanel Panel(string name, Transform parent, Color background)
    {
        var panel = UiLayout.Panel(name, parent, background);
        panel.gameObject.AddComponent<ScreenChangeMark>();
        panel.gameObject.SetActive(false);
        return panel;
    }

    public static UiImage Card(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var card = UiLayout.Image(name, parent, anchor, position, size, CardColor, CardRadius);
        card.outline = 1.5f;
        card.outlineColor = CardEdge;
        return card;
    }

    public static UiLabel Text(string name, Transform parent, string text, float fontSize, TextAnchor anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UiLayout.Label(name, parent, text, fontSize, anchor, position, size, alignment);
        label.color = color ?? UiStyle.Text;
        return label;
    }

    /// <summary>
    /// A text over a soft dark copy of itself moved <paramref name="drop"/> pixels down and right (made first, so it is
    /// drawn under it), for text that stands over bright snow and cloud with no plate.
    /// </summary>
    public static UiLabel ShadowedText(string name, Transform parent, string text, float fontSize, TextAnchor anchor, Vector2 position, Vector2 size,
        float drop)
    {
        Text(name + "Shadow", parent, text, fontSize, anchor, position + new Vector2(drop, drop), size, Shadow);
        return Text(name, parent, text, fontSize, anchor, position, size);
    }

    public static UiButton Button(string name, Transform parent, string caption, TextAnchor anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = ButtonSize)
    {
        var button = UiLayout.Button(name, parent, caption, anchor, position, size, fontSize);
        if (onClick is not null) button.onClick += (_, pointer) =>
        {
            if (pointer == UiPointerButton.Left) onClick();
        };
        return button;
    }

    /// <summary>Gives a button the darker tile colours of cards and grid cells.</summary>
    public static void Tile(UiButton button)
    {
        button.normalColor = TileNormal;
        button.hoverColor = TileHover;
        button.pressedColor = TilePressed;
        button.disabledColor = TileDisabled;
        button.UpdateColor(false);
    }

    /// <summary>A setting's caption on the left of a card row; the control goes at <see cref="RowControlX"/>.</summary>
    public static UiLabel RowCaption(Transform card, string caption, float y) =>
        Text(caption + "Caption", card, caption, BodySize, TextAnchor.UpperLeft, new Vector2(RowCaptionX, y), new Vector2(220f, RowHeight), Muted, TextAnchor.MiddleLeft);

    public const float RowCaptionX = 44f;
    public const float RowControlX = 270f;
    public const float RowHeight = 44f;

    public static UiSlider SliderRow(Transform card, string caption, float y, float width = 420f)
    {
        RowCaption(card, caption, y);
        return UiLayout.Slider(caption + "Slider", card, TextAnchor.UpperLeft, new Vector2(RowControlX, y + 4f), new Vector2(width, RowHeight - 8f));
    }

    /// <summary>
    /// A HUD text on a dark plate (made first, so it is drawn under the text) that shows only while
    /// the text says something: white text must stay readable over snow.
    /// </summary>
    public static UiLabel HudText(string name, Transform parent, string text, float fontSize, TextAnchor anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, float padding = 12f)
    {
        var pivot = UiRect.AnchorPoint(anchor);
        var shift = new Vector2((pivot.X * 2f - 1f) * padding, (pivot.Y * 2f - 1f) * padding);
        var plate = UiLayout.Image(name + "Plate", parent, anchor, position + shift, size + new Vector2(padding * 2f, padding * 2f), HudPlate, 14f);
        var label = Text(name, parent, text, fontSize, anchor, position, size, color, alignment);
        var backdrop = plate.gameObject.AddComponent<Ui.LabelBackdrop>();
        backdrop.label = label;
        backdrop.image = plate;
        backdrop.opacity = HudPlate.a;
        return label;
    }
}
