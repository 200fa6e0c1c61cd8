using System.Globalization;
using System.Numerics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

/// <summary>
/// Wrapping, placement and best fit of texts, measured with a fixed-width font: every character
/// is half the font size wide (10 px at size 20) and lines are exactly one size apart.
/// </summary>
public sealed class TextWrapTests : IDisposable
{
    sealed class FixedWidth : ITextMeasurer
    {
        public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
        public float LineSpacing => 1f;
    }

    readonly HeadlessHost _t = new();

    public TextWrapTests() => TextMeasurers.Current = new FixedWidth();

    public void Dispose()
    {
        TextMeasurers.Current = TextMeasurers.Headless;
        _t.Dispose();
    }

    /// <summary>A text in a rect at (100, 200) of the given size on a 540 x 960 canvas (one pixel a unit).</summary>
    static Text Label(string content, float width, float height, TextAlign align = TextAlign.UpperLeft, float size = 20f)
    {
        var canvas = UIFactory.CreateCanvas("ui");
        var label = UIFactory.CreateText(canvas, content, size);
        label.Alignment = align;
        label.Color = Color.White;
        var rt = label.RectTransform;
        rt.SetAnchor(Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 200);
        rt.SizeDelta = new Vector2(width, height);
        return label;
    }

    List<UIDrawCommand> Draw()
    {
        var frame = new RenderFrame();
        _t.Rt.Render.Collect(frame);
        return frame.UI.Where(c => c.Kind == UIDrawKind.Text).ToList();
    }

    static string Lines(IEnumerable<TextLine> lines) => string.Join("|", lines.Select(l => l.Text));

    // ---------------------------------------------------------------- breaking lines

    [Theory]
    [InlineData("hello world", 200, "hello world", false)]
    [InlineData("hello world", 110, "hello world", false)]      // exactly as wide as the rect
    [InlineData("hello world", 100, "hello|world", false)]
    [InlineData("hello   world", 60, "hello|world", false)]     // the spaces at a break go
    [InlineData("a bb ccc dddd", 55, "a bb|ccc|dddd", false)]
    [InlineData("abcdefghijkl", 50, "abcde|fghij|kl", true)]    // a word wider than a line is cut
    [InlineData("go abcdefghijkl", 50, "go|abcde|fghij|kl", true)]
    [InlineData("x", 5, "x", true)]                            // at least a character a line
    [InlineData("one\ntwo three", 60, "one|two|three", false)]
    [InlineData("one<br>two\r\n\nthree", 200, "one|two||three", false)]
    [InlineData("  indented", 200, "  indented", false)]
    [InlineData("no\u00A0break here", 50, "no\u00A0br|eak|here", true)]  // a no-break space holds
    [InlineData("nowrap at all", 0, "nowrap at all", false)]     // an unsized rect does not wrap
    public void Lines_break_at_spaces_within_the_width(string text, float width, string expected, bool cut)
    {
        var lines = new List<TextLine>();
        bool wasCut = TextWrap.Wrap(TextWrap.Paragraphs(text, 20, richText: true), 20, false, width, 1f, lines);
        Assert.Equal(expected, Lines(lines));
        Assert.Equal(cut, wasCut);
        Assert.All(lines, l => Assert.Equal(l.Text.Length * 10f, l.Width));
        if (width > 0) Assert.All(lines.Where(l => !l.CutWord || l.Text.Length > 1), l => Assert.InRange(l.Width, 0, width));
    }

    [Fact]
    public void Styled_runs_keep_their_colour_size_and_boldness_on_the_lines_they_wrap_onto()
    {
        var red = new Color(1, 0, 0);
        var lines = TextWrap.Wrap(TextWrap.Paragraphs("a <color=red>bb <b>cc</b> dd</color> <size=40>ee</size>", 20, true), 20, false, 60);

        string Describe(TextLine line) => string.Join(",", line.Runs.Select(r =>
            $"{r.Text}{(r.Color == red ? " red" : "")}{(r.Bold ? " bold" : "")} {r.Size.ToString(CultureInfo.InvariantCulture)}@{r.X.ToString(CultureInfo.InvariantCulture)}"));
        Assert.Equal(
            ["a  20@0,bb red 20@20", "cc red bold 20@0, dd red 20@20", "ee 40@0"],
            lines.Select(Describe));
        // Line width leaves the broken-at spaces out; a line is as tall as its largest run.
        Assert.Equal([40f, 50f, 40f], lines.Select(l => l.Width));
        Assert.Equal([20f, 20f, 40f], lines.Select(l => l.Height));
    }

    [Fact]
    public void A_wrapped_rich_text_draws_each_run_where_the_lines_put_it()
    {
        Label("You beat <color=#FF8E00>Bob Stone</color> at last", 110, 100);
        var cmds = Draw();
        // "You beat Bob" (120) is too wide: "You beat" / "Bob Stone" / "at last", the spaces at the breaks dropped.
        Assert.Equal(["You beat", "Bob Stone", "at last"], cmds.Select(c => c.Text));
        var orange = Color.FromBytes(0xFF, 0x8E, 0x00);
        Assert.Equal([Color.White, orange, Color.White], cmds.Select(c => c.Color));
        // Top of the rect is at window y 960 - 300 = 660; lines one size apart.
        Assert.Equal([(100f, 660f), (100f, 680f), (100f, 700f)], cmds.Select(c => (c.X, c.Y)));
        Assert.All(cmds, c => Assert.Equal((TextAlign.UpperLeft, 20f), (c.Align, c.FontSize)));
    }

    // ---------------------------------------------------------------- placing lines

    [Theory]
    // "aaaa bb" in a 50 x 100 rect wraps into "aaaa" (40 wide) and "bb" (20); x, y of each line's top-left in the rect.
    [InlineData(TextAlign.UpperLeft, 1f, 0, 0, 0, 20)]
    [InlineData(TextAlign.UpperCenter, 1f, 5, 0, 15, 20)]
    [InlineData(TextAlign.UpperRight, 1f, 10, 0, 30, 20)]
    [InlineData(TextAlign.MiddleLeft, 1f, 0, 30, 0, 50)]
    [InlineData(TextAlign.MiddleCenter, 1f, 5, 30, 15, 50)]
    [InlineData(TextAlign.MiddleRight, 1f, 10, 30, 30, 50)]
    [InlineData(TextAlign.LowerLeft, 1f, 0, 60, 0, 80)]
    [InlineData(TextAlign.LowerCenter, 1f, 5, 60, 15, 80)]
    [InlineData(TextAlign.LowerRight, 1f, 10, 60, 30, 80)]
    [InlineData(TextAlign.UpperLeft, 1.5f, 0, 0, 0, 30)]
    [InlineData(TextAlign.MiddleCenter, 1.5f, 5, 25, 15, 55)]
    [InlineData(TextAlign.LowerRight, 0.5f, 10, 70, 30, 80)]
    public void Wrapped_lines_are_aligned_as_a_block_and_each_on_its_own(TextAlign align, float spacing, float x1, float y1, float x2, float y2)
    {
        var label = Label("aaaa bb", 50, 100, align);
        label.LineSpacing = spacing;
        var cmds = Draw();
        Assert.Equal(["aaaa", "bb"], cmds.Select(c => c.Text));
        Assert.Equal([(100 + x1, 660 + y1, 40f), (100 + x2, 660 + y2, 20f)], cmds.Select(c => (c.X, c.Y, c.Width)));
    }

    [Fact]
    public void A_turned_text_turns_its_lines_about_the_rect_centre()
    {
        var label = Label("aaaa bb", 50, 100, TextAlign.MiddleCenter);
        // Pivot at the centre (125, 250), where the rect was; a quarter turn anticlockwise.
        label.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        label.RectTransform.AnchoredPosition = new Vector2(125, 250);
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var cmds = Draw();
        // The first line, 10 above the centre, turns to 10 left of it; the second, 10 below, to 10 right of it.
        Assert.Equal([(95f, 700f), (125f, 700f)], cmds.Select(c => (MathF.Round(c.X, 2), MathF.Round(c.Y, 2))));
        Assert.All(cmds, c => Assert.Equal(-90f, c.Rotation, 3));
    }

    [Fact]
    public void A_half_turned_text_is_drawn_upside_down()
    {
        var label = Label("aaaa bb", 50, 100, TextAlign.MiddleCenter);
        label.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        label.RectTransform.AnchoredPosition = new Vector2(125, 250);
        label.Transform.LocalRotation = new Quaternion(0, 0, 1, 0); // exactly half a turn: no off-diagonal terms
        var cmds = Draw();
        Assert.NotEmpty(cmds);
        Assert.All(cmds, c => Assert.Equal(180f, MathF.Abs(c.Rotation), 2));
    }

    // ---------------------------------------------------------------- wrap, overflow and truncation

    [Theory]
    // "one two three" at 20 in a 50 x 45 rect: wrapped it is three lines, 60 tall.
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, "one|two|three")]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, "one|two")]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, "one two three")]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, "one two three")]
    public void Overflow_modes_choose_between_wrapping_running_out_and_cutting_lines(HorizontalWrapMode h, VerticalWrapMode v, string expected)
    {
        var label = Label("one two three", 50, 45, TextAlign.MiddleCenter);
        label.HorizontalOverflow = h;
        label.VerticalOverflow = v;
        Assert.Equal(expected, string.Join("|", Draw().Select(c => c.Text)));
    }

    [Fact]
    public void A_text_that_runs_out_goes_as_one_command_the_backend_aligns()
    {
        var label = Label("one two three", 50, 45, TextAlign.MiddleCenter);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var cmd = Assert.Single(Draw());
        Assert.Equal(("one two three", TextAlign.MiddleCenter, 100f, 715f, 50f, 45f), (cmd.Text, cmd.Align, cmd.X, cmd.Y, cmd.Width, cmd.Height));
    }

    [Fact]
    public void Truncation_keeps_only_whole_lines_and_aligns_what_is_left()
    {
        var label = Label("one\ntwo\nthree", 60, 45, TextAlign.LowerLeft);
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal([("one", 720f), ("two", 740f)], Draw().Select(c => (c.Text!, c.Y)));

        // Not even one line fits: nothing shows.
        label.RectTransform.SizeDelta = new Vector2(60, 15);
        Assert.Empty(Draw());
    }

    [Fact]
    public void An_input_field_keeps_its_text_on_one_line_for_the_caret()
    {
        var canvas = UIFactory.CreateCanvas("ui");
        var field = UIFactory.CreateInputField(canvas);
        field.Text = "a name far too long for the field to show";
        Assert.Contains(Draw(), c => c.Text == field.Text);
    }

    [Fact]
    public void The_preferred_height_counts_wrapped_lines_and_the_width_the_unwrapped_ones()
    {
        var label = Label("aaaa bb cc", 50, 10);
        label.LineSpacing = 1.5f;
        var rt = label.RectTransform;
        Assert.Equal(100f, UILayout.GetPreferredSize(rt, 0));
        // "aaaa" / "bb cc": 20 and 20 with the second line's top 30 below the first.
        Assert.Equal(50f, UILayout.GetPreferredSize(rt, 1));
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20f, UILayout.GetPreferredSize(rt, 1));
    }

    // ---------------------------------------------------------------- best fit

    [Theory]
    // text, rect, smallest and largest size -> drawn size
    [InlineData("aaaa bbbb cccc", 100, 45, 5, 40, 22)]     // 22: two lines of 9 and 4; 23 already needs three
    [InlineData("aaaa bbbb cccc", 100, 45, 5, 22.5f, 22)]
    [InlineData("short", 300, 100, 5, 40, 40)]              // fits at the largest
    [InlineData("aaaa bbbb cccc", 100, 5, 8, 40, 8)]        // fits nowhere: the smallest
    [InlineData("abcdefghij", 100, 45, 5, 40, 20)]          // a cut word does not count as fitting
    [InlineData("aaaa bbbb cccc", 100, 45, 30, 12, 12)]     // the bounds the wrong way round: the largest
    public void Best_fit_draws_at_the_largest_size_that_fits(string text, float w, float h, float min, float max, float expected)
    {
        var label = Label(text, w, h);
        label.BestFit = true;
        label.MinFontSize = min;
        label.MaxFontSize = max;
        var cmds = Draw();
        Assert.All(cmds, c => Assert.Equal(expected, c.FontSize));
        Assert.All(cmds, c => Assert.Equal(c.Text!.Length * expected / 2, c.Width));
    }

    [Fact]
    public void Best_fit_without_wrapping_shrinks_the_line_to_the_width()
    {
        var label = Label("aaaa bbbb cccc", 100, 100);
        label.BestFit = true;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // 14 characters of half the size within 100: 14.
        var cmd = Assert.Single(Draw());
        Assert.Equal(("aaaa bbbb cccc", 14f), (cmd.Text, cmd.FontSize));
    }

    [Fact]
    public void Best_fit_shrinks_marked_up_sizes_with_the_text()
    {
        var label = Label("a <size=40>b</size>", 200, 22, size: 20);
        label.BestFit = true;
        label.MaxFontSize = 20;
        // At 20 the big run is 40 tall; at 11 it is 22.
        Assert.Equal([("a ", 11f), ("b", 22f)], Draw().Select(c => (c.Text!, c.FontSize)));
    }

    [Fact]
    public void Bad_spacing_and_sizes_are_refused_and_the_old_values_kept()
    {
        var label = Label("x", 10, 10);
        label.LineSpacing = -1;
        label.MinFontSize = float.NaN;
        label.MaxFontSize = 0;
        Assert.Equal((1f, 10f, 40f), (label.LineSpacing, label.MinFontSize, label.MaxFontSize));
    }
}
