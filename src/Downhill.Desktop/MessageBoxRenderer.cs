/*
 * Paints the open message box from back to front: a shade over the whole screen, the border and
 * panel, the icon, the title, the message and the OK button. The rectangles and texts are read
 * from the engine's MessageBox on each draw, so nothing about the box itself is kept here. What is
 * kept is the wrapped message, with the source, width and font size it was made for. Draw asks
 * Wrap to bring that text up to date just before it prints it.
 */
using System.Text;
using Downhill.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Downhill.Engine.Rendering.Color;
using EngineRect = Downhill.Engine.Rect;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// Draws the engine's modal message box over everything else, in exactly the rectangles of its
/// layout (the engine hit-tests the same OK button). The message is word-wrapped once per message.
/// </summary>
internal sealed class MessageBoxRenderer
{
    private static readonly XnaColor Shade = UiRenderer.Premultiply(new EngineColor(0f, 0f, 0f, 0.45f));
    private static readonly XnaColor Panel = UiRenderer.Premultiply(new EngineColor(0.96f, 0.97f, 0.99f, 1f));
    private static readonly XnaColor Border = UiRenderer.Premultiply(new EngineColor(0.55f, 0.62f, 0.72f, 1f));
    private static readonly XnaColor Ink = UiRenderer.Premultiply(new EngineColor(0.1f, 0.12f, 0.16f, 1f));
    private static readonly XnaColor Info = UiRenderer.Premultiply(new EngineColor(0.2f, 0.45f, 0.85f, 1f));
    private static readonly XnaColor Button = UiRenderer.Premultiply(new EngineColor(0.2f, 0.45f, 0.85f, 1f));
    private static readonly XnaColor ButtonHover = UiRenderer.Premultiply(new EngineColor(0.3f, 0.56f, 0.95f, 1f));

    private readonly UiRenderer ui;
    private readonly FontCache fonts;
    private readonly StringBuilder wrapped = new(256);
    private string wrappedSource = "";
    /// <summary>
    /// A width of -1 matches no real layout, so the first call to Wrap does its work even if the
    /// message is the same empty string as wrappedSource.
    /// </summary>
    private float wrappedWidth = -1f;
    private float wrappedSize = -1f;

    public MessageBoxRenderer(UiRenderer ui, FontCache fonts)
    {
        this.ui = ui;
        this.fonts = fonts;
    }

    public void Draw(SpriteBatch batch, int width, int height)
    {
        if (!MessageBox.IsOpen) return;
        var layout = MessageBox.Layout;
        ui.FillRect(new EngineRect(0f, 0f, width, height), Shade, 0f);
        var box = layout.Box;
        // The border is a larger filled shape that the panel then covers, leaving 2 pixels visible
        // on each side. Its corner radius is also 2 larger (12 against 10), which keeps the rim
        // equally wide round the corners.
        ui.FillRect(new EngineRect(box.x - 2f, box.y - 2f, box.width + 4f, box.height + 4f), Border, 12f);
        ui.FillRect(box, Panel, 10f);

        // The information icon: a blue disc with a white "i".
        var icon = layout.Icon;
        ui.FillRect(icon, Info, icon.width / 2f);
        var iconFont = fonts.GetBold(icon.height * 0.7f);
        var iSize = iconFont.MeasureString("i");
        batch.DrawString(iconFont, "i", UiRenderer.Align(icon, iSize, Engine.Ui.TextAnchor.MiddleCenter), XnaColor.White);

        var titleFont = fonts.GetBold(MathF.Min(24f, layout.Title.height * 0.8f));
        var title = MessageBox.Title;
        if (title.Length > 0) batch.DrawString(titleFont, title, UiRenderer.Align(layout.Title, titleFont.MeasureString(title), Engine.Ui.TextAnchor.MiddleLeft), Ink);

        // A quarter of the area's height, held between 10 and 18: a height of 60 gives 15, 100
        // gives 18 and 20 gives 10. The size is also part of the key that Wrap compares.
        var messageSize = MathF.Min(18f, MathF.Max(10f, layout.Message.height / 4f));
        var messageFont = fonts.Get(messageSize);
        Wrap(MessageBox.Message, messageFont, layout.Message.width, messageSize);
        // The position is rounded so that the text starts on a whole pixel.
        if (wrapped.Length > 0) batch.DrawString(messageFont, wrapped, new Vector2(MathF.Round(layout.Message.x), MathF.Round(layout.Message.y)), Ink);

        var ok = layout.OkButton;
        var hover = ok.Contains(Input.mousePosition);
        ui.FillRect(ok, hover ? ButtonHover : Button, 8f);
        var okFont = fonts.GetBold(MathF.Min(20f, ok.height * 0.5f));
        batch.DrawString(okFont, "OK", UiRenderer.Align(ok, okFont.MeasureString("OK"), Engine.Ui.TextAnchor.MiddleCenter), XnaColor.White);
    }

    /// <summary>Breaks the message into lines that fit the width, at spaces (or inside a word longer than a line).</summary>
    private void Wrap(string message, SpriteFontBase font, float width, float size)
    {
        // The message is compared by reference, which costs nothing per frame; an equal text in a
        // new string is merely wrapped again. Width and size count too, since a resized window
        // changes where lines break.
        if (ReferenceEquals(message, wrappedSource) && width == wrappedWidth && size == wrappedSize) return;
        wrappedSource = message;
        wrappedWidth = width;
        wrappedSize = size;
        wrapped.Clear();
        var line = new StringBuilder();
        foreach (var paragraph in message.Split('\n'))
        {
            line.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The first word of a line stands alone, so no line begins with a space. Splitting
                // has already dropped empty entries, so runs of spaces shrink to one.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (font.MeasureString(candidate).X <= width || line.Length == 0 && font.MeasureString(word).X <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                // The word does not fit behind what is there, so the line is finished first. The
                // word then goes through the loop below, which leaves it whole if it fits a line
                // of its own.
                if (line.Length > 0)
                {
                    wrapped.Append(line).Append('\n');
                    line.Clear();
                }
                // A word wider than the box is cut where it no longer fits.
                foreach (var ch in word)
                {
                    // The length check lets each line take at least one character, even when the
                    // box is narrower than that character; without it, empty lines would be
                    // written. The rest of a cut word stays in the line, and the next word may
                    // join it.
                    if (line.Length > 0 && font.MeasureString(line + ch.ToString()).X > width)
                    {
                        wrapped.Append(line).Append('\n');
                        line.Clear();
                    }
                    line.Append(ch);
                }
            }
            // Runs for an empty paragraph as well, so a blank line in the message stays blank.
            wrapped.Append(line).Append('\n');
        }
        // Drops the newline after the last paragraph. An empty message leaves just that newline,
        // so the result is empty and Draw prints nothing.
        if (wrapped.Length > 0) wrapped.Length--;
    }
}
