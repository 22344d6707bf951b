/*
 * Measures at the size FontCache supplies and multiplies by its scale, so 300-pixel text is
 * measured at 200 and enlarged 1.5 times.
 */
using System.Text;
using Downhill.Engine.Ui;

namespace Downhill.Desktop;

/// <summary>Measures UI text with the font it is drawn with, so layouts fit what appears on screen.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;

    public FontTextMeasurer(FontCache fonts)
    {
        this.fonts = fonts;
    }

    public System.Numerics.Vector2 Measure(string text, float fontSize)
    {
        // Empty or null text has no width but keeps a line's height, 24 at size 20.
        if (string.IsNullOrEmpty(text)) return new System.Numerics.Vector2(0f, fontSize * 1.2f);
        var v = fonts.Get(fontSize, out var scale).MeasureString(text) * scale;
        return new System.Numerics.Vector2(v.X, v.Y);
    }

    public System.Numerics.Vector2 Measure(StringBuilder text, float fontSize)
    {
        if (text.Length == 0) return new System.Numerics.Vector2(0f, fontSize * 1.2f);
        var v = fonts.Get(fontSize, out var scale).MeasureString(text) * scale;
        return new System.Numerics.Vector2(v.X, v.Y);
    }
}
