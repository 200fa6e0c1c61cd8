using System.Runtime.InteropServices;
using System.Text;

namespace Knockforge.Engine.Storage;

/// <summary>
/// A file saved whole, over and over: each save writes a temp file beside it, keeps the file it
/// replaces as the backup (a hard link, when asked) and renames the temp file over it, so the
/// main file is always a whole one. On Linux a save is the system calls themselves: open, write,
/// unlink and link for the backup, rename; nothing stats or lists the folder, and the temp name
/// is the same for the life of this object. The file written stays open until a later save takes
/// it out of use, and a worker closes it then: dropping a file's last name while it is open leaves
/// the freeing of its blocks (a millisecond on a busy disk) to that close. Elsewhere the
/// framework's calls do the same steps.
/// </summary>
internal sealed class SavedFile
{
    readonly string _folder;
    readonly byte[] _pathZ, _backupZ;
    string _temp;
    byte[] _tempZ;

    // The files at the main and backup names, open since this object wrote them; -1 when not.
    int _mainFd = -1, _backupFd = -1;
    readonly object _retiredGate = new();
    const int MaxRetired = 256;
    readonly List<int> _retired = new(MaxRetired);
    readonly int[] _closing = new int[MaxRetired];
    Task? _closer;

    public SavedFile(string path, string backupPath)
    {
        Path = path;
        BackupPath = backupPath;
        _folder = System.IO.Path.GetDirectoryName(path)!;
        _pathZ = Z(path);
        _backupZ = Z(backupPath);
        _temp = AtomicFile.TempPathFor(path);
        _tempZ = Z(_temp);
    }

    public string Path { get; }
    public string BackupPath { get; }

    static bool Native => OperatingSystem.IsLinux();

    static byte[] Z(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Puts bytes[..length] in place as the file, on the disk before it replaces the old one when
    /// flushToDisk; the replaced file becomes the backup when keepBackup. Throws IO errors; leaves
    /// no temp file behind when it does.
    /// </summary>
    public void Write(byte[] bytes, int length, bool flushToDisk, bool keepBackup)
    {
        if (!Native)
        {
            WriteManaged(bytes, length, flushToDisk, keepBackup);
            return;
        }
        int fd = OpenTemp();
        try
        {
            WriteAll(fd, bytes, length);
            if (flushToDisk && Sys.fsync(fd) != 0) throw Failure("flushing", _temp);
            if (keepBackup)
            {
                if (Sys.unlink(_backupZ) != 0 && Marshal.GetLastPInvokeError() != ENOENT) throw Failure("removing", BackupPath);
                // No main file (removed by hand meanwhile): nothing to keep.
                if (Sys.link(_pathZ, _backupZ) != 0 && Marshal.GetLastPInvokeError() != ENOENT) throw Failure("linking", BackupPath);
            }
            if (Sys.rename(_tempZ, _pathZ) != 0) throw Failure("renaming", _temp);
        }
        catch
        {
            Sys.close(fd);
            Sys.unlink(_tempZ);
            throw;
        }
        // The old backup's file has no name left; the old main one lives on as the backup.
        if (keepBackup)
        {
            Retire(_backupFd);
            _backupFd = _mainFd;
        }
        else Retire(_mainFd);
        _mainFd = fd;
    }

    int OpenTemp()
    {
        for (int attempt = 0; ; attempt++)
        {
            int fd = Sys.open(_tempZ, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 438 /* 0666, less the umask */);
            if (fd >= 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) continue;
            if (attempt < 3 && errno == EEXIST)
            {
                // Taken by a writer that never finished: a new name, kept from now on.
                _temp = AtomicFile.TempPathFor(Path);
                _tempZ = Z(_temp);
                continue;
            }
            if (attempt < 3 && errno == ENOENT)
            {
                Directory.CreateDirectory(_folder);   // the folder went; make it again
                continue;
            }
            throw Failure("creating", _temp, errno);
        }
    }

    void WriteAll(int fd, byte[] bytes, int length)
    {
        for (int done = 0; done < length;)
        {
            nint n = Sys.write(fd, ref bytes[done], length - done);
            if (n > 0) done += (int)n;
            else if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
            else throw Failure("writing", _temp);
        }
    }

    void Retire(int fd)
    {
        if (fd < 0) return;
        lock (_retiredGate)
        {
            if (_retired.Count < MaxRetired)
            {
                _retired.Add(fd);
                _closer ??= Task.Run(CloseLater);
                return;
            }
        }
        Sys.close(fd);   // the worker is held up: close here rather than hold files without bound
    }

    /// <summary>How often the worker closes what saves took out of use, and how long it waits idle for more.</summary>
    static readonly TimeSpan CloseDelay = TimeSpan.FromMilliseconds(50);
    const int CloserIdleRounds = 20;

    async Task CloseLater()
    {
        for (int idle = 0; ;)
        {
            await Task.Delay(CloseDelay).ConfigureAwait(false);
            int n;
            lock (_retiredGate)
            {
                n = _retired.Count;
                if (n == 0 && ++idle >= CloserIdleRounds)
                {
                    _closer = null;
                    return;
                }
                _retired.CopyTo(_closing);
                _retired.Clear();
            }
            if (n > 0) idle = 0;
            for (int i = 0; i < n; i++) Sys.close(_closing[i]);
        }
    }

    ~SavedFile()
    {
        if (_mainFd >= 0) Sys.close(_mainFd);
        if (_backupFd >= 0) Sys.close(_backupFd);
        foreach (var fd in _retired) Sys.close(fd);
    }

    void WriteManaged(byte[] bytes, int length, bool flushToDisk, bool keepBackup)
    {
        Directory.CreateDirectory(_folder);
        var tmp = AtomicFile.WriteTemp(Path, bytes.AsSpan(0, length), flushToDisk);
        try
        {
            // Replace links the old file as the backup, which copies nothing.
            if (keepBackup && File.Exists(Path)) File.Replace(tmp, Path, BackupPath);
            else File.Move(tmp, Path, overwrite: true);
        }
        catch
        {
            AtomicFile.TryDelete(tmp);
            throw;
        }
    }

    static IOException Failure(string doing, string path, int errno) =>
        new($"{char.ToUpperInvariant(doing[0])}{doing[1..]} {path} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    static IOException Failure(string doing, string path) => Failure(doing, path, Marshal.GetLastPInvokeError());

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;
    const int ENOENT = 2, EINTR = 4, EEXIST = 17;

    static class Sys
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int unlink(byte[] path);

        [DllImport("libc", SetLastError = true)]
        public static extern int link(byte[] existing, byte[] created);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename(byte[] from, byte[] to);
    }
}
