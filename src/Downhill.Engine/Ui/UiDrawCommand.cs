using System.Text;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// One thing to draw on the screen, in pixels from the top-left. Text refers to a reusable buffer,
/// so filling the list each frame allocates nothing.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawCommandKind kind;
    public Rect rect;
    public Color color;
    public StringBuilder? text;
    public string? staticText;
    public float fontSize;
    public TextAnchor alignment;
    public UiIcon icon;
    public Texture2D? texture;
    /// <summary>Corner rounding in pixels for rectangles.</summary>
    public float cornerRadius;
    /// <summary>Outline thickness for rectangles (0 fills).</summary>
    public float outline;
}
