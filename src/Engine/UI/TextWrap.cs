using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>What a text does with a line wider than its rect.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks the line at spaces (inside a word when the word alone is too wide).</summary>
    Wrap,
    /// <summary>Keeps the line whole; it runs out of the rect.</summary>
    Overflow,
}

/// <summary>What a text does with lines below its rect.</summary>
public enum VerticalWrapMode
{
    /// <summary>Shows only the lines that fit wholly in the rect.</summary>
    Truncate,
    /// <summary>Shows every line; the block runs out of the rect.</summary>
    Overflow,
}

/// <summary>A run placed on a line: its text, style (size and boldness resolved), offset from the line's left and width.</summary>
public readonly record struct PlacedRun(string Text, Color? Color, float Size, bool Bold, float X, float Width);

/// <summary>One line of laid-out text. Sizes and widths are in the units the text was laid out in.</summary>
public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();

    /// <summary>Width of the line as drawn (the spaces a wrap broke at left out).</summary>
    public float Width { get; internal set; }

    /// <summary>The largest size on the line (the text's size for an empty line).</summary>
    public float Height { get; internal set; }

    /// <summary>Whether a word too wide for a line on its own was cut here.</summary>
    public bool CutWord { get; internal set; }

    public string Text => Runs.Count == 1 ? Runs[0].Text : string.Concat(Runs.Select(r => r.Text));

    internal void Reset(float height)
    {
        Runs.Clear();
        Width = 0;
        Height = height;
        CutWord = false;
    }
}

/// <summary>
/// Breaks text into lines that fit a width, measured with <see cref="TextMeasurers.Current"/>, so
/// headless layout and the desktop's fonts give the same lines. Lines break at spaces (the spaces
/// at a break are dropped); a word wider than a whole line is cut between characters; explicit
/// breaks stay; runs keep their styles on whichever line they land.
/// </summary>
public static class TextWrap
{
    // Float noise in measured widths must not push a line that fits exactly onto two.
    const float Slack = 0.01f;

    /// <summary>
    /// The explicit lines of a text as runs: with rich text the markup read by
    /// <see cref="RichText.Parse"/>, otherwise the text split at '\n' (a trailing '\r' dropped),
    /// one unstyled run a line. An empty line has no runs.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<TextRun>> Paragraphs(string? text, float fontSize, bool richText)
    {
        text ??= "";
        if (richText && RichText.MayHaveMarkup(text)) return RichText.Parse(text, fontSize);
        var parts = text.Split('\n');
        var lines = new IReadOnlyList<TextRun>[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var line = parts[i].EndsWith('\r') ? parts[i][..^1] : parts[i];
            lines[i] = line.Length == 0 ? Array.Empty<TextRun>() : [new TextRun(line)];
        }
        return lines;
    }

    /// <summary>
    /// Lays paragraphs out in lines no wider than maxWidth (infinite, NaN or not positive: no
    /// wrapping). A run's size is its own or fontSize, times scale; widths come out in those units.
    /// </summary>
    public static List<TextLine> Wrap(IReadOnlyList<IReadOnlyList<TextRun>> paragraphs, float fontSize, bool bold, float maxWidth, float scale = 1f)
    {
        var lines = new List<TextLine>();
        Wrap(paragraphs, fontSize, bold, maxWidth, scale, lines);
        return lines;
    }

    // One paragraph buffer per thread: a text whose size animates is laid out again every frame.
    [ThreadStatic] static Paragraph? t_paragraph;

    internal static void ResetForTests() => t_paragraph = null;

    /// <summary>
    /// As <see cref="Wrap(IReadOnlyList{IReadOnlyList{TextRun}}, float, bool, float, float)"/>, into a
    /// list whose lines it rewrites (the line objects already in it are reused, so laying a text
    /// out again allocates nothing); true when a word had to be cut.
    /// </summary>
    public static bool Wrap(IReadOnlyList<IReadOnlyList<TextRun>> paragraphs, float fontSize, bool bold, float maxWidth, float scale, List<TextLine> into)
    {
        bool wrap = float.IsFinite(maxWidth) && maxWidth > 0;
        bool cut = false;
        var p = t_paragraph ??= new Paragraph();
        var lines = new LineWriter(into);
        for (int i = 0; i < paragraphs.Count; i++)
        {
            p.Reset(paragraphs[i], fontSize, bold, scale);
            if (p.Length == 0) lines.Next().Reset(fontSize * scale);
            else if (!wrap) p.Line(0, p.Length, lines.Next());
            else cut |= p.WrapInto(maxWidth + Slack, ref lines);
        }
        lines.Finish();
        p.Release();
        return cut;
    }

    /// <summary>Writes lines into a list from its start, reusing the line objects already there.</summary>
    struct LineWriter(List<TextLine> into)
    {
        int _used;

        public TextLine Next()
        {
            if (_used == into.Count) into.Add(new TextLine());
            return into[_used++];
        }

        /// <summary>Takes the last line written back (it is written again next).</summary>
        public void Undo() => _used--;

        public readonly void Finish()
        {
            if (into.Count > _used) into.RemoveRange(_used, into.Count - _used);
        }
    }

    /// <summary>Height of the first count lines stacked with their tops spacing x height apart.</summary>
    public static float BlockHeight(IReadOnlyList<TextLine> lines, int count, float spacing)
    {
        count = Math.Min(count, lines.Count);
        float block = 0;
        for (int l = 0; l < count; l++) block += l < count - 1 ? lines[l].Height * spacing : lines[l].Height;
        return block;
    }

    /// <summary>How many of the lines, from the first, fit wholly within a height.</summary>
    public static int LinesWithin(IReadOnlyList<TextLine> lines, float height, float spacing)
    {
        float top = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            if (top + lines[l].Height > height + Slack) return l;
            top += lines[l].Height * spacing;
        }
        return lines.Count;
    }

    /// <summary>Breaks that wrap may take: any white space but the no-break ones.</summary>
    static bool IsBreak(char c) => c == ' ' || (char.IsWhiteSpace(c) && c != '\u00A0' && c != '\u2007' && c != '\u202F');

    /// <summary>One explicit line flattened into one buffer of characters, with the run each stretch belongs to.</summary>
    sealed class Paragraph
    {
        // The paragraph's characters, run after run, in a buffer kept from paragraph to paragraph.
        char[] _flat = new char[64];
        int _length;
        readonly List<int> _starts = new();
        readonly List<TextRun> _runs = new();
        float _baseSize;

        public int Length => _length;

        public void Reset(IReadOnlyList<TextRun> runs, float fontSize, bool bold, float scale)
        {
            _starts.Clear();
            _runs.Clear();
            _baseSize = fontSize * scale;
            int length = 0;
            for (int i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (string.IsNullOrEmpty(run.Text)) continue;
                _starts.Add(length);
                _runs.Add(run with { Size = (run.Size ?? fontSize) * scale, Bold = run.Bold || bold });
                length += run.Text.Length;
            }
            if (_flat.Length < length) _flat = new char[Math.Max(length, _flat.Length * 2)];
            _length = length;
            for (int r = 0; r < _runs.Count; r++) _runs[r].Text.CopyTo(0, _flat, _starts[r], _runs[r].Text.Length);
        }

        /// <summary>The text of [a, b) within run r: the run's own text when it is the whole run.</summary>
        string Slice(int a, int b, int r) => a == _starts[r] && b == End(r) ? _runs[r].Text : new string(_flat, a, b - a);

        /// <summary>Lets go of the last paragraph's texts.</summary>
        public void Release()
        {
            _runs.Clear();
            _length = 0;
        }

        /// <summary>Greedy fill: each word joins the line while the line still fits.</summary>
        public bool WrapInto(float limit, ref LineWriter into)
        {
            // Most lines fit whole: measured once, as the line is anyway.
            if (Line(0, _length, into.Next()).Width <= limit) return false;
            into.Undo();
            bool cut = false;
            int len = _length;
            int lineStart = 0, lineEnd = 0, i = 0;
            while (true)
            {
                int wordStart = i;
                while (wordStart < len && IsBreak(_flat[wordStart])) wordStart++;
                if (wordStart >= len)
                {
                    // The paragraph's own trailing spaces stay, as an unwrapped line keeps them;
                    // nothing is left after a cut that took the last character.
                    if (lineStart < len) Line(lineStart, len, into.Next());
                    return cut;
                }
                int wordEnd = wordStart;
                while (wordEnd < len && !IsBreak(_flat[wordEnd])) wordEnd++;

                if (Width(lineStart, wordEnd) <= limit)
                {
                    lineEnd = wordEnd;
                    i = wordEnd;
                    continue;
                }
                if (lineEnd > lineStart)
                {
                    Line(lineStart, lineEnd, into.Next());
                    lineStart = lineEnd = i = wordStart;
                    continue;
                }
                // Too wide on a line of its own: as much of it as fits, at least one character.
                int at = LargestFit(lineStart, wordStart, wordEnd, limit);
                Line(lineStart, at, into.Next()).CutWord = true;
                cut = true;
                lineStart = lineEnd = i = at;
            }
        }

        /// <summary>The largest end in (wordStart, wordEnd) whose line still fits; one character when none does.</summary>
        int LargestFit(int lineStart, int wordStart, int wordEnd, float limit)
        {
            int first = Step(wordStart);
            if (first >= wordEnd) return wordEnd;
            int lo = first, hi = wordEnd - 1, best = first;
            while (lo <= hi)
            {
                int mid = lo + (hi - lo) / 2;
                if (Width(lineStart, mid) <= limit)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
            // Never between the halves of a surrogate pair.
            if (char.IsLowSurrogate(_flat[best]) && char.IsHighSurrogate(_flat[best - 1])) best = best - 1 > wordStart ? best - 1 : best + 1;
            return best;
        }

        /// <summary>One character on from i (a surrogate pair as one).</summary>
        int Step(int i) => i + (i + 1 < _length && char.IsHighSurrogate(_flat[i]) && char.IsLowSurrogate(_flat[i + 1]) ? 2 : 1);

        float Width(int from, int to)
        {
            float w = 0;
            for (int r = 0; r < _runs.Count; r++)
            {
                int a = Math.Max(from, _starts[r]), b = Math.Min(to, End(r));
                if (b > a) w += TextMeasurers.Width(Slice(a, b, r), _runs[r].Size!.Value, _runs[r].Bold);
            }
            return w;
        }

        int End(int r) => r + 1 < _starts.Count ? _starts[r + 1] : _length;

        /// <summary>Writes the stretch [from, to) as a line into line (its old runs cleared).</summary>
        public TextLine Line(int from, int to, TextLine line)
        {
            line.Reset(0);
            float x = 0, h = 0;
            for (int r = 0; r < _runs.Count; r++)
            {
                int a = Math.Max(from, _starts[r]), b = Math.Min(to, End(r));
                if (b <= a) continue;
                var run = _runs[r];
                string text = Slice(a, b, r);
                float size = run.Size!.Value;
                float w = TextMeasurers.Width(text, size, run.Bold);
                line.Runs.Add(new PlacedRun(text, run.Color, size, run.Bold, x, w));
                x += w;
                h = MathF.Max(h, size);
            }
            line.Width = x;
            line.Height = h > 0 ? h : _baseSize;
            return line;
        }
    }
}
