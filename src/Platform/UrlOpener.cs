using System.Diagnostics;
using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>Shows a web page: the in-app web view or the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https page; anything else is refused. True when it was handed on.</summary>
    bool Open(string url);
}

/// <summary>Which addresses may be handed to a browser, and how they appear in the log.</summary>
public static class WebUrl
{
    /// <summary>An absolute http or https address without blanks or control characters.</summary>
    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsAllowed(string? url) => TryParse(url, out _);

    /// <summary>
    /// The address without its query and fragment: those can carry tokens, which never go to the
    /// log. Long text is cut short, control characters are shown as '?'.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (url == null) return "<null>";
        int cut = url.IndexOfAny(new[] { '?', '#' });
        var shown = cut >= 0 ? url[..cut] : url;
        if (shown.Length > 200) shown = shown[..200] + "…";
        shown = new string(shown.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return cut >= 0 ? shown + "?…" : shown;
    }
}

/// <summary>
/// Hands a page to the operating system's opener (xdg-open, open, explorer) as one argument of a
/// directly started process: no shell ever sees the address. Without an opener it logs and
/// reports false.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Logger _log;
    readonly Func<string, string?> _findExecutable;
    readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener(string what) : this(what, FindOnPath, StartProcess) { }

    /// <summary>With the executable lookup and the process start supplied (tests).</summary>
    public DesktopUrlOpener(string what, Func<string, string?> findExecutable, Func<ProcessStartInfo, bool> start)
    {
        _log = Log.For(what);
        _findExecutable = findExecutable;
        _start = start;
    }

    public bool Open(string url)
    {
        if (!WebUrl.TryParse(url, out var uri))
        {
            _log.Warning($"refused to open '{WebUrl.ForLog(url)}': only http and https addresses are opened");
            return false;
        }
        var opener = OpenerName();
        var path = opener == null ? null : _findExecutable(opener);
        if (path == null)
        {
            _log.Warning($"no system opener found; not opened: {WebUrl.ForLog(url)}");
            return false;
        }
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        bool started;
        try { started = _start(info); }
        catch (Exception e)
        {
            _log.Warning($"opener failed for {WebUrl.ForLog(url)}", e);
            return false;
        }
        if (started) _log.Info($"opened {WebUrl.ForLog(url)}");
        else _log.Warning($"opener did not start for {WebUrl.ForLog(url)}");
        return started;
    }

    static string? OpenerName()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return "xdg-open";
        if (OperatingSystem.IsMacOS()) return "open";
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        return null;
    }

    /// <summary>The full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}

/// <summary>Records the pages it was asked to open; refuses what the desktop opener refuses.</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        if (!WebUrl.IsAllowed(url)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }
}
