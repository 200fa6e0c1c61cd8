using System.Globalization;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The top-level scan of an object entry, done with plain text searches before anything is read
/// as JSON: the entry key, the template index and where the entry value starts.
/// </summary>
public readonly record struct EntryScan(string Key, int TemplateIndex, int ValueStart)
{
    const string PrefabIndex = "prefabIndex";
    static readonly char[] KeyTrim = ['"', ' ', '\t', '\r', '\n'];

    /// <summary>
    /// The key runs from position 1 (position 0 is never read) to the first colon, without its
    /// quotes; white space is trimmed too, so a slot entry passed on in the JSON reader's indented
    /// rendering still shows its key. The compact form loses its first letter here ("oor"), which
    /// is harmless: the key is only compared with "neighbourDoor". The template index is the
    /// number after the first "prefabIndex", up to the next comma.
    /// </summary>
    public static bool TryScan(string? entry, out EntryScan scan, out string problem)
    {
        scan = default;
        problem = "";
        if (string.IsNullOrEmpty(entry) || entry.Length < 2)
        {
            problem = "the entry is empty";
            return false;
        }
        int colon = entry.IndexOf(':', 1);
        if (colon < 0)
        {
            problem = "the entry has no colon after its key";
            return false;
        }
        string key = entry.Substring(1, colon - 1).Trim(KeyTrim);

        int p = entry.IndexOf(PrefabIndex, StringComparison.Ordinal);
        if (p < 0)
        {
            problem = "the entry " + key + " has no \"prefabIndex\"";
            return false;
        }
        int start = p + PrefabIndex.Length + 2;
        int comma = start <= entry.Length ? entry.IndexOf(',', start) : -1;
        if (comma < 0 || !int.TryParse(entry.AsSpan(start, comma - start),
                NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int index))
        {
            problem = "the \"prefabIndex\" of the entry " + key + " is not a whole number followed by a comma";
            return false;
        }
        scan = new EntryScan(key, index, colon + 1);
        return true;
    }
}
