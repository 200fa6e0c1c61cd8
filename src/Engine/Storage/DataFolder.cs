namespace Knockforge.Engine.Storage;

/// <summary>
/// Plain UTF-8 text files (no BOM) directly inside the data folder. Names are single file
/// names: anything that could reach outside the folder, the names of the prefs files and the
/// folder's lock, temp names, and names too long to take a temp name's ending are refused with
/// a warning. IO errors are logged and reported as null / false, never thrown.
/// </summary>
public sealed class DataFolder
{
    static readonly Logger log = Log.For("DataFolder");

    public DataFolder(string folder)
    {
        Folder = folder ?? "";
        try
        {
            Folder = Path.GetFullPath(Folder);
            Directory.CreateDirectory(Folder);
            // Writes that a kill cut short; the rename is what commits, so they hold nothing kept.
            int unfinished = AtomicFile.RemoveLeftovers(Folder, static target => target != Prefs.FileName);
            if (unfinished > 0) log.Debug($"Removed {unfinished} unfinished temp file(s) from {Folder}");
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Error($"Data folder '{Folder}' cannot be created", e);
        }
    }

    /// <summary>The absolute folder path.</summary>
    public string Folder { get; }

    /// <summary>The longest name in UTF-8 bytes: a temp name adds its ending and must still fit a file system's 255.</summary>
    public const int MaxNameBytes = 255 - AtomicFile.TempNameExtra;

    /// <summary>
    /// Whether name is a plain file name of this folder's own: not empty, not rooted, no path
    /// separators, no "..", no NUL, at most <see cref="MaxNameBytes"/> bytes, and none of the
    /// names the prefs store, the folder lock and the temp files use.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == ".") return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains('\0')) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        if (Path.IsPathRooted(name)) return false;
        if (AtomicFile.Utf8NoBom.GetByteCount(name) > MaxNameBytes) return false;
        return !IsReserved(name);
    }

    // Case-blind: on a case-blind file system "PREFS.JSON" is the prefs file.
    static bool IsReserved(string name) =>
        name.Equals(Prefs.FileName, StringComparison.OrdinalIgnoreCase)
        || name.StartsWith(Prefs.FileName + ".", StringComparison.OrdinalIgnoreCase)
        || name.Equals(DataFolderLock.FileName, StringComparison.OrdinalIgnoreCase)
        || AtomicFile.IsTempName(name.ToLowerInvariant());

    /// <summary>The absolute path of name in the folder, or null when the name is refused.</summary>
    public string? FullPath(string name) => Resolve(name, nameof(FullPath));

    public bool Exists(string name)
    {
        var path = Resolve(name, nameof(Exists));
        return path != null && File.Exists(path);
    }

    /// <summary>The file's text, or null when it is missing, unreadable or the name is refused.</summary>
    public string? ReadText(string name)
    {
        var path = Resolve(name, nameof(ReadText));
        if (path == null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, AtomicFile.Utf8NoBom) : null;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Warning($"Reading '{name}' failed", e);
            return null;
        }
    }

    /// <summary>Replaces the file atomically (temp file, flush, rename); false when refused or failed.</summary>
    public bool WriteText(string name, string text)
    {
        var path = Resolve(name, nameof(WriteText));
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(path, text ?? "");
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Error($"Writing '{name}' failed", e);
            return false;
        }
    }

    /// <summary>Adds text at the end of the file, creating it when missing.</summary>
    public bool AppendText(string name, string text)
    {
        var path = Resolve(name, nameof(AppendText));
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = AtomicFile.Utf8NoBom.GetBytes(text ?? "");
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Error($"Appending to '{name}' failed", e);
            return false;
        }
    }

    /// <summary>Removes the file; true when a file was removed.</summary>
    public bool Delete(string name)
    {
        var path = Resolve(name, nameof(Delete));
        if (path == null) return false;
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Warning($"Deleting '{name}' failed", e);
            return false;
        }
    }

    string? Resolve(string? name, string operation)
    {
        if (!IsSafeName(name))
        {
            log.Warning($"DataFolder.{operation}: refused file name '{Printable.Escape(name ?? "<null>", MaxShownNameChars)}' (must be a plain file name of at most {MaxNameBytes} bytes inside the data folder, not one the prefs, lock or temp files use)");
            return null;
        }
        return Path.Combine(Folder, name!);
    }

    const int MaxShownNameChars = 80;
}
