namespace Knockforge.Engine.Storage;

/// <summary>Finds the folder that holds prefs and the plain-text data files.</summary>
public static class DataPaths
{
    static readonly Logger log = Log.For("Storage");

    public const string EnvironmentVariable = "KNOCKFORGE_DATA";
    public const string AppFolderName = "Knockforge";

    /// <summary>
    /// The data folder: explicitDir (from --data-dir) if given, else $KNOCKFORGE_DATA, else the
    /// user's data directory. The folder is created. When it cannot be, the error is logged and
    /// a folder under the temp directory is used so the game still runs.
    /// </summary>
    public static string Resolve(string? explicitDir) =>
        Resolve(explicitDir, Environment.GetEnvironmentVariable);

    /// <summary><see cref="Resolve(string?)"/> with the environment lookup supplied (tests).</summary>
    public static string Resolve(string? explicitDir, Func<string, string?> environment)
    {
        string source;
        string chosen;
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            (source, chosen) = ("--data-dir", explicitDir);
        }
        else if (environment(EnvironmentVariable) is { } env && !string.IsNullOrWhiteSpace(env))
        {
            (source, chosen) = (EnvironmentVariable, env);
        }
        else
        {
            (source, chosen) = ("user data directory", UserDataDirectory(environment));
        }

        if (TryCreate(ExpandHome(chosen, environment), source, out var full)) return full;

        var fallback = Path.Combine(Path.GetTempPath(), AppFolderName);
        log.Error($"Data folder: using {fallback} instead; settings will not be kept where expected");
        TryCreate(fallback, "temp fallback", out full);
        return full;
    }

    /// <summary>LocalApplicationData/Knockforge, or ~/.local/share/Knockforge where the platform reports none.</summary>
    public static string UserDataDirectory() => UserDataDirectory(Environment.GetEnvironmentVariable);

    static string UserDataDirectory(Func<string, string?> environment)
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local)) return Path.Combine(local, AppFolderName);
        var home = HomeDirectory(environment);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    static string HomeDirectory(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return home;
    }

    // Paths from settings files and scripts arrive without shell expansion.
    static string ExpandHome(string path, Func<string, string?> environment)
    {
        if (path == "~") return HomeDirectory(environment);
        if (path.StartsWith("~/", StringComparison.Ordinal) || path.StartsWith("~\\", StringComparison.Ordinal))
            return Path.Combine(HomeDirectory(environment), path[2..]);
        return path;
    }

    static bool TryCreate(string path, string source, out string full)
    {
        full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            log.Error($"Data folder '{path}' (from {source}) cannot be created", e);
            return false;
        }
    }
}
