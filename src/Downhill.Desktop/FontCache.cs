using System.Reflection;
using FontStashSharp;

namespace Downhill.Desktop;

/// <summary>The game's typeface (shipped inside the program) at whole-pixel sizes, each size made once.</summary>
internal sealed class FontCache : IDisposable
{
    public const int MaxSize = 200;
    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly DynamicSpriteFont?[] sizes = new DynamicSpriteFont?[MaxSize + 1];
    private readonly DynamicSpriteFont?[] boldSizes = new DynamicSpriteFont?[MaxSize + 1];

    public FontCache()
    {
        regular = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 });
        regular.AddFont(ReadResource("Downhill.Fonts.DejaVuSans.ttf"));
        bold = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 });
        bold.AddFont(ReadResource("Downhill.Fonts.DejaVuSans-Bold.ttf"));
    }

    public DynamicSpriteFont Get(float size) => Get(size, out _);

    /// <summary>
    /// The font for text of <paramref name="size"/> pixels and how much to scale it when drawn: glyphs are made up to
    /// <see cref="MaxSize"/> pixels, and larger text (a title on an 8K screen) is that size drawn larger, so it keeps
    /// its place and proportion in the layout.
    /// </summary>
    public DynamicSpriteFont Get(float size, out float scale)
    {
        var px = Math.Clamp((int)MathF.Round(size), 4, MaxSize);
        scale = size > MaxSize ? size / MaxSize : 1f;
        return sizes[px] ??= regular.GetFont(px);
    }

    public DynamicSpriteFont GetBold(float size)
    {
        var px = Math.Clamp((int)MathF.Round(size), 4, MaxSize);
        return boldSizes[px] ??= bold.GetFont(px);
    }

    internal static byte[] ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The program lacks its embedded resource {name}.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }
}
