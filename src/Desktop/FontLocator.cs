using System.Diagnostics;
using Knockforge.Engine;

namespace Knockforge.Desktop;

/// <summary>Finds the TrueType files of the UI font (DejaVu Sans) on this machine.</summary>
public static class FontLocator
{
    static readonly Logger log = Log.For("Fonts");

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Folders that hold DejaVu on the common systems, most likely first.</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string>
        {
            "/usr/share/fonts/truetype/dejavu",
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts/TTF",
            "/usr/share/fonts/dejavu-sans-fonts",
            "/usr/share/fonts/truetype",
            "/usr/local/share/fonts",
            "/usr/share/fonts",
            "/Library/Fonts",
        };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
            folders.Add(Path.Combine(home, "Library", "Fonts"));
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) folders.Add(windows);
        return folders;
    }

    public static string? Find(bool bold) => Find(bold, SearchFolders(), File.Exists, FcMatch);

    /// <summary>
    /// The font file: DejaVu Sans (Bold) in one of the folders, else what fc-match names for it
    /// when that is a file raylib can load (.ttf / .otf), else null.
    /// </summary>
    public static string? Find(bool bold, IEnumerable<string> folders, Func<string, bool> exists, Func<string, string?> fcMatch)
    {
        var file = bold ? BoldFile : RegularFile;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, file);
            if (exists(path)) return path;
        }
        var matched = fcMatch(bold ? "DejaVu Sans:style=Bold" : "DejaVu Sans:style=Book")?.Trim();
        if (string.IsNullOrEmpty(matched) || !IsLoadable(matched) || !exists(matched)) return null;
        // fc-match answers with its best substitute; a bold request must not come back regular.
        if (bold && !Path.GetFileNameWithoutExtension(matched).Contains("Bold", StringComparison.OrdinalIgnoreCase)) return null;
        return matched;
    }

    static bool IsLoadable(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The file fontconfig picks for a pattern, or null when fc-match is missing or fails.</summary>
    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Debug("fc-match unavailable", e);
            return null;
        }
    }
}
