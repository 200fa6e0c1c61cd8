using System.Runtime.InteropServices;

namespace Knockforge.Desktop;

/// <summary>
/// Catches what native libraries write straight to the process's standard error while an action
/// runs. The sound stack prints dozens of lines there when a machine has no sound card; the
/// game says so in one log line instead and keeps their text for a debug entry.
/// </summary>
internal static class NativeStderr
{
    const int StderrFd = 2;
    const int MaxKeptBytes = 64 * 1024;

    /// <summary>Runs action with standard error sent to a temp file; returns what was written (at most 64 KB).</summary>
    public static string Capture(Action action)
    {
        FileStream? sink = null;
        int saved = -1;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                var path = Path.Combine(Path.GetTempPath(), $"knockforge-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
                sink = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.DeleteOnClose);
                Console.Error.Flush();
                saved = Native.Dup(StderrFd);
                if (saved < 0 || Native.Dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0)
                {
                    if (saved >= 0) Native.Close(saved);
                    saved = -1;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }

        try { action(); }
        finally
        {
            if (saved >= 0)
            {
                Native.Dup2(saved, StderrFd);
                Native.Close(saved);
            }
        }

        if (sink == null) return "";
        using (sink)
        {
            if (saved < 0 && sink.Length == 0) return "";
            var bytes = new byte[(int)Math.Min(sink.Length, MaxKeptBytes)];
            sink.Position = 0;
            sink.ReadExactly(bytes);
            return System.Text.Encoding.UTF8.GetString(bytes).TrimEnd();
        }
    }

    static class Native
    {
        [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
        public static extern int Dup(int fd);

        [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
        public static extern int Dup2(int fd, int fd2);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
