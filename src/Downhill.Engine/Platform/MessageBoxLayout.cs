namespace Downhill.Engine;

/// <summary>
/// Where the parts of the message box lie on the screen, in pixels from the top-left corner.
/// The host draws exactly these rectangles and the engine hit-tests the same <see cref="OkButton"/>.
/// </summary>
public readonly record struct MessageBoxLayout(Rect Box, Rect Icon, Rect Title, Rect Message, Rect OkButton)
{
    /// <summary>Lays the box out for a screen: centred, at most 560 by 240 pixels, never larger than 90 % of the screen.</summary>
    public static MessageBoxLayout For(int screenWidth, int screenHeight)
    {
        var w = MathF.Min(560f, screenWidth * 0.9f);
        var h = MathF.Min(240f, screenHeight * 0.9f);
        var x = MathF.Round((screenWidth - w) / 2f);
        var y = MathF.Round((screenHeight - h) / 2f);
        var pad = MathF.Min(20f, h * 0.08f);
        var iconSize = MathF.Min(48f, h * 0.2f);
        var buttonW = MathF.Min(120f, w * 0.4f);
        var buttonH = MathF.Min(40f, h * 0.18f);
        var icon = new Rect(x + pad, y + pad, iconSize, iconSize);
        var textX = icon.xMax + pad;
        var textW = x + w - pad - textX;
        var titleH = MathF.Min(32f, h * 0.14f);
        var title = new Rect(textX, y + pad, textW, titleH);
        var ok = new Rect(MathF.Round(x + (w - buttonW) / 2f), y + h - pad - buttonH, buttonW, buttonH);
        var message = new Rect(textX, title.yMax + pad / 2f, textW, ok.yMin - pad - (title.yMax + pad / 2f));
        return new MessageBoxLayout(new Rect(x, y, w, h), icon, title, message, ok);
    }
}
