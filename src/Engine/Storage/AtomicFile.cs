using System.Text;

namespace Knockforge.Engine.Storage;

/// <summary>
/// Whole-file writes that a kill or power cut cannot tear: the bytes go to a temp file in the
/// same folder, are flushed to disk, and the temp file is renamed over the target (an atomic
/// replace on the same file system). Temp names are unique ("name.1a2b3c4d.tmp"), so two
/// writers of one file never share or remove each other's temp file.
/// </summary>
internal static class AtomicFile
{
    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public const string TempSuffix = ".tmp";

    /// <summary>What a temp name adds to the target's name: '.', 8 hex digits, ".tmp".</summary>
    public const int TempNameExtra = 1 + 8 + 4;

    /// <summary>A fresh temp path beside path.</summary>
    public static string TempPathFor(string path) =>
        $"{path}.{Random.Shared.NextInt64(0, 1L << 32):x8}{TempSuffix}";

    /// <summary>Whether a file name has the shape <see cref="TempPathFor"/> gives (of some other name).</summary>
    public static bool IsTempName(string fileName)
    {
        int n = fileName.Length;
        if (n <= TempNameExtra || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal) || fileName[n - TempNameExtra] != '.') return false;
        for (int i = n - TempNameExtra + 1; i < n - TempSuffix.Length; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return true;
    }

    /// <summary>Writes text to path atomically. Throws IO errors to the caller, who logs them.</summary>
    public static void WriteAllText(string path, string text)
    {
        var tmp = WriteTemp(path, Utf8NoBom.GetBytes(text), flushToDisk: true);
        try { File.Move(tmp, path, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes bytes to a new temp file beside path, flushed to disk unless told otherwise, and
    /// returns its path; the caller renames it into place. Nothing is left behind when this throws.
    /// </summary>
    public static string WriteTemp(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        for (int attempt = 0; ; attempt++)
        {
            var tmp = TempPathFor(path);
            FileStream fs;
            try { fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 3 && File.Exists(tmp)) { continue; }   // a name taken by another writer
            try
            {
                using (fs)
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk);
                }
                return tmp;
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
        }
    }

    /// <summary>Asks the OS to put what is written to path on the disk (throws when it cannot open it).</summary>
    public static void SyncToDisk(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>A temp file this old is a write that a kill cut short; a younger one may be a writer's at work.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the temp files a killed writer left in folder (only those whose target name the
    /// filter accepts, when one is given); returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder, Func<string, bool>? forTarget = null)
    {
        int removed = 0;
        var before = DateTime.UtcNow - LeftoverAge;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + TempSuffix))
            {
                var name = Path.GetFileName(path);
                if (!IsTempName(name) || (forTarget != null && !forTarget(name[..^TempNameExtra]))) continue;
                if (File.GetLastWriteTimeUtc(path) > before) continue;
                if (TryDelete(path)) removed++;
            }
        }
        catch (Exception e) when (FileErrors.IsExpected(e)) { }
        return removed;
    }

    public static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
