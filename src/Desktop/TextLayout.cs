using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop;

/// <summary>Places the lines of a text in its rect by alignment; the caller measures line widths.</summary>
public static class TextLayout
{
    /// <summary>Distance between baselines of consecutive lines, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>One line: where it lies in the text (a trailing '\r' left out) and its top-left corner.</summary>
    public readonly record struct Line(int Start, int Length, Vector2 Position)
    {
        public ReadOnlySpan<char> In(string text) => text.AsSpan(Start, Length);
    }

    /// <summary>
    /// Splits text at '\n' (a trailing '\r' is dropped) and puts each line's top-left corner, in
    /// window pixels (origin top-left, y down), into lines. The block of lines is aligned as a
    /// whole vertically and each line on its own horizontally; text larger than its rect
    /// overflows it evenly for centred alignments. Nothing is wrapped here: the UI wraps and
    /// places lines itself and sends them upper-left aligned, which puts each at its rect's
    /// corner without measuring it again. Runs every frame for every text: it allocates nothing
    /// (lines are spans of the text, measureWidth is the caller's own delegate).
    /// </summary>
    public static List<Line> Lay(string text, float x, float y, float width, float height, float fontSize, TextAlign align,
        Func<ReadOnlySpan<char>, float> measureWidth, List<Line> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return lines;

        int count = text.AsSpan().Count('\n') + 1;
        float step = fontSize * LineSpacing;
        float blockHeight = fontSize + step * (count - 1);

        int column = (int)align % 3;  // 0 left, 1 centre, 2 right
        int row = (int)align / 3;     // 0 upper, 1 middle, 2 lower
        float top = row switch
        {
            0 => y,
            1 => y + (height - blockHeight) / 2,
            _ => y + height - blockHeight,
        };

        int start = 0;
        for (int i = 0; i < count; i++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int length = end - start;
            if (length > 0 && text[start + length - 1] == '\r') length--;
            float left = x;
            if (column != 0)
            {
                float w = length == 0 ? 0 : measureWidth(text.AsSpan(start, length));
                left = column == 1 ? x + (width - w) / 2 : x + width - w;
            }
            // Whole pixels keep glyph edges crisp.
            lines.Add(new Line(start, length, new Vector2(MathF.Round(left), MathF.Round(top + i * step))));
            start = end + 1;
        }
        return lines;
    }
}
