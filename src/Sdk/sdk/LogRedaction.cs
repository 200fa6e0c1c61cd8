using System.Text.RegularExpressions;

namespace Knockforge.Sdk;

/// <summary>
/// Masks the values of secret-looking JSON members ("token", "secret", "password", "jwt",
/// "authorization" anywhere in the name) before a request or answer body is logged: log lines
/// also become crash-report breadcrumbs, and those must never carry credentials.
/// </summary>
internal static partial class LogRedaction
{
    public const string Mask = "***";

    // A string value left open by the end of the text (a body cut for the log) is masked to the end.
    [GeneratedRegex("(\"[^\"\\\\]*(?:token|secret|password|jwt|authorization)[^\"\\\\]*\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*(?:\"|\\\\?\\z)|[^,}\\]\\s]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex SecretMember();

    /// <summary>A request or answer body as a log line shows it: cut to max characters (the cut noted), secrets masked.</summary>
    public static string ForLog(string? body, int max = ObrixLog.MaxLineLength / 2)
    {
        if (string.IsNullOrEmpty(body) || body.Length <= max) return Redact(body);
        int keep = LogText.CutAt(body, max);
        return Redact(body[..keep]) + LogText.CutNote(body.Length - keep);
    }

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        try { return SecretMember().Replace(text, "$1\"" + Mask + "\""); }
        catch (RegexMatchTimeoutException) { return "<body not shown>"; }
    }
}

/// <summary>Bounded log texts: a long text keeps its start and says how much was left out.</summary>
public static class LogText
{
    /// <summary>The text when it fits in max characters, else its first max characters and the note.</summary>
    public static string Bounded(string text, int max)
    {
        if (text.Length <= max) return text;
        int keep = CutAt(text, max);
        return text[..keep] + CutNote(text.Length - keep);
    }

    /// <summary>Where to cut for at most max characters without splitting a surrogate pair.</summary>
    internal static int CutAt(string text, int max) =>
        max > 0 && max < text.Length && char.IsHighSurrogate(text[max - 1]) ? max - 1 : Math.Clamp(max, 0, text.Length);

    internal static string CutNote(int leftOut) =>
        "... [" + leftOut.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more characters not shown]";
}
