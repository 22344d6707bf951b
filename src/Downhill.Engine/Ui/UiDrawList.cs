/*
 * Records draw commands in one growing array: each drawing method packs its arguments into a
 * command and hands it to Add, which stores it after the last. Clear rewinds the list but keeps
 * the array. Clips sit in the same sequence, so their position decides what they cover.
 */
using System.Text;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// The screen-space drawing of one frame, in order (later commands over earlier ones). UI
/// components fill it when the host asks (<see cref="UiSystem.Build"/>); the host draws it.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    /// <summary>
    /// Valid from 0 to Count - 1. The reference points into the array, so don't hold it across an
    /// Add, which may replace the array.
    /// </summary>
    public ref UiDrawCommand this[int index] => ref items[index];

    /// <summary>
    /// Old commands stay in the array, with their text and texture references, until overwritten.
    /// </summary>
    public void Clear() => Count = 0;

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.FillRect, rect = rect, color = color, cornerRadius = cornerRadius });

    /// <summary>
    /// Shares the FillRect kind; only a non-zero thickness marks it as an outline.
    /// </summary>
    public void OutlineRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.FillRect, rect = rect, color = color, outline = thickness, cornerRadius = cornerRadius });

    /// <summary>
    /// Keeps the buffer itself, not a copy, so its text must stay unchanged until drawn.
    /// </summary>
    public void Text(Rect rect, StringBuilder text, float fontSize, Color color, TextAnchor alignment) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.Text, rect = rect, text = text, fontSize = fontSize, color = color, alignment = alignment });

    public void Text(Rect rect, string text, float fontSize, Color color, TextAnchor alignment) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.Text, rect = rect, staticText = text, fontSize = fontSize, color = color, alignment = alignment });

    public void Icon(Rect rect, UiIcon icon, Color color) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.Icon, rect = rect, icon = icon, color = color });

    public void Texture(Rect rect, Texture2D texture, Color color) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.Texture, rect = rect, texture = texture, color = color });

    /// <summary>Clips what follows to <paramref name="rect"/> until the matching <see cref="PopClip"/> (scrolling lists).</summary>
    public void PushClip(Rect rect) =>
        Add(new UiDrawCommand { kind = UiDrawCommandKind.PushClip, rect = rect });

    public void PopClip() => Add(new UiDrawCommand { kind = UiDrawCommandKind.PopClip });

    private void Add(in UiDrawCommand command)
    {
        // The 257th command grows the array from 256 to 512.
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = command;
    }
}
