/*
 * Immutable colour values with per-channel arithmetic, and conversion from hex text and bytes. The
 * constructor and both multiply operators clamp nothing, so a result can leave 0..1, while Lerp
 * holds its blend factor to that range. FromHex relies on TryParseHex and swaps a failure for
 * white.
 */
using System.Globalization;

namespace Downhill.Engine.Rendering;

/// <summary>A linear RGBA colour with float components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white times 0.5 is half grey at half opacity.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (an optional leading '#'); false on anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get 0xFF: "FF8000" becomes
        // 0xFF8000FF, read below as r 1, g 0.502, b 0, a 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Bad text looks the same as a real white here; call TryParseHex to tell them apart.
    /// </summary>
    public static Color FromHex(string hex) => TryParseHex(hex, out var c) ? c : white;

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
