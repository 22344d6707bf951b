/*
 * Checks how UiLabel turns markup into runs and lines, how these reach the draw list, and when
 * setting text costs work or memory. Parsing tests need just a label on a bare object, whereas
 * drawing tests place one on a canvas and filter the commands of UiSystem.Build by kind. Describe
 * and Hex flatten the parsed runs into one string, so a whole parse is compared in a single
 * assertion.
 */
using System.Numerics;
using System.Text;
using Downhill.Engine;
using Downhill.Engine.Rendering;
using Downhill.Engine.Ui;
using static Downhill.Engine.Tests.Ui.UiTestKit;

namespace Downhill.Engine.Tests.Ui;

public class UiLabelTests
{
    /// <summary>Runs as "line:colour:content" joined by '|'; colour "-" is the label's own, content "*" a star and "#" a lock.</summary>
    private static string Describe(UiLabel label)
    {
        var parts = new List<string>();
        for (var i = 0; i < label.RunCount; i++)
        {
            var run = label.GetRun(i);
            var colour = run.hasColor ? Hex(run.color) : "-";
            var content = run.isIcon ? (run.icon == UiIcon.Star ? "*" : "#") : "'" + run.text + "'";
            parts.Add($"{run.line}:{colour}:{content}");
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// Rounding matters because a channel such as 128 / 255 may come back from the multiplication
    /// slightly under 128, and a plain cast would then print 7F instead of 80.
    /// </summary>
    private static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>
    /// The rows also cover text that only resembles markup: a code with five digits or with letters
    /// beyond F, and a lone colon, stay literal. A [-] returns to the label's own colour, a line
    /// break raises the line number, and empty text yields no runs.
    /// </summary>
    [Theory]
    [InlineData("Score 150", "0:-:'Score 150'")]
    [InlineData("[FFFF00]:*:*[808080]:*", "0:FFFF00:*|0:FFFF00:*|0:808080:*")]
    [InlineData("[808080]:# ", "0:808080:#|0:808080:' '")]
    [InlineData("[FF0000]???", "0:FF0000:'???'")]
    [InlineData("Score 150 on Level 3\nto unlock", "0:-:'Score 150 on Level 3'|1:-:'to unlock'")]
    [InlineData("a[00FF00]b[-]c", "0:-:'a'|0:00FF00:'b'|0:-:'c'")]
    [InlineData("[12345]x[GGGGGG]:", "0:-:'[12345]x[GGGGGG]:'")]
    [InlineData(":#", "0:-:#")]
    [InlineData("", "")]
    public void MarkupParsesIntoRuns(string text, string expected)
    {
        World.Reset();
        var label = new GameObject("L").AddComponent<UiLabel>();
        label.text = text;
        Assert.Equal(expected, Describe(label));
    }

    [Fact]
    public void ReparsingReusesRunsAndLinesAreLaidOutWithAlignment()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var label = UiLayout.Label("L", canvas.transform, "[FFFF00]:*:*:*", 20f, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(600f, 200f), TextAnchor.UpperRight);
        Assert.Equal(3, label.RunCount);
        // This run holds a star now and must be the same object after the new text, when it holds
        // "ab". Runs are thus recycled across kinds, and a reference kept over a text change shows
        // the new content.
        var first = label.GetRun(0);
        label.text = "ab\ncdef";
        Assert.Same(first, label.GetRun(0));
        Assert.Equal(2, label.LineCount);

        var list = UiSystem.Build();
        var texts = new List<(string text, Rect rect)>();
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == UiDrawCommandKind.Text) texts.Add((c.text!.ToString(), c.rect));
        }
        // The fixed-width measurer: 10 px per character at size 20, lines 24 px; right-aligned at x 600.
        Assert.Equal(new[] { "ab", "cdef" }, texts.Select(t => t.text).ToArray());
        Assert.Equal(new Rect(580f, 0f, 20f, 24f), texts[0].rect);
        Assert.Equal(new Rect(560f, 24f, 40f, 24f), texts[1].rect);
    }

    [Fact]
    public void SymbolsDrawAsIconsInTheirColourWithTheLabelsOpacity()
    {
        World.Reset();
        var canvas = UiLayout.Canvas("Canvas");
        var label = UiLayout.Label("L", canvas.transform, "[FFFF00]:*[808080]:#", 20f, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(600f, 200f));
        label.alpha = 0.5f;
        var list = UiSystem.Build();
        var icons = new List<(UiIcon icon, Color color)>();
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == UiDrawCommandKind.Icon) icons.Add((c.icon, c.color));
        }
        Assert.Equal(2, icons.Count);
        Assert.Equal(UiIcon.Star, icons[0].icon);
        Assert.Equal(UiIcon.Lock, icons[1].icon);
        // The colour tag supplies red, green and blue, while the opacity comes from the label's
        // alpha: 1 * 0.5 = 0.5.
        Assert.Equal(new Color(1f, 1f, 0f, 0.5f), icons[0].color);
        Assert.Equal(0.5f, icons[1].color.a);
    }

    [Fact]
    public void SettingEqualTextDoesNotReparse()
    {
        World.Reset();
        var label = new GameObject("L").AddComponent<UiLabel>();
        var sb = new StringBuilder("Score 10");
        label.SetText(sb);
        var text = label.text;
        label.SetText(sb);
        label.SetText("Score 10");
        // Assert.Same compares references, so a string rebuilt with equal characters would fail
        // here. Equality is judged by content, whether the text arrives as a builder or a string.
        Assert.Same(text, label.text);
        // The same builder with new content must be noticed, so remembering the builder instance
        // would not be enough to detect a change.
        sb.Clear().Append("Score 11");
        label.SetText(sb);
        Assert.Equal("Score 11", label.text);
    }

    [Fact]
    public void Changing_between_a_long_and_a_short_text_allocates_nothing_once_the_long_one_was_shown()
    {
        World.Reset();
        var label = UiLayout.Label("L", UiLayout.Canvas("C").transform, "", 20f, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400f, 60f));
        const string longText = "Increase speed to 40\nPress controller 'A' button";
        const string shortText = "<- Turn left";
        // Showing both texts once before counting lets the label grow its storage to the larger
        // size. The empty text was already set at creation.
        label.SetText(longText);
        label.SetText(shortText);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            label.SetText(longText);
            label.SetText(shortText);
            label.SetText("");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The text property is read after the count is taken, so whatever the read costs stays out
        // of it.
        label.SetText(longText);
        Assert.Equal(longText, label.text);
    }
}
