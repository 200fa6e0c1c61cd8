using System.Globalization;
using Knockforge.Engine;

namespace Knockforge.Sdk;

/// <summary>One event's parameter bag: text, integer and floating-point maps of at most eight keys each.</summary>
public sealed class Params
{
    static readonly Logger log = Log.For("Params");

    public const int MaxParameterCount = 8;

    public readonly OrderedDictionary<string, string> stringVals = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, int> intVals = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, double> doubleVals = new(StringComparer.Ordinal);
    public string customData = "";

    public static Params New() => new();

    public Params Set(string key, string value)
    {
        if (Put(stringVals, key, value ?? ""))
            log.Error(string.Format(CultureInfo.InvariantCulture, "You cannot set more than {0} string values for event parameters", MaxParameterCount));
        return this;
    }

    public Params Set(string key, int value)
    {
        if (Put(intVals, key, value))
            log.Error(string.Format(CultureInfo.InvariantCulture, "You cannot set more than {0} int values for event parameters.", MaxParameterCount));
        return this;
    }

    public Params Set(string key, double value)
    {
        if (Put(doubleVals, key, value))
            log.Error(string.Format(CultureInfo.InvariantCulture, "You cannot set more than {0} double values for event parameters", MaxParameterCount));
        return this;
    }

    public Params CustomString(string data)
    {
        customData = data ?? "";
        return this;
    }

    /// <summary>Puts the value; true when it was dropped because the map is full.</summary>
    static bool Put<T>(OrderedDictionary<string, T> map, string key, T value)
    {
        key ??= "";
        if (map.ContainsKey(key)) { map[key] = value; return false; }
        if (map.Count >= MaxParameterCount) return true;
        map.Add(key, value);
        return false;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        foreach (var (k, v) in stringVals) parts.Add(Pair(k, v));
        foreach (var (k, v) in intVals) parts.Add(Pair(k, v));
        foreach (var (k, v) in doubleVals) parts.Add(Pair(k, v));
        if (!string.IsNullOrEmpty(customData)) parts.Add("customData: " + customData);
        return parts.Count == 0 ? "no parameters" : string.Join(", ", parts);
    }

    static string Pair(string key, object value) => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", key, value);
}
