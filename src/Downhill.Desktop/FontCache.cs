using System.Reflection;
using FontStashSharp;

namespace Downhill.Desktop;

/// <summary>
/// The game's typeface (shipped inside the program) at whole-pixel sizes, each size made once. The
/// font library fills its glyph and kerning tables on first sight of a character or a pair, growing
/// them as it goes; a new size is therefore shown every printable character and every pair a changing
/// number can make, so that a score counting up in play finds its tables complete.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MaxSize = 200;

    /// <summary>What changing numbers are written with: digits and the signs and separators around them.</summary>
    internal const string NumberCharacters = "0123456789 +-x%.,:/";

    /// <summary>Every printable ASCII character, then every ordered pair of <see cref="NumberCharacters"/>.</summary>
    internal static readonly string WarmText = MakeWarmText();

    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly DynamicSpriteFont?[] sizes = new DynamicSpriteFont?[MaxSize + 1];
    private readonly DynamicSpriteFont?[] boldSizes = new DynamicSpriteFont?[MaxSize + 1];
    private readonly bool[] drawnSizes = new bool[MaxSize + 1];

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
        return sizes[px] ??= Warm(regular.GetFont(px));
    }

    public DynamicSpriteFont GetBold(float size)
    {
        var px = Math.Clamp((int)MathF.Round(size), 4, MaxSize);
        return boldSizes[px] ??= Warm(bold.GetFont(px));
    }

    /// <summary>
    /// True once per regular size, the first time it is asked for drawing: the caller then draws the
    /// digits unseen, so their glyphs are put on the atlas before a counting number needs them.
    /// </summary>
    public bool FirstDraw(float size)
    {
        var px = Math.Clamp((int)MathF.Round(size), 4, MaxSize);
        if (drawnSizes[px]) return false;
        drawnSizes[px] = true;
        return true;
    }

    private static DynamicSpriteFont Warm(DynamicSpriteFont font)
    {
        font.MeasureString(WarmText);
        return font;
    }

    private static string MakeWarmText()
    {
        var text = new System.Text.StringBuilder(128 + NumberCharacters.Length * NumberCharacters.Length * 2);
        for (var c = ' '; c <= '~'; c++) text.Append(c);
        foreach (var a in NumberCharacters)
        {
            foreach (var b in NumberCharacters) text.Append(a).Append(b);
        }
        return text.ToString();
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
