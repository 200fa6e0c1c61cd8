using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop.Tests;

public class TextLayoutTests
{
    // Every character 10 px wide, so a line's width is easy to read off.
    static float Measure(ReadOnlySpan<char> s) => s.Length * 10f;

    static List<TextLayout.Line> Lay(string text, float x, float y, float w, float h, float size, TextAlign align, Func<ReadOnlySpan<char>, float>? measure = null) =>
        TextLayout.Lay(text, x, y, w, h, size, align, measure ?? Measure, new List<TextLayout.Line>());

    static string[] Texts(string text, List<TextLayout.Line> lines) => lines.Select(l => l.In(text).ToString()).ToArray();

    [Theory]
    [InlineData(TextAlign.UpperLeft, 100, 50)]
    [InlineData(TextAlign.UpperCenter, 160, 50)]
    [InlineData(TextAlign.UpperRight, 220, 50)]
    [InlineData(TextAlign.MiddleLeft, 100, 80)]
    [InlineData(TextAlign.MiddleCenter, 160, 80)]
    [InlineData(TextAlign.MiddleRight, 220, 80)]
    [InlineData(TextAlign.LowerLeft, 100, 110)]
    [InlineData(TextAlign.LowerCenter, 160, 110)]
    [InlineData(TextAlign.LowerRight, 220, 110)]
    public void One_line_sits_in_its_rect_by_alignment(TextAlign align, float x, float y)
    {
        // Rect 100,50 200 x 80; "abcdefgh" is 80 wide, 20 tall.
        var lines = Lay("abcdefgh", 100, 50, 200, 80, 20, align);
        var line = Assert.Single(lines);
        Assert.Equal(["abcdefgh"], Texts("abcdefgh", lines));
        Assert.Equal(x, line.Position.X);
        Assert.Equal(y, line.Position.Y);
    }

    [Fact]
    public void Line_breaks_stack_lines_and_align_each_on_its_own()
    {
        var lines = Lay("ab\r\nabcd\n", 0, 0, 100, 100, 20, TextAlign.MiddleCenter);
        Assert.Equal(["ab", "abcd", ""], Texts("ab\r\nabcd\n", lines));
        Assert.Equal(40, lines[0].Position.X);
        Assert.Equal(30, lines[1].Position.X);
        float step = 20 * TextLayout.LineSpacing;
        float block = 20 + 2 * step;
        Assert.Equal(MathF.Round((100 - block) / 2), lines[0].Position.Y);
        Assert.Equal(MathF.Round((100 - block) / 2 + step), lines[1].Position.Y);
    }

    [Fact]
    public void Text_too_wide_for_its_rect_overflows_both_sides_when_centred()
    {
        var line = Assert.Single(Lay("abcdefghij", 0, 0, 60, 20, 20, TextAlign.MiddleCenter));
        Assert.Equal(-20, line.Position.X);
    }

    [Fact]
    public void Upper_left_lines_sit_at_the_corner_whatever_the_font_measures()
    {
        // Lines the UI already placed: a measure disagreeing with the UI's must not move them.
        var lines = Lay("placed\nhere", 10.4f, 20.6f, 5, 5, 20, TextAlign.UpperLeft, _ => 1e6f);
        Assert.Equal([new Vector2(10, 21), new Vector2(10, MathF.Round(20.6f + 20 * TextLayout.LineSpacing))], lines.Select(l => l.Position));
    }

    [Theory]
    [InlineData("", 20)]
    [InlineData("abc", 0)]
    [InlineData("abc", -3)]
    public void Nothing_to_draw_gives_no_lines(string text, float size)
    {
        Assert.Empty(Lay(text, 0, 0, 100, 100, size, TextAlign.UpperLeft));
    }

    [Theory]
    [InlineData("one line", TextAlign.MiddleCenter)]
    [InlineData("two\r\nlines", TextAlign.LowerRight)]
    [InlineData("a\n\nb\nc", TextAlign.UpperLeft)]
    public void Laying_a_text_out_again_allocates_nothing(string text, TextAlign align)
    {
        var lines = new List<TextLayout.Line>();
        Func<ReadOnlySpan<char>, float> measure = Measure;
        TextLayout.Lay(text, 0, 0, 100, 100, 20, align, measure, lines); // the list grows once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) TextLayout.Lay(text, 0, 0, 100, 100, 20, align, measure, lines);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
