using System.Globalization;
using Knockforge.Engine;

namespace Zemka.Helpers;

/// <summary>
/// Amounts in unit form (1.5K, 2M, 3Q) for counters, prices and damage numbers. Texts follow the
/// device's number culture, so a culture with a decimal comma shows 1,5K.
/// </summary>
public static class NumberExtensions
{
    static readonly Logger log = Log.For("NumberExtensions");

    static readonly (double Threshold, string Unit)[] ShortUnits =
    [
        (1e9, "B"), (1e6, "M"), (1e3, "K"),
    ];

    static readonly (double Threshold, string Unit)[] LongUnits =
    [
        (1e18, "S"), (1e15, "Q"), (1e12, "T"), (1e9, "B"), (1e6, "M"), (1e3, "K"),
    ];

    /// <summary>Unit text of a float; the division runs in single precision. <paramref name="format"/> is accepted for callers that pass one and has no effect.</summary>
    public static string ToUnitString(this float value, string format = "") => value.UnitText("");

    /// <summary>
    /// The prefix ("+", "-" or none) and the unit text of a float, as prefix + ToUnitString: formatted
    /// into a buffer and taken from <see cref="NumberTexts"/>, so a number shown before makes no new string.
    /// </summary>
    public static string UnitText(this float value, string prefix)
    {
        if (!float.IsFinite(value))
        {
            log.Warning($"ToUnitString of {value.ToString(CultureInfo.InvariantCulture)}; showing 0");
            return prefix + Whole(0f);
        }
        Span<char> buffer = stackalloc char[96];
        if (prefix.Length > 16) return prefix + value.UnitText("");
        prefix.CopyTo(buffer);
        var rest = buffer[prefix.Length..];
        var culture = CultureInfo.CurrentCulture;
        foreach (var (threshold, unit) in ShortUnits)
        {
            float t = (float)threshold;
            if (value < t) continue;
            if (!(value / t).TryFormat(rest, out int n, "0.0", culture)) return prefix + WithUnit(value / t, unit);
            // As WithUnit: no trailing zeros, no bare decimal mark, then the unit.
            var number = ((ReadOnlySpan<char>)rest[..n]).TrimEnd('0');
            var separator = culture.NumberFormat.NumberDecimalSeparator;
            if (separator.Length > 0 && number.EndsWith(separator, StringComparison.Ordinal)) number = number[..^separator.Length];
            number = number.TrimEnd('.').TrimEnd(',');
            if (number.Length + unit.Length > rest.Length) return prefix + WithUnit(value / t, unit);
            unit.CopyTo(rest[number.Length..]);
            return NumberTexts.Of(buffer[..(prefix.Length + number.Length + unit.Length)]);
        }
        return value.TryFormat(rest, out int w, "0", culture) ? NumberTexts.Of(buffer[..(prefix.Length + w)]) : prefix + Whole(value);
    }

    /// <summary>A float as a whole number in the device's culture ("{0:0}"), taken from <see cref="NumberTexts"/>.</summary>
    public static string WholeText(this float value)
    {
        Span<char> buffer = stackalloc char[64];
        return value.TryFormat(buffer, out int n, "0", CultureInfo.CurrentCulture) ? NumberTexts.Of(buffer[..n]) : Whole(value);
    }

    /// <summary>Unit text of an int (K, M, B); the division runs on a float.</summary>
    public static string ToUnitString(this int value)
    {
        foreach (var (threshold, unit) in ShortUnits)
        {
            float t = (float)threshold;
            if (value >= threshold) return WithUnit((float)value / t, unit);
        }
        return Whole(value);
    }

    /// <summary>Unit text of a 64-bit amount (K up to S); the division runs on a double.</summary>
    public static string ToUnitString(this long value)
    {
        foreach (var (threshold, unit) in LongUnits)
            if (value >= threshold) return WithUnit(value / threshold, unit);
        return Whole(value);
    }

    /// <summary>Unit text of an unsigned 32-bit amount, as for int.</summary>
    public static string ToUnitString(this uint value)
    {
        foreach (var (threshold, unit) in ShortUnits)
        {
            float t = (float)threshold;
            if (value >= threshold) return WithUnit((float)value / t, unit);
        }
        return Whole(value);
    }

    /// <summary>Unit text of an unsigned 64-bit amount, as for long.</summary>
    public static string ToUnitString(this ulong value)
    {
        foreach (var (threshold, unit) in LongUnits)
            if (value >= threshold) return WithUnit(value / threshold, unit);
        return Whole(value);
    }

    static string Whole<T>(T value) => string.Format(CultureInfo.CurrentCulture, "{0:0}", value);

    static string WithUnit<T>(T scaled, string unit)
    {
        var culture = CultureInfo.CurrentCulture;
        var text = string.Format(culture, "{0:0.0}", scaled).TrimEnd('0');
        // The culture's own separator first, for cultures whose mark is neither "." nor ",".
        var separator = culture.NumberFormat.NumberDecimalSeparator;
        if (separator.Length > 0 && text.EndsWith(separator, StringComparison.Ordinal))
            text = text[..^separator.Length];
        return text.TrimEnd('.').TrimEnd(',') + unit;
    }
}
