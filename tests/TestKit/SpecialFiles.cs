using System.Runtime.InteropServices;

namespace Knockforge.TestKit;

/// <summary>Files that are not regular files, for tests of what a program does when handed one.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe with no writer: opening it for reading blocks until one comes.</summary>
    public static string MakeFifo(string path)
    {
        if (Native.Mkfifo(path, 0b110_000_000) != 0)
            throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
        return path;
    }

    /// <summary>A character device that never ends.</summary>
    public const string EndlessDevice = "/dev/zero";

    static class Native
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    }
}
