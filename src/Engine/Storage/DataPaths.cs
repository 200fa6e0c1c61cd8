namespace Knockforge.Engine.Storage;

/// <summary>Finds the folder that holds prefs and the plain-text data files.</summary>
public static class DataPaths
{
    static readonly Logger log = Log.For("Storage");

    public const string EnvironmentVariable = "KNOCKFORGE_DATA";
    public const string AppFolderName = "Knockforge";

    /// <summary>
    /// The data folder: explicitDir (from --data-dir) if given, else $KNOCKFORGE_DATA, else the
    /// user's data directory; it is created and must take a new file. A folder given with
    /// --data-dir is used or refused (null, with the reason), never swapped for another; without
    /// one, a folder that cannot be used is logged and one under the temp directory is used so
    /// the game still runs. Null only when no folder at all can be used.
    /// </summary>
    public static string? Resolve(string? explicitDir, out string problem) =>
        Resolve(explicitDir, Environment.GetEnvironmentVariable, out problem);

    /// <summary><see cref="Resolve(string?, out string)"/> with the environment lookup supplied (tests).</summary>
    public static string? Resolve(string? explicitDir, Func<string, string?> environment, out string problem)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            if (FileChecks.TryPrepareFolder(ExpandHome(explicitDir, environment), out var given, out var why))
            {
                problem = "";
                return given;
            }
            problem = $"--data-dir '{explicitDir}' {why}";
            return null;
        }

        var (source, chosen) = environment(EnvironmentVariable) is { } env && !string.IsNullOrWhiteSpace(env)
            ? (EnvironmentVariable, env)
            : ("user data directory", UserDataDirectory(environment));
        if (FileChecks.TryPrepareFolder(ExpandHome(chosen, environment), out var full, out problem, out var failure)) return full;

        var fallback = Path.Combine(Path.GetTempPath(), AppFolderName);
        log.Error($"Data folder '{chosen}' (from {source}) {problem}; using {fallback} instead, so saves are not kept where expected", failure);
        if (FileChecks.TryPrepareFolder(fallback, out full, out var fallbackProblem)) return full;
        problem = $"data folder '{chosen}' (from {source}) {problem}, and the fallback '{fallback}' {fallbackProblem}";
        return null;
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
}
