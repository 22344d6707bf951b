using System.Text;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// One piece of a label's parsed text: characters of one colour on one line, or one symbol drawn
/// as an icon. Runs are kept by their label and reused, each with its own buffer, so re-parsing a
/// changed text allocates nothing once the label has seen texts of that size.
/// </summary>
public sealed class UiTextRun
{
    public readonly StringBuilder text = new(16);
    public bool isIcon;
    public UiIcon icon;
    /// <summary>False: the run takes the label's colour; true: <see cref="color"/> from the markup.</summary>
    public bool hasColor;
    public Color color;
    public int line;
    /// <summary>Offset from the start of its line and width, at the label's font size and unscaled.</summary>
    public float x;
    public float width;

    internal void Reset(int lineIndex, bool markupColor, Color markup)
    {
        text.Clear();
        isIcon = false;
        icon = default;
        hasColor = markupColor;
        color = markup;
        line = lineIndex;
        x = 0f;
        width = 0f;
    }
}
