/*
 * Plays a list of UI commands into one sprite batch, in list order, so later commands cover
 * earlier ones. Shapes are assembled from cached textures tinted with premultiplied colours, which
 * the batch's blend state expects. Clips form a stack, and since the scissor rectangle is device
 * state, opening or closing one ends the batch and begins another. The drawing helpers therefore
 * rely on a batch being open, which Draw ensures from its first BeginBatch to its last End.
 */
using FontStashSharp;
using Downhill.Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Downhill.Engine.Rendering.Color;
using EngineRect = Downhill.Engine.Rect;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>Draws the UI draw list over the 3D picture: rectangles (filled, rounded, outlined), text and icons.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly FontCache fonts;
    private readonly ShapeTextures shapes;
    private readonly MessageBoxRenderer messageBox;
    private readonly GpuTextureCache pictures;
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>
    /// A stack whose top is clips[clipDepth - 1]. Each entry is already cut to the one below it, so
    /// the top alone is the effective clip. The array doubles when full and is kept between frames.
    /// </summary>
    private Rectangle[] clips = new Rectangle[8];
    private int clipDepth;

    public UiRenderer(GraphicsDevice device, FontCache fonts)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        shapes = new ShapeTextures(device);
        messageBox = new MessageBoxRenderer(this, fonts);
        pictures = new GpuTextureCache(device);
    }

    public void Draw(UiDrawList list, int width, int height)
    {
        device.Viewport = new Viewport(0, 0, width, height);
        clipDepth = 0;
        BeginBatch(clipped: false);
        for (var i = 0; i < list.Count; i++)
        {
            ref var cmd = ref list[i];
            switch (cmd.kind)
            {
                case UiDrawCommandKind.FillRect:
                    if (cmd.outline > 0f) OutlineRect(cmd.rect, Premultiply(cmd.color), cmd.outline, cmd.cornerRadius);
                    else FillRect(cmd.rect, Premultiply(cmd.color), cmd.cornerRadius);
                    break;
                case UiDrawCommandKind.Text:
                    DrawText(ref cmd);
                    break;
                case UiDrawCommandKind.Icon:
                    DrawIcon(cmd.rect, cmd.icon, Premultiply(cmd.color));
                    break;
                case UiDrawCommandKind.Texture:
                    if (cmd.texture is not null) batch.Draw(pictures.Get(cmd.texture), new Rectangle((int)MathF.Round(cmd.rect.x), (int)MathF.Round(cmd.rect.y), (int)MathF.Round(cmd.rect.width), (int)MathF.Round(cmd.rect.height)), Premultiply(cmd.color));
                    break;
                case UiDrawCommandKind.PushClip:
                    PushClip(cmd.rect, width, height);
                    break;
                case UiDrawCommandKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (clipDepth > 0)
        {
            // A clip left open must not cut the message box.
            clipDepth = 0;
            // Deferred sprites reach the device only at End, so what was queued under the open
            // clip is still cut by it; only the batch begun next is free of it.
            batch.End();
            BeginBatch(clipped: false);
        }
        // The modal message box lies over everything the game drew.
        messageBox.Draw(batch, width, height);
        batch.End();
    }

    /// <summary>
    /// Deferred sorting keeps the order of the calls, and with no depth test the 3D scene cannot
    /// hide the UI.
    /// </summary>
    private void BeginBatch(bool clipped) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped ? Scissored : RasterizerState.CullNone);

    /// <summary>Clips what follows to the rectangle, within any clip already open; the batch is restarted since the clip is a device state.</summary>
    private void PushClip(EngineRect r, int width, int height)
    {
        // Rounds outward so that partly covered pixels stay visible: a span from 10.4 to 20.2
        // becomes 10 to 21.
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.x + r.width);
        var y1 = (int)MathF.Ceiling(r.y + r.height);
        var outer = clipDepth > 0 ? clips[clipDepth - 1] : new Rectangle(0, 0, width, height);
        x0 = Math.Max(x0, outer.Left);
        y0 = Math.Max(y0, outer.Top);
        x1 = Math.Min(x1, outer.Right);
        y1 = Math.Min(y1, outer.Bottom);
        // A clip wholly outside the outer one gets zero size instead of a negative one. It is
        // still pushed, so that its matching pop removes the right entry.
        var clip = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (clipDepth == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipDepth++] = clip;
        // The queued sprites must be flushed before the scissor changes, or they would be cut by
        // the new rectangle.
        batch.End();
        device.ScissorRectangle = clip;
        BeginBatch(clipped: true);
    }

    private void PopClip()
    {
        // A pop without a matching push is ignored.
        if (clipDepth == 0) return;
        clipDepth--;
        batch.End();
        if (clipDepth > 0) device.ScissorRectangle = clips[clipDepth - 1];
        BeginBatch(clipped: clipDepth > 0);
    }

    public void FillRect(EngineRect r, XnaColor color, float radius)
    {
        var x = (int)MathF.Round(r.x);
        var y = (int)MathF.Round(r.y);
        // Rounds the far edge, not the width, so rectangles sharing an edge meet without a gap: x
        // 10.4 and width 10.2 give pixels 10 to 21, and a neighbour starting at 20.6 also starts
        // at 21.
        var w = (int)MathF.Round(r.x + r.width) - x;
        var h = (int)MathF.Round(r.y + r.height) - y;
        if (w <= 0 || h <= 0 || color.A == 0) return;
        // The radius is capped at half the shorter side: 20 asked on a 40 by 10 rectangle becomes
        // 5.
        var rr = (int)MathF.Round(MathF.Min(radius, MathF.Min(w, h) / 2f));
        if (rr < 1)
        {
            batch.Draw(shapes.Pixel, new Rectangle(x, y, w, h), color);
            return;
        }
        var corner = shapes.Corner(rr, 0);
        DrawCorners(corner, x, y, w, h, rr, color);
        // Fills what the corners leave. For 100 by 40 with radius 8 that is a middle of 84 by 40
        // and two side strips of 8 by 24, so no pixel is blended twice, which would show with a
        // translucent colour.
        batch.Draw(shapes.Pixel, new Rectangle(x + rr, y, w - 2 * rr, h), color);
        batch.Draw(shapes.Pixel, new Rectangle(x, y + rr, rr, h - 2 * rr), color);
        batch.Draw(shapes.Pixel, new Rectangle(x + w - rr, y + rr, rr, h - 2 * rr), color);
    }

    private void OutlineRect(EngineRect r, XnaColor color, float thickness, float radius)
    {
        var x = (int)MathF.Round(r.x);
        var y = (int)MathF.Round(r.y);
        var w = (int)MathF.Round(r.x + r.width) - x;
        var h = (int)MathF.Round(r.y + r.height) - y;
        if (w <= 0 || h <= 0 || color.A == 0) return;
        // Even a thickness of 0.3 gives one pixel. The upper bound is at least 1 because both
        // sides are positive here, so Clamp gets a valid range.
        var t = Math.Clamp((int)MathF.Round(thickness), 1, Math.Min(w, h) / 2 + 1);
        var rr = (int)MathF.Round(MathF.Min(radius, MathF.Min(w, h) / 2f));
        // A radius smaller than the border falls back to square corners.
        if (rr < t) rr = 0;
        if (rr > 0) DrawCorners(shapes.Corner(rr, t), x, y, w, h, rr, color);
        var edge = Math.Max(rr, 0);
        batch.Draw(shapes.Pixel, new Rectangle(x + edge, y, w - 2 * edge, t), color);
        batch.Draw(shapes.Pixel, new Rectangle(x + edge, y + h - t, w - 2 * edge, t), color);
        // With square corners the sides start below the top edge: 30 by 20 with thickness 2 has
        // sides 16 high.
        var side = rr > 0 ? rr : t;
        batch.Draw(shapes.Pixel, new Rectangle(x, y + side, t, h - 2 * side), color);
        batch.Draw(shapes.Pixel, new Rectangle(x + w - t, y + side, t, h - 2 * side), color);
    }

    /// <summary>
    /// The corner texture holds four quadrants of rr by rr pixels, each copied unscaled to its own
    /// corner.
    /// </summary>
    private void DrawCorners(Texture2D corner, int x, int y, int w, int h, int rr, XnaColor color)
    {
        batch.Draw(corner, new Rectangle(x, y, rr, rr), new Rectangle(0, 0, rr, rr), color);
        batch.Draw(corner, new Rectangle(x + w - rr, y, rr, rr), new Rectangle(rr, 0, rr, rr), color);
        batch.Draw(corner, new Rectangle(x, y + h - rr, rr, rr), new Rectangle(0, rr, rr, rr), color);
        batch.Draw(corner, new Rectangle(x + w - rr, y + h - rr, rr, rr), new Rectangle(rr, rr, rr, rr), color);
    }

    private void DrawText(ref UiDrawCommand cmd)
    {
        if (cmd.text is null && string.IsNullOrEmpty(cmd.staticText)) return;
        // An empty but non-null text draws nothing; it does not fall back to staticText.
        if (cmd.text is { Length: 0 }) return;
        var font = fonts.Get(cmd.fontSize, out var scale);
        // Drawing makes the font library rasterise glyphs, so the number characters are prepared
        // here, transparent and far off screen, before a changing number needs them.
        if (fonts.FirstDraw(cmd.fontSize)) batch.DrawString(font, FontCache.NumberCharacters, new Vector2(-4f * FontCache.MaxSize, -4f * FontCache.MaxSize), XnaColor.Transparent);
        // The font's own size differs from the requested one by scale, so measuring and drawing
        // must both apply it.
        var size = (cmd.text is not null ? font.MeasureString(cmd.text) : font.MeasureString(cmd.staticText!)) * scale;
        var position = Align(cmd.rect, size, cmd.alignment);
        var color = Premultiply(cmd.color);
        var stretch = new Vector2(scale);
        if (cmd.text is not null) batch.DrawString(font, cmd.text, position, color, scale: stretch);
        else batch.DrawString(font, cmd.staticText!, position, color, scale: stretch);
    }

    private void DrawIcon(EngineRect r, UiIcon icon, XnaColor color)
    {
        // Icons stay square and centred: in a 40 by 20 rectangle the icon is 20 wide, 10 from the
        // left.
        var side = MathF.Min(r.width, r.height);
        if (side <= 0f) return;
        var x = (int)MathF.Round(r.x + (r.width - side) / 2f);
        var y = (int)MathF.Round(r.y + (r.height - side) / 2f);
        var s = (int)MathF.Round(side);
        batch.Draw(shapes.Icon(icon), new Rectangle(x, y, s, s), color);
    }

    internal static Vector2 Align(EngineRect rect, Vector2 size, TextAnchor alignment)
    {
        // Relies on anchors being numbered row by row, three to a row: 5 gives column 2, row 1, so
        // right-aligned and vertically centred.
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = rect.x + (rect.width - size.X) * col * 0.5f;
        var y = rect.y + (rect.height - size.Y) * row * 0.5f;
        // Whole pixels keep glyphs sharp.
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    /// <summary>
    /// Scales the colour by its alpha for the batch's blending: (1, 0.5, 0) at alpha 0.5 becomes
    /// (0.5, 0.25, 0).
    /// </summary>
    public static XnaColor Premultiply(EngineColor c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(c.r * a, c.g * a, c.b * a, a);
    }

    /// <summary>
    /// The device and fonts were passed in and are left to their owner.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        shapes.Dispose();
        pictures.Dispose();
    }
}
