namespace Zemka.Helpers;

/// <summary>
/// The texts of numbers shown so far on this thread, looked up by their characters, so a hit
/// point, gate value or damage number shown before makes no new string on every hit. Bounded: it
/// starts over when full.
/// </summary>
public static class NumberTexts
{
    const int Capacity = 4096;

    [ThreadStatic] static Dictionary<string, string>? _texts;

    /// <summary>The kept text of these characters, made once.</summary>
    public static string Of(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return "";
        var texts = _texts ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var text)) return text;
        if (texts.Count >= Capacity) texts.Clear();
        text = new string(chars);
        texts.Add(text, text);
        return text;
    }

    internal static void ResetForTests() => _texts?.Clear();

    /// <summary>How many texts this thread keeps.</summary>
    public static int Count => _texts?.Count ?? 0;
}
