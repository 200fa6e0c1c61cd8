using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Sdk;

/// <summary>
/// The SDK's time base and its plain-text file store in the data folder. This class is split
/// over several files: Utils.cs (time and files) and Utils.Signing.cs (request signing and
/// enumeration texts); add further members in their own Utils.*.cs file.
/// </summary>
public static partial class Utils
{
    const int PreviewLength = 200;

    /// <summary>The wall clock; tests replace it.</summary>
    internal static Func<DateTimeOffset> UtcNow = static () => DateTimeOffset.UtcNow;

    internal static void ResetForTests() => UtcNow = static () => DateTimeOffset.UtcNow;

    /// <summary>Milliseconds from 1970-01-01 00:00 UTC to now, fraction dropped.</summary>
    public static long Timestamp => ToTimestamp(UtcNow());

    internal static long ToTimestamp(DateTimeOffset t) =>
        (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The data folder of the running game, or null (logged) when the host set none.</summary>
    internal static DataFolder? Folder(string tag)
    {
        var folder = SdkRuntime.Current?.DataFolder;
        if (folder == null) ObrixLog.LogError(tag, "No data folder is set; the file store is unavailable", false);
        return folder;
    }

    /// <summary>Refuses names that could leave the data folder (separators, "..", rooted paths).</summary>
    static bool CheckName(string? filename, string tag)
    {
        if (DataFolder.IsSafeName(filename)) return true;
        ObrixLog.LogError(tag, "Refused file name '" + filename + "': only plain file names inside the data folder are allowed", false);
        return false;
    }

    /// <summary>The whole text of the file, or null when it is missing or cannot be read.</summary>
    public static string? ReadFromFile(string filename)
    {
        const string tag = "ReadFromFile";
        try
        {
            if (!CheckName(filename, tag)) return null;
            var folder = Folder(tag);
            if (folder == null) return null;
            ObrixLog.Log(tag, "Reading file '" + filename + "' at " + folder.FullPath(filename));
            if (!folder.Exists(filename))
            {
                ObrixLog.Log(tag, "File not found: " + filename);
                return null;
            }
            var text = folder.ReadText(filename);
            if (text == null)
            {
                ObrixLog.LogError(tag, "Reading '" + filename + "' failed", false);
                return null;
            }
            ObrixLog.Log(tag, "Read file '" + filename + "'. Content preview: '" + Preview(text) + "'");
            return text;
        }
        catch (Exception e)
        {
            ObrixLog.LogError(tag, "Reading '" + filename + "' failed", false, e);
            return null;
        }
    }

    internal static string Preview(string text)
    {
        var escaped = text.Replace("\r", "\\r").Replace("\n", "\\n");
        return escaped.Length > PreviewLength ? escaped[..PreviewLength] + "...(truncated)" : escaped;
    }

    /// <summary>Creates or replaces the file with the text (written atomically).</summary>
    public static void SaveToFile(string filename, string text)
    {
        const string tag = "SaveToFile";
        try
        {
            if (!CheckName(filename, tag)) return;
            var folder = Folder(tag);
            if (folder == null) return;
            ObrixLog.Log(tag, "Saving '" + filename + "': " + text + " to " + folder.FullPath(filename));
            if (!folder.WriteText(filename, text ?? ""))
                ObrixLog.LogError(tag, "Writing '" + filename + "' failed", false);
        }
        catch (Exception e)
        {
            ObrixLog.LogError(tag, "Writing '" + filename + "' failed", false, e);
        }
    }

    /// <summary>The file's trimmed text as a 64-bit integer; defaultValue when missing, blank or invalid.</summary>
    public static long ReadLongFromFile(string filename, long defaultValue)
    {
        const string tag = "ReadLongFromFile";
        var text = ReadFromFile(filename);
        if (string.IsNullOrWhiteSpace(text))
        {
            ObrixLog.LogError(tag, "File '" + filename + "' is null/empty/whitespace. Raw: '" + text + "'", false);
            return defaultValue;
        }
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        ObrixLog.LogError(tag, "File '" + filename + "' contains invalid long. Raw: '" + text + "'", false);
        return defaultValue;
    }

    /// <summary>Removes the file when it exists.</summary>
    public static void DeleteFile(string filename)
    {
        const string tag = "DeleteFile";
        try
        {
            if (!CheckName(filename, tag)) return;
            var folder = Folder(tag);
            if (folder == null || !folder.Exists(filename)) return;
            var path = folder.FullPath(filename);
            if (folder.Delete(filename)) ObrixLog.Log(tag, "Deleted '" + filename + "' at " + path);
            else ObrixLog.LogError(tag, "Deleting '" + filename + "' failed", false);
        }
        catch (Exception e)
        {
            ObrixLog.LogError(tag, "Deleting '" + filename + "' failed", false, e);
        }
    }

    public static bool IsFileExists(string filename) =>
        DataFolder.IsSafeName(filename) && SdkRuntime.Current?.DataFolder?.Exists(filename) == true;
}

/// <summary>The runtime the SDK's static services work against.</summary>
internal static class SdkRuntime
{
    /// <summary>The core's runtime while it lives, else the engine's current one.</summary>
    public static Runtime? Current
    {
        get
        {
            var core = ObrixCore.Instance;
            if (core != null && core.IsAlive) return core.Runtime;
            return Runtime.Current;
        }
    }
}
