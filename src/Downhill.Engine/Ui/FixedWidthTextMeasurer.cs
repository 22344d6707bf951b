/*
 * Estimates text size from character and line counts alone, with LineState gathering the counts
 * for both strings and builders.
 */
using System.Numerics;
using System.Text;

namespace Downhill.Engine.Ui;

/// <summary>Every character is half the font size wide, every line 1.2 font sizes tall.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    /// <summary>
    /// Reads the builder chunk by chunk without building a string; one state spans the chunks, so a
    /// line split between two is still counted whole.
    /// </summary>
    public Vector2 Measure(StringBuilder text, float fontSize)
    {
        var state = new LineState();
        foreach (var chunk in text.GetChunks()) state.Add(chunk.Span);
        return state.Size(fontSize);
    }

    private static Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var state = new LineState();
        state.Add(text);
        return state.Size(fontSize);
    }

    private struct LineState
    {
        private int lines;
        private int longest;
        private int current;

        public void Add(ReadOnlySpan<char> text)
        {
            foreach (var ch in text)
            {
                if (ch == '\n')
                {
                    lines++;
                    current = 0;
                    continue;
                }
                current++;
                if (current > longest) longest = current;
            }
        }

        /// <summary>
        /// Adds one for the last line, which no newline ends: "ab\ncde" at size 10 gives 15 by 24,
        /// and empty text is 0 wide but one line tall.
        /// </summary>
        public readonly Vector2 Size(float fontSize) => new(longest * fontSize * 0.5f, (lines + 1) * fontSize * 1.2f);
    }
}
