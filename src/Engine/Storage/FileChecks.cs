using System.Runtime.InteropServices;

namespace Knockforge.Engine.Storage;

/// <summary>
/// Checks on paths that come from the command line or a settings file, made before anything is
/// read or written there: a FIFO or a device would block a read for ever or never end, and a
/// folder that cannot be written is better refused at the start than found out at the first save.
/// </summary>
public static class FileChecks
{
    /// <summary>
    /// Whether path names a regular file (symbolic links followed). Where the file type cannot be
    /// asked for, anything that exists and is not a folder counts.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (OperatingSystem.IsLinux() && LinuxFileType(path) is { } type) return type == RegularFileType;
        return File.Exists(path);
    }

    /// <summary>
    /// Reads a whole regular file of at most maxBytes as UTF-8 (a BOM is skipped). False with the
    /// reason in words (for the caller's log line) when it is missing, not a regular file, too
    /// large or unreadable.
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string problem)
    {
        text = "";
        if (!File.Exists(path))
        {
            problem = Directory.Exists(path) ? "is a folder, not a file" : "not found";
            return false;
        }
        if (!IsRegularFile(path))
        {
            problem = "is not a regular file";
            return false;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > maxBytes)
            {
                problem = $"is larger than {maxBytes} bytes";
                return false;
            }
            using var reader = new StreamReader(fs, AtomicFile.Utf8NoBom, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            problem = "";
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            problem = $"cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Makes sure folder exists (it is created) and that a new file can be written in it. False
    /// with the reason when the path is a file, cannot be created or is read-only.
    /// </summary>
    public static bool TryPrepareFolder(string folder, out string fullPath, out string problem) =>
        TryPrepareFolder(folder, out fullPath, out problem, out _);

    /// <summary><see cref="TryPrepareFolder(string, out string, out string)"/> with the exception behind the problem, for a log entry.</summary>
    public static bool TryPrepareFolder(string folder, out string fullPath, out string problem, out Exception? failure)
    {
        fullPath = folder;
        problem = "";
        failure = null;
        try
        {
            fullPath = Path.GetFullPath(folder);
            if (File.Exists(fullPath))
            {
                problem = "is a file, not a folder";
                return false;
            }
            Directory.CreateDirectory(fullPath);
            // Creating a file is the one test that holds for every reason a write can be refused
            // (permissions, a read-only mount, a special file system).
            var probe = AtomicFile.TempPathFor(Path.Combine(fullPath, ".write-probe"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            problem = $"cannot be created or written ({e.Message})";
            failure = e;
            return false;
        }
    }

    const int RegularFileType = 0x8000;   // S_IFREG

    // statx has one layout on every Linux architecture, unlike stat.
    static int? LinuxFileType(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (Native.Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // an old C library: fall back to existence
        }
        return BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;

    static class Native
    {
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
