namespace Downhill.Engine.Rendering;

/// <summary>An RGBA8 picture held in memory (made in code or decoded from a download). The host uploads it when <see cref="version"/> moves.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        pixels = new uint[width * height];
    }

    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    /// <summary>Pixels row by row from the top, packed as 0xAABBGGRR (little-endian RGBA bytes).</summary>
    public uint[] pixels { get; }
    public int version { get; private set; }
    /// <summary>Repeat the picture outside 0..1 (true) or clamp to its edge.</summary>
    public bool repeat { get; set; } = true;

    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = Pack(c);

    public Color GetPixel(int x, int y)
    {
        var v = pixels[y * width + x];
        return Color.FromBytes((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    public void Apply() => version++;

    public static uint Pack(Color c)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }
}
