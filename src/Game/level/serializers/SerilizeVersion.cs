using System.Globalization;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// A dotted format version ("1.0.1"). Entries carry no version and nothing compares versions while
/// playing; the serializers report the one they write.
/// </summary>
public sealed class SerilizeVersion
{
    readonly string _version;

    public SerilizeVersion(string version) => _version = version ?? "";

    /// <summary>The version the serializers write: a new "1.0.1" on every read.</summary>
    public static SerilizeVersion V1 => new("1.0.1");

    public string Version => _version;

    public override string ToString() => _version;

    /// <summary>Part by part as numbers (1.2.0 is below 1.10.0); a missing or unreadable part counts as 0.</summary>
    public static bool operator >(SerilizeVersion a, SerilizeVersion b) => Compare(a, b) > 0;

    public static bool operator <(SerilizeVersion a, SerilizeVersion b) => Compare(a, b) < 0;

    static int Compare(SerilizeVersion a, SerilizeVersion b)
    {
        var pa = a._version.Split('.');
        var pb = b._version.Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            int x = Part(pa, i), y = Part(pb, i);
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    static int Part(string[] parts, int i) =>
        i < parts.Length && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
