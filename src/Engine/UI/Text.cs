using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>
/// A label: text laid out in its rect by alignment, size in canvas units. Lines break at '\n'
/// and, with <see cref="HorizontalOverflow"/> on Wrap (the default), where the rect's width runs
/// out. With <see cref="RichText"/> on (the default) the markup of <see cref="Engine.UI.RichText"/>
/// is read. Lines are laid out here with <see cref="TextMeasurers.Current"/>: a text in one style
/// whose lines all fit as written goes out as one command in its whole rect with its alignment;
/// anything else (wrapped, styled, spaced, shrunk or truncated) as one upper-left command per line,
/// or per run on a line, already in place.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    static readonly Logger log = Log.For("UI");

    float _fontSize = 24f;
    string _content = "";
    float _lineSpacing = 1f;
    float _minFontSize = 10f;
    float _maxFontSize = 40f;

    // The last parse, kept while the content, size and rich-text switch stay the same.
    string? _parsedContent;
    float _parsedSize;
    bool _parsedRich;
    IReadOnlyList<IReadOnlyList<TextRun>> _paragraphs = [];
    bool _styled;
    string _plain = "";

    // The last layouts: for drawing (in pixels) and for the preferred width and height (canvas units).
    readonly Laid _drawn = new();
    readonly Laid _wide = new();
    readonly Laid _tall = new();
    bool _fitWarned;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Glyph size in canvas units; the drawn size follows the canvas scale and the object's scale.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                log.Warning($"Text '{Name}': font size {value} must be positive; kept {_fontSize}");
                return;
            }
            _fontSize = value;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    public bool Bold { get; set; }

    /// <summary>Whether markup in the content is read (off: shown as typed, as an input field needs).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Whether lines wider than the rect wrap (the default) or run out of it.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Whether lines below the rect are drawn (the default) or left out.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Distance between lines as a multiple of the font's own line spacing (1: the font's).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                log.Warning($"Text '{Name}': line spacing {value} must be positive; kept {_lineSpacing}");
                return;
            }
            _lineSpacing = value;
        }
    }

    /// <summary>
    /// Draws at the largest size from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/>
    /// (whole canvas units between them) at which the wrapped text fits the rect without cutting
    /// a word; at the smallest when none does. <see cref="FontSize"/> is then only the size that
    /// relative markup sizes and the preferred size refer to; marked-up sizes shrink with the text.
    /// </summary>
    public bool BestFit { get; set; }

    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                log.Warning($"Text '{Name}': smallest font size {value} must be positive; kept {_minFontSize}");
                return;
            }
            _minFontSize = value;
        }
    }

    public float MaxFontSize
    {
        get => _maxFontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                log.Warning($"Text '{Name}': largest font size {value} must be positive; kept {_maxFontSize}");
                return;
            }
            _maxFontSize = value;
        }
    }

    /// <summary>The text as it shows: markup removed when rich text is on.</summary>
    public string DisplayedText
    {
        get
        {
            if (!RichText || !Engine.UI.RichText.MayHaveMarkup(_content)) return _content;
            Parse();
            return _plain;
        }
    }

    bool HasMarkup => RichText && Engine.UI.RichText.MayHaveMarkup(_content);

    void Parse()
    {
        if (ReferenceEquals(_parsedContent, _content) && _parsedSize == _fontSize && _parsedRich == RichText) return;
        _parsedContent = _content;
        _parsedSize = _fontSize;
        _parsedRich = RichText;
        _paragraphs = TextWrap.Paragraphs(_content, _fontSize, RichText);
        _styled = false;
        var sb = new System.Text.StringBuilder();
        for (int l = 0; l < _paragraphs.Count; l++)
        {
            if (l > 0) sb.Append('\n');
            foreach (var run in _paragraphs[l])
            {
                sb.Append(run.Text);
                if (run.Color != null || run.Size != null || run.Bold) _styled = true;
            }
        }
        _plain = sb.ToString();
    }

    /// <summary>One cached layout and what it was made from.</summary>
    sealed class Laid
    {
        public readonly List<TextLine> Lines = new();
        public string? Content;
        public float FontSize, Scale, Width, Height, Spacing, Min, Max;
        public bool Bold, Rich, Wrap, Fit, Truncate;
        public ITextMeasurer? Measurer;
        /// <summary>Drawn size over <see cref="FontSize"/> (below 1 when best fit shrank the text).</summary>
        public float Factor = 1f;
        public int Shown;

        public bool Matches(Text t, float scale, float width, float height, bool wrap, bool fit, bool truncate, float spacing) =>
            ReferenceEquals(Content, t._content) && FontSize == t._fontSize && Scale == scale && Width == width &&
            Height == height && Bold == t.Bold && Rich == t.RichText && Wrap == wrap && Fit == fit && Truncate == truncate &&
            Spacing == spacing && Min == t._minFontSize && Max == t._maxFontSize &&
            ReferenceEquals(Measurer, TextMeasurers.Current);

        public void Keep(Text t, float scale, float width, float height, bool wrap, bool fit, bool truncate, float spacing)
        {
            Content = t._content;
            FontSize = t._fontSize;
            Scale = scale;
            Width = width;
            Height = height;
            Bold = t.Bold;
            Rich = t.RichText;
            Wrap = wrap;
            Fit = fit;
            Truncate = truncate;
            Spacing = spacing;
            Min = t._minFontSize;
            Max = t._maxFontSize;
            Measurer = TextMeasurers.Current;
        }
    }

    /// <summary>
    /// The lines at scale (units per canvas unit) in a box of that many units: wrapped to its width
    /// when wrap, shrunk to fit it when fit, cut to the lines within its height when truncate.
    /// </summary>
    Laid Lay(Laid into, float scale, float width, float height, bool wrap, bool fit, bool truncate)
    {
        float spacing = TextMeasurers.LineSpacing * _lineSpacing;
        if (into.Matches(this, scale, width, height, wrap, fit, truncate, spacing)) return into;
        Parse();
        into.Keep(this, scale, width, height, wrap, fit, truncate, spacing);
        float maxWidth = wrap ? width : float.PositiveInfinity;

        into.Factor = 1f;
        if (fit)
        {
            float lo = _minFontSize, hi = _maxFontSize;
            if (lo > hi)
            {
                if (!_fitWarned) log.Warning($"Text '{Name}': smallest font size {lo} is above the largest {hi}; fitting at {hi}");
                _fitWarned = true;
                lo = hi;
            }
            else _fitWarned = false;
            into.Factor = FitSize(into.Lines, scale, width, height, maxWidth, spacing, wrap, lo, hi) / _fontSize;
        }
        TextWrap.Wrap(_paragraphs, _fontSize, Bold, maxWidth, scale * into.Factor, into.Lines);
        into.Shown = truncate ? TextWrap.LinesWithin(into.Lines, height, spacing) : into.Lines.Count;
        return into;
    }

    /// <summary>The largest size in [lo, hi] (hi, else whole units down to lo, else lo) whose lines fit the box.</summary>
    float FitSize(List<TextLine> scratch, float scale, float width, float height, float maxWidth, float spacing, bool wrap, float lo, float hi)
    {
        bool Fits(float size)
        {
            bool cut = TextWrap.Wrap(_paragraphs, _fontSize, Bold, maxWidth, scale * size / _fontSize, scratch);
            if (cut || TextWrap.BlockHeight(scratch, scratch.Count, spacing) > height + 0.01f) return false;
            if (!wrap)
                foreach (var line in scratch)
                    if (line.Width > width + 0.01f) return false;
            return true;
        }

        if (Fits(hi)) return hi;
        // Taller and wider as the size grows, so the last whole size that fits is found by halving.
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Ceiling(hi) - 1;
        float best = lo;
        while (a <= b)
        {
            int mid = a + (b - a) / 2;
            if (mid > lo && Fits(mid))
            {
                best = mid;
                a = mid + 1;
            }
            else b = mid - 1;
        }
        return best;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (_content.Length == 0) return;
        float scale = MathF.Abs(ctx.PixelScale.Y);
        if (!(_fontSize * scale > 0) || !float.IsFinite(_fontSize * scale)) return;
        Parse();
        var rect = ctx.ScreenRect;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = VerticalOverflow == VerticalWrapMode.Truncate;
        var laid = Lay(_drawn, scale, rect.Width, rect.Height, wrap, BestFit, truncate);

        bool asWritten = laid.Lines.Count == _paragraphs.Count && laid.Shown == laid.Lines.Count;
        if (!_styled && asWritten && laid.Factor == 1f && _lineSpacing == 1f)
        {
            // The backend lays a text of one style out in these same lines, so it goes as written.
            string text = HasMarkup ? _plain : _content;
            if (text.Length == 0) return;
            var color = ctx.Resolve(DrawColor);
            if (color.A <= 0) return;
            var cmd = ctx.Command(UIDrawKind.Text, rect);
            cmd.Color = color;
            cmd.Text = text;
            cmd.FontSize = _fontSize * scale;
            cmd.Bold = Bold;
            cmd.Align = Alignment;
            ctx.Add(cmd);
            return;
        }
        DrawLines(ctx, laid);
    }

    /// <summary>Each run of each shown line as its own upper-left aligned command, placed by the alignment.</summary>
    void DrawLines(UIDrawContext ctx, Laid laid)
    {
        var rect = ctx.ScreenRect;
        var lines = laid.Lines;
        float spacing = laid.Spacing;
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float block = TextWrap.BlockHeight(lines, laid.Shown, spacing);
        // y grows downwards from the rect's top here.
        float top = row switch
        {
            0 => 0,
            1 => (rect.Height - block) / 2,
            _ => rect.Height - block,
        };

        for (int l = 0; l < laid.Shown; l++)
        {
            var line = lines[l];
            float left = column switch
            {
                0 => 0,
                1 => (rect.Width - line.Width) / 2,
                _ => rect.Width - line.Width,
            };
            foreach (var run in line.Runs)
            {
                // Runs share a baseline, taken at four fifths of each size.
                float y = top + (line.Height - run.Size) * 0.8f;
                var baseColor = run.Color is { } c ? c with { A = c.A * Color.A } : Color;
                var color = ctx.Resolve(baseColor * Tint);
                if (color.A <= 0 || run.Text.Length == 0) continue;
                var part = new Rect(rect.X + left + run.X, rect.YMax - y - run.Size, run.Width, run.Size);
                var cmd = ctx.CommandForPart(UIDrawKind.Text, part);
                cmd.Color = color;
                cmd.Text = run.Text;
                cmd.FontSize = run.Size;
                cmd.Bold = run.Bold;
                cmd.Align = TextAlign.UpperLeft;
                ctx.Add(cmd);
            }
            top += line.Height * spacing;
        }
    }

    // ---------------------------------------------------------------- layout: the size the text needs

    /// <summary>The widest line as written (wrapping never narrows what the text asks for).</summary>
    float MeasureWidth()
    {
        if (_content.Length == 0) return 0;
        var laid = Lay(_wide, 1f, 0f, 0f, wrap: false, fit: false, truncate: false);
        float max = 0;
        foreach (var line in laid.Lines) max = MathF.Max(max, line.Width);
        return max;
    }

    /// <summary>The height of every line, wrapped to the rect's current width when wrapping.</summary>
    float MeasureHeight()
    {
        if (_content.Length == 0) return 0;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        float width = wrap ? RectTransform.Size.X : 0f;
        var laid = Lay(_tall, 1f, width, 0f, wrap, fit: false, truncate: false);
        return TextWrap.BlockHeight(laid.Lines, laid.Lines.Count, laid.Spacing);
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => MeasureWidth();
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => MeasureHeight();
    float ILayoutElement.FlexibleHeight => -1;
}
