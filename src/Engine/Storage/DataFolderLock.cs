using System.Globalization;

namespace Knockforge.Engine.Storage;

/// <summary>
/// One process per data folder: two games saving into one folder would replace each other's
/// prefs and files. The lock is an exclusive hold on "knockforge.lock" in the folder, which the
/// system drops when the process ends, however it ends; the file itself stays (removing it
/// would let two processes hold locks on two different files).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "knockforge.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the folder's lock; null with the reason in words when another process holds it or
    /// the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        FileStream? stream = null;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The holder's process id, for a person looking at the folder.
            var id = AtomicFile.Utf8NoBom.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(id);
            stream.Flush();
            problem = "";
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            stream?.Dispose();
            problem = $"the data folder '{System.IO.Path.GetDirectoryName(path)}' is in use by another Knockforge process";
            return null;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            stream?.Dispose();
            problem = $"the data folder's lock file '{path}' cannot be made ({e.Message})";
            return null;
        }
    }

    // EWOULDBLOCK (Linux 11, macOS 35) from the advisory lock; the sharing and lock violations on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _stream.Dispose();
}
