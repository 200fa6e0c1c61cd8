using System.Globalization;
using System.Text;

namespace Knockforge.Engine;

/// <summary>
/// Text from outside (file names, script lines) made safe to put in a log line: control and
/// format characters (terminal escapes, bidirectional overrides, NUL) and lone surrogates are
/// shown as \xNN or \uNNNN, so a line shows what the input held and cannot rewrite the console.
/// </summary>
public static class Printable
{
    /// <summary>The text with unprintable characters escaped, cut after maxChars with a note of how much was left out.</summary>
    public static string Escape(string text, int maxChars = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        int shown = Math.Min(text.Length, Math.Max(0, maxChars));
        StringBuilder? sb = null;
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (!IsUnprintable(c))
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(shown + 16).Append(text, 0, i);
            if (c <= 0xFF) sb.Append(@"\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        if (shown == text.Length) return sb?.ToString() ?? text;
        sb ??= new StringBuilder(shown + 32).Append(text, 0, shown);
        return sb.Append($"... ({text.Length - shown} more characters)").ToString();
    }

    static bool IsUnprintable(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned;
}
