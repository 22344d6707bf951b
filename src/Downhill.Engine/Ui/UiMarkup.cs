using Downhill.Engine.Rendering;
using System.Text;

namespace Downhill.Engine.Ui;

/// <summary>
/// The label markup: "[RRGGBB]" colours what follows until the next colour or "[-]" (back to the
/// label's own colour); ":*" is a star and ":#" a lock, drawn as icons; "\n" breaks the line.
/// Brackets that do not form a colour are ordinary text.
/// </summary>
public static class UiMarkup
{
    private static char[] scratch = new char[256];

    /// <summary>Parses <paramref name="source"/> into <paramref name="runs"/> (reused, grown as needed); returns the runs used and the line count.</summary>
    public static int Parse(StringBuilder source, List<UiTextRun> runs, out int lineCount)
    {
        var length = source.Length;
        if (scratch.Length < length) scratch = new char[Math.Max(length, scratch.Length * 2)];
        source.CopyTo(0, scratch, 0, length);
        var s = scratch.AsSpan(0, length);

        var count = 0;
        var line = 0;
        var hasColor = false;
        var color = Color.white;
        UiTextRun? run = null;
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '[')
            {
                if (i + 7 < s.Length && s[i + 7] == ']' && IsHex(s.Slice(i + 1, 6)) && Color.TryParseHex(s.Slice(i + 1, 6), out var parsed))
                {
                    hasColor = true;
                    color = parsed;
                    run = null;
                    i += 8;
                    continue;
                }
                if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']')
                {
                    hasColor = false;
                    run = null;
                    i += 3;
                    continue;
                }
            }
            else if (c == ':' && i + 1 < s.Length && (s[i + 1] == '*' || s[i + 1] == '#'))
            {
                var iconRun = Take(runs, ref count, line, hasColor, color);
                iconRun.isIcon = true;
                iconRun.icon = s[i + 1] == '*' ? UiIcon.Star : UiIcon.Lock;
                run = null;
                i += 2;
                continue;
            }
            else if (c == '\n')
            {
                line++;
                run = null;
                i++;
                continue;
            }
            else if (c == '\r')
            {
                i++;
                continue;
            }
            run ??= Take(runs, ref count, line, hasColor, color);
            run.text.Append(c);
            i++;
        }
        lineCount = line + 1;
        return count;
    }

    private static UiTextRun Take(List<UiTextRun> runs, ref int count, int line, bool hasColor, Color color)
    {
        if (count == runs.Count) runs.Add(new UiTextRun());
        var run = runs[count++];
        run.Reset(line, hasColor, color);
        return run;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
