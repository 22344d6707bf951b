using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>The sky's pictures, made in code once: a sun with its glow, and an atlas of four soft clouds.</summary>
internal static class SkyTextures
{
    public const int CloudCells = 4;
    /// <summary>Share of the sun picture's radius taken by the bright disc.</summary>
    public const float SunDiscShare = 0.2f;

    /// <summary>White, opaque inside <paramref name="discShare"/> of the radius, then a glow that falls off smoothly to nothing at the edge.</summary>
    public static Texture2D Sun(GraphicsDevice device, int size)
    {
        var pixels = new XnaColor[size * size];
        const float discShare = SunDiscShare;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (r <= discShare) a = 1f;
                else if (r <= discShare + 0.015f) a = 1f - (r - discShare) / 0.015f * 0.55f;
                else
                {
                    var t = Math.Clamp((r - discShare) / (1f - discShare), 0f, 1f);
                    a = 0.5f * MathF.Pow(1f - t, 2.2f);
                }
                pixels[y * size + x] = new XnaColor(a, a, a, a);
            }
        }
        var tex = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        return tex;
    }

    /// <summary>
    /// Four clouds side by side, each a cluster of soft round puffs roughened by noise, flat at the
    /// bottom and billowing at the top, white with alpha for their shape. <paramref name="bounds"/> gets,
    /// per cloud, the part of its cell that is not clear (as shares of the cell, y down), so a cloud's quad
    /// can be cut to it: blended pixels are what a sky costs on a software renderer.
    /// </summary>
    public static Texture2D Clouds(GraphicsDevice device, int cellWidth, int cellHeight, int seed, out Vector4[] bounds)
    {
        bounds = new Vector4[CloudCells];
        var width = cellWidth * CloudCells;
        var pixels = new XnaColor[width * cellHeight];
        var rng = new Random(seed);
        Span<float> px = stackalloc float[9];
        Span<float> py = stackalloc float[9];
        Span<float> pr = stackalloc float[9];
        for (var cell = 0; cell < CloudCells; cell++)
        {
            var puffs = 5 + rng.Next(4);
            for (var p = 0; p < puffs; p++)
            {
                px[p] = 0.18f + 0.64f * (float)rng.NextDouble();
                var centred = 1f - MathF.Abs(px[p] - 0.5f) * 2f;
                pr[p] = (0.12f + 0.14f * (float)rng.NextDouble()) * (0.6f + 0.5f * centred);
                py[p] = 0.72f - pr[p] * 0.8f;
            }
            int minX = cellWidth, minY = cellHeight, maxX = -1, maxY = -1;
            for (var y = 0; y < cellHeight; y++)
            {
                for (var x = 0; x < cellWidth; x++)
                {
                    var u = (x + 0.5f) / cellWidth;
                    var v = (y + 0.5f) / cellHeight;
                    var density = 0f;
                    for (var p = 0; p < puffs; p++)
                    {
                        var dx = (u - px[p]) / pr[p];
                        var dy = (v - py[p]) / (pr[p] * 2.2f);
                        density = MathF.Max(density, 1f - (dx * dx + dy * dy));
                    }
                    density += (Noise.Fbm(u * 9f + cell * 17f, v * 5f, seed) - 0.5f) * 0.5f;
                    // A flattish base, as cumulus have.
                    var baseFade = Math.Clamp((0.8f - v) / 0.12f, 0f, 1f);
                    var sideFade = Math.Clamp(MathF.Min(u, 1f - u) / 0.08f, 0f, 1f);
                    var a = Math.Clamp(density * 2.2f, 0f, 1f) * baseFade * sideFade;
                    // White with the shape in alpha: blended as is, so the edges do not darken.
                    pixels[y * width + cell * cellWidth + x] = new XnaColor(1f, 1f, 1f, a);
                    if (a < 1f / 255f) continue;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
            // One texel of margin keeps the filtered edge whole.
            bounds[cell] = maxX < 0
                ? new Vector4(0f, 0f, 1f, 1f)
                : new Vector4(Math.Max(0, minX - 1) / (float)cellWidth, Math.Max(0, minY - 1) / (float)cellHeight,
                    Math.Min(cellWidth, maxX + 2) / (float)cellWidth, Math.Min(cellHeight, maxY + 2) / (float)cellHeight);
        }
        var tex = new Texture2D(device, width, cellHeight, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        return tex;
    }
}
