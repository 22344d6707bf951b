using System.Numerics;
using System.Text;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// A line (or lines) of text pinned to a corner of the screen. The text lives in a reusable
/// buffer (<see cref="text"/>), so a label rewritten every frame allocates nothing.
/// </summary>
public sealed class ScreenLabel : Component, IUiElement
{
    public readonly StringBuilder text = new(64);
    public TextAnchor anchor = TextAnchor.UpperLeft;
    /// <summary>Offset from the anchor in pixels at a 720-pixel-high window; scaled with the window height.</summary>
    public Vector2 offset = new(16f, 16f);
    public float fontSize = 24f;
    public Color color = Color.white;
    public Color? background = new Color(0f, 0f, 0f, 0.35f);
    public int sortOrder = 100;

    public int SortOrder => sortOrder;

    public void SetText(string value)
    {
        text.Clear();
        text.Append(value);
    }

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);

    public void Draw(UiDrawList list)
    {
        var scale = Screen.height / 720f;
        var size = fontSize * scale;
        var measured = UiSystem.Measurer.Measure(text, size);
        var pad = 6f * scale;
        var w = measured.X + pad * 2;
        var h = measured.Y + pad * 2;
        var ox = offset.X * scale;
        var oy = offset.Y * scale;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => ox, 1 => (Screen.width - w) / 2f + ox, _ => Screen.width - w - ox };
        var y = row switch { 0 => oy, 1 => (Screen.height - h) / 2f + oy, _ => Screen.height - h - oy };
        var rect = new Rect(x, y, w, h);
        if (background is { } bg) list.FillRect(rect, bg, 6f * scale);
        list.Text(new Rect(x + pad, y + pad, measured.X, measured.Y), text, size, color, TextAnchor.UpperLeft);
    }
}
