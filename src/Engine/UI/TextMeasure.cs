namespace Knockforge.Engine.UI;

/// <summary>
/// How wide text comes out in the backend's font. The UI lays out rich text (runs of several
/// colours or sizes on a line), caret positions and preferred sizes with it, so it must agree with
/// how the backend draws a Text command.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at this font size, in the same units as the size.</summary>
    float Width(string text, float fontSize, bool bold);

    /// <summary>Distance between the tops of consecutive lines, as a multiple of the font size.</summary>
    float LineSpacing { get; }
}

/// <summary>
/// A measurer for runs without fonts: every character is half the font size wide (0.55 bold),
/// lines 1.15 sizes apart (the desktop's spacing).
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, bool bold) =>
        string.IsNullOrEmpty(text) ? 0f : text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineSpacing => 1.15f;
}

/// <summary>The measurer the UI uses: the headless one until a backend installs its own.</summary>
public static class TextMeasurers
{
    static readonly Logger log = Log.For("UI");

    // Declared first: static fields initialise in order.
    public static readonly ITextMeasurer Headless = new HeadlessTextMeasurer();

    static ITextMeasurer _current = Headless;
    static bool _failureReported;

    internal static void ResetForTests()
    {
        _current = Headless;
        _failureReported = false;
    }

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            if (value == null) log.Warning("Text measurer set to null; using the headless one");
            _current = value ?? Headless;
        }
    }

    /// <summary>Measures, falling back to the headless estimate when the backend fails.</summary>
    internal static float Width(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        try
        {
            float w = _current.Width(text, fontSize, bold);
            if (float.IsFinite(w) && w >= 0) return w;
        }
        catch (Exception e)
        {
            // Once: it would fail again every frame.
            if (!_failureReported) log.Error($"Text measurer {_current.GetType().Name} failed; estimating widths instead", e);
            _failureReported = true;
        }
        return Headless.Width(text, fontSize, bold);
    }

    internal static float LineSpacing
    {
        get
        {
            float s;
            try { s = _current.LineSpacing; }
            catch (Exception) { s = Headless.LineSpacing; }
            return float.IsFinite(s) && s > 0 ? s : Headless.LineSpacing;
        }
    }
}
