using System.Text;

namespace Downhill.Engine.Ui;

/// <summary>
/// Text in a rectangle, with the colour markup and symbols of <see cref="UiMarkup"/>. The text is
/// kept in a reusable buffer and parsed only when it changes; drawing reuses the parsed runs, so a
/// label redrawn every frame, or rewritten with equal text, allocates nothing.
/// </summary>
public sealed class UiLabel : UiWidget
{
    private readonly StringBuilder buffer = new(32);
    private readonly List<UiTextRun> runs = new();
    private float[] lineWidths = new float[4];
    private int runCount;
    private int lineCount = 1;
    private bool dirty = true;
    private string? cachedText;
    private ITextMeasurer? layoutMeasurer;
    private float layoutFontSize;
    private float lineHeight;
    private float blockWidth;

    /// <summary>Font size in reference pixels.</summary>
    public float fontSize = 28f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the text to fit the rectangle instead of spilling over it.</summary>
    public bool shrinkToFit = true;
    /// <summary>Lines are this many line heights apart.</summary>
    public float lineSpacing = 1f;
    /// <summary>Width in reference pixels of a dark rim round the letters (0: none), so text reads over any sky without a plate.</summary>
    public float outline;
    public Rendering.Color outlineColor = new(0.02f, 0.04f, 0.10f, 0.7f);

    private const string LineProbe = "Ag";

    /// <summary>The text with its markup. Reading it builds a string once per change (for tests and tools, not per frame).</summary>
    public string text
    {
        get => cachedText ??= buffer.ToString();
        set => SetText(value);
    }

    public int length => buffer.Length;

    public void SetText(string? value)
    {
        value ??= string.Empty;
        if (buffer.Equals(value.AsSpan())) return;
        buffer.Clear();
        Reserve(value.Length);
        buffer.Append(value);
        Changed();
    }

    /// <summary>Copies the characters of a buffer the caller keeps (its own reusable text).</summary>
    public void SetText(StringBuilder value)
    {
        if (SameAs(value)) return;
        buffer.Clear();
        Reserve(value.Length);
        buffer.Append(value);
        Changed();
    }

    /// <summary>
    /// Makes room for a text of <paramref name="characters"/> in one piece. A label that will show a
    /// long text during play asks for it up front; growing the text later would cost an allocation
    /// then, and a text kept in pieces would cost a new one at every change.
    /// </summary>
    public void Reserve(int characters)
    {
        if (characters <= buffer.Capacity) return;
        buffer.Capacity = Math.Max(characters, buffer.Capacity * 2);
    }

    public bool TextEquals(string value) => buffer.Equals(value.AsSpan());

    internal int RunCount
    {
        get
        {
            EnsureParsed();
            return runCount;
        }
    }

    internal int LineCount
    {
        get
        {
            EnsureParsed();
            return lineCount;
        }
    }

    internal UiTextRun GetRun(int index) => runs[index];

    /// <summary>Width and height of the text in reference pixels at <see cref="fontSize"/>.</summary>
    public System.Numerics.Vector2 preferredSize
    {
        get
        {
            EnsureLayout();
            return new System.Numerics.Vector2(blockWidth, lineCount * lineHeight * lineSpacing);
        }
    }

    public override void Draw(UiDrawList list)
    {
        if (buffer.Length == 0 || color.a <= 0f) return;
        EnsureLayout();
        if (runCount == 0) return;
        var r = rect;
        var k = rectTransform.scale.Y;
        var blockHeight = lineCount * lineHeight * lineSpacing;
        if (shrinkToFit)
        {
            if (blockWidth * k > r.width && blockWidth > 0f) k = r.width / blockWidth;
            if (blockHeight * k > r.height && blockHeight > 0f) k = r.height / blockHeight;
        }
        if (k <= 0f) return;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var bh = blockHeight * k;
        var y0 = row switch { 0 => r.y, 1 => r.y + (r.height - bh) / 2f, _ => r.yMax - bh };
        var lh = lineHeight * k;
        for (var i = 0; i < runCount; i++)
        {
            var run = runs[i];
            var lw = lineWidths[run.line] * k;
            var x0 = col switch { 0 => r.x, 1 => r.x + (r.width - lw) / 2f, _ => r.xMax - lw };
            var x = x0 + run.x * k;
            var y = y0 + run.line * lh * lineSpacing;
            var w = run.width * k;
            var c = run.hasColor ? run.color.WithAlpha(color.a) : color;
            if (run.isIcon)
            {
                var size = fontSize * k * 0.9f;
                list.Icon(new Rect(x + (w - size) / 2f, y + (lh - size) / 2f, size, size), run.icon, c);
            }
            else
            {
                if (outline > 0f && outlineColor.a > 0f)
                {
                    var o = outline * k;
                    var oc = outlineColor.WithAlpha(outlineColor.a * c.a);
                    list.Text(new Rect(x - o, y - o, w, lh), run.text, fontSize * k, oc, TextAnchor.UpperLeft);
                    list.Text(new Rect(x + o, y - o, w, lh), run.text, fontSize * k, oc, TextAnchor.UpperLeft);
                    list.Text(new Rect(x - o, y + o, w, lh), run.text, fontSize * k, oc, TextAnchor.UpperLeft);
                    list.Text(new Rect(x + o, y + o, w, lh), run.text, fontSize * k, oc, TextAnchor.UpperLeft);
                }
                list.Text(new Rect(x, y, w, lh), run.text, fontSize * k, c, TextAnchor.UpperLeft);
            }
        }
    }

    private void Changed()
    {
        dirty = true;
        cachedText = null;
    }

    private bool SameAs(StringBuilder value)
    {
        if (value.Length != buffer.Length) return false;
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != buffer[i]) return false;
        }
        return true;
    }

    private void EnsureParsed()
    {
        if (!dirty) return;
        runCount = UiMarkup.Parse(buffer, runs, out lineCount);
        if (lineWidths.Length < lineCount) lineWidths = new float[Math.Max(lineCount, lineWidths.Length * 2)];
        dirty = false;
        layoutMeasurer = null;
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var measurer = UiSystem.Measurer;
        if (ReferenceEquals(layoutMeasurer, measurer) && layoutFontSize == fontSize) return;
        layoutMeasurer = measurer;
        layoutFontSize = fontSize;
        lineHeight = measurer.Measure(LineProbe, fontSize).Y;
        Array.Clear(lineWidths, 0, lineCount);
        for (var i = 0; i < runCount; i++)
        {
            var run = runs[i];
            run.width = run.isIcon ? fontSize : measurer.Measure(run.text, fontSize).X;
            run.x = lineWidths[run.line];
            lineWidths[run.line] += run.width;
        }
        blockWidth = 0f;
        for (var i = 0; i < lineCount; i++) blockWidth = MathF.Max(blockWidth, lineWidths[i]);
    }
}
