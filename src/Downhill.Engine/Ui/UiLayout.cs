/*
 * Builds UI objects in code: each builder makes a game object, adds its components, sets their
 * fields and returns the main component for further changes. All builders but the canvas one
 * attach the object to a parent first, then give it a UiRect, then the widget that draws or
 * reacts. Placement is only stored here; UiRect works out the screen rectangle later, from the
 * nearest UiRect or UiCanvas above it. Button and toggle captions are child objects that reuse the
 * label builder.
 */
using System.Numerics;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// Builders for the usual pieces of a screen, so that scene layouts read as a list of controls.
/// Positions and sizes are in reference pixels (1280x720) from the anchor named.
/// </summary>
public static class UiLayout
{
    public static UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<UiCanvas>();
        canvas.sortOrder = sortOrder;
        // Called after the sort order is assigned, so that ordering done from here on sees the new
        // value.
        UiSystem.MarkOrderDirty();
        return canvas;
    }

    /// <summary>An empty object with a rectangle, for grouping.</summary>
    public static UiRect Group(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var go = Child(name, parent);
        return go.AddComponent<UiRect>().SetAnchored(anchor, position, size);
    }

    /// <summary>A screen filling its parent, with a background (clear for none).</summary>
    public static UiPanel Panel(string name, Transform parent, Color background)
    {
        var go = Child(name, parent);
        // The rect keeps its default anchors, 0,0 to 1,1 with no size offset, which is what makes
        // the panel cover its parent.
        go.AddComponent<UiRect>();
        var panel = go.AddComponent<UiPanel>();
        // Replaces the clear colour set by the UiPanel constructor.
        panel.color = background;
        return panel;
    }

    public static UiImage Image(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = UiStyle.CornerRadius)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static UiLabel Label(string name, Transform parent, string text, float fontSize, TextAnchor anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var label = go.AddComponent<UiLabel>();
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = UiStyle.Text;
        label.SetText(text);
        return label;
    }

    /// <summary>A rounded button with a caption label ("Label") filling it.</summary>
    public static UiButton Button(string name, Transform parent, string caption, TextAnchor anchor, Vector2 position, Vector2 size, float fontSize = 30f)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.color = UiStyle.ButtonNormal;
        var button = go.AddComponent<UiButton>();
        // Set before UpdateColor, so the button already has its image when its colour is first
        // worked out.
        button.tweenTarget = image;
        button.UpdateColor(false);
        var label = Label("Label", go.transform, caption, fontSize, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero);
        // Overrides the zero size passed above, so the caption follows the button's size. A 200x60
        // button leaves the caption 176x52.
        label.rectTransform.SetFill(12f, 4f, 12f, 4f);
        return button;
    }

    /// <summary>
    /// While a usable slider is pressed, UiPointer does not drag-scroll a list around it.
    /// </summary>
    public static UiSlider Slider(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size, int steps = 0)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var slider = go.AddComponent<UiSlider>();
        slider.numberOfSteps = steps;
        return slider;
    }

    /// <summary>A toggle box with a caption ("Label") to its right, inside the same rectangle.</summary>
    public static UiToggle Toggle(string name, Transform parent, string caption, TextAnchor anchor, Vector2 position, Vector2 size, UiToggleGroup? group = null, float fontSize = 26f)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var toggle = go.AddComponent<UiToggle>();
        toggle.group = group;
        var label = Label("Label", go.transform, caption, fontSize, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        // The left inset keeps a square as wide as the control is high, plus a gap of 8. At 300x40
        // the caption runs from x 48 to 300.
        label.rectTransform.SetFill(size.Y + 8f, 0f, 0f, 0f);
        return toggle;
    }

    public static FloatingText Floating(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size, float fontSize = 40f)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var floating = go.AddComponent<FloatingText>();
        floating.fontSize = fontSize;
        return floating;
    }

    /// <summary>
    /// Controls parented under the returned object find this list by walking up, which is how
    /// drags, the wheel and direction presses reach it.
    /// </summary>
    public static UiScrollList ScrollList(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size, float rowHeight)
    {
        var go = AnchoredChild(name, parent, anchor, position, size);
        var list = go.AddComponent<UiScrollList>();
        list.rowHeight = rowHeight;
        return list;
    }

    /// <summary>
    /// The anchor is also the pivot, and y grows downward: anchored bottom-right, position (-20,
    /// -10) puts the object's bottom-right corner 20 left of and 10 above the parent's.
    /// </summary>
    private static GameObject AnchoredChild(string name, Transform parent, TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var go = Child(name, parent);
        go.AddComponent<UiRect>().SetAnchored(anchor, position, size);
        return go;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        // Without a parent, UiRect would measure against the whole screen.
        go.transform.SetParent(parent, false);
        return go;
    }
}
