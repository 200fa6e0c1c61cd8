using Knockforge.Engine;

namespace Knockforge.Sdk;

public enum ObrixLogLevel
{
    /// <summary>Console output on.</summary>
    Debug = 1,
    /// <summary>Console output off.</summary>
    Prod = 2,
}

/// <summary>
/// The SDK's tagged logger. Lines print only while logging is switched on, but every entry also
/// becomes a crash-report breadcrumb, and critical errors become non-fatal reports.
/// </summary>
public sealed class ObrixLog
{
    // Lines about the logger itself and its crash reporter; the SDK's own lines carry their filter as tag.
    static readonly Logger log = Engine.Log.For(nameof(ObrixLog));

    static ObrixLog? instance;
    static bool isLoggingEnabled;
    static ObrixLogLevel currentLogLevel;
    static bool crashReporterReadyNotified;
    static bool crashReporterUnavailableLogged;

    ObrixLog(ObrixLogLevel level)
    {
        currentLogLevel = level;
        isLoggingEnabled = level == ObrixLogLevel.Debug;
        if (IsCrashReporterReady())
            AddBreadcrumb("INIT", "ObrixLog", $"Initialized with level: {level}");
    }

    /// <summary>Longest message a printed line or a non-fatal report carries; the rest is cut with a note.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Longest message of a crash-report breadcrumb: the reporter keeps a small log of them.</summary>
    public const int MaxBreadcrumbLength = 1024;

    public static bool IsLoggingEnabled => isLoggingEnabled;
    public static ObrixLogLevel CurrentLogLevel => currentLogLevel;

    public static ObrixLog GetInstance(ObrixLogLevel level) => instance ??= new ObrixLog(level);

    public static void Log(string filter, string message)
    {
        message ??= "";
        if (isLoggingEnabled) Engine.Log.Write(LogLevel.Info, "<" + filter + "> " + LogText.Bounded(message, MaxLineLength), filter);
        AddBreadcrumb("INFO", filter, message);
    }

    /// <param name="exception">The failure behind the error: kept on the log entry and inside a critical report.</param>
    public static void LogError(string filter, string message, bool isCritical, Exception? exception = null)
    {
        message ??= "";
        if (isLoggingEnabled) Engine.Log.Write(LogLevel.Error, "<" + filter + "> " + LogText.Bounded(message, MaxLineLength), filter, exception);
        AddBreadcrumb("ERROR", filter, message);
        if (!isCritical || !IsCrashReporterReady()) return;
        try
        {
            ObrixCore.Instance!.crashReportingAdapter!.LogException(
                new ObrixNonFatalException("[" + filter + "] " + LogText.Bounded(message, MaxLineLength), exception));
        }
        catch (Exception e)
        {
            log.Error("Crash reporter failed to record a non-fatal report: " + e.Message, e);
        }
    }

    public static void LogCustomKey(string key, string value) => CrashContext.SetKey(key, value);

    public static void OnCrashReporterUnavailable(string reason)
    {
        if (crashReporterReadyNotified || crashReporterUnavailableLogged) return;
        crashReporterUnavailableLogged = true;
        log.Warning("Crash reporter is unavailable: " + reason);
    }

    public static void OnCrashReporterReady()
    {
        if (crashReporterReadyNotified) return;
        crashReporterReadyNotified = true;
        ObrixCore.Instance?.WriteBaselineCrashKeys();
        CrashContext.MarkReady();
        AddBreadcrumb("INIT", "ObrixLog", "Crash reporter is ready; breadcrumbs and reports are on");
    }

    public static bool IsCrashReporterReady()
    {
        var adapter = ObrixCore.Instance?.crashReportingAdapter;
        if (adapter == null) return false;
        try { return adapter.IsAvailable; }
        catch { return false; }
    }

    public static void UpdateLogLevel(ObrixLogLevel level)
    {
        if (instance == null)
        {
            GetInstance(level);
            return;
        }
        if (level == currentLogLevel) return;
        var old = currentLogLevel;
        currentLogLevel = level;
        isLoggingEnabled = level == ObrixLogLevel.Debug;
        AddBreadcrumb("CONFIG", "ObrixLog", $"Log level updated from {old} to: {level}");
        if (isLoggingEnabled) log.Info($"<ObrixLog> Logging level changed to: {level}");
    }

    static readonly TextCache<(string Level, string Filter, string Message)> breadcrumbs = new(Breadcrumb);

    static string Breadcrumb((string Level, string Filter, string Message) parts) =>
        parts.Level + "|" + parts.Filter + "|" + LogText.Bounded(parts.Message, MaxBreadcrumbLength);

    static void AddBreadcrumb(string level, string filter, string message)
    {
        if (!IsCrashReporterReady()) return;
        try
        {
            // Short texts repeat (a retried failure): those are built once; a long one is not kept.
            ObrixCore.Instance!.crashReportingAdapter!.LogMessage(message.Length <= MaxBreadcrumbLength
                ? breadcrumbs.Get((level, filter, message))
                : Breadcrumb((level, filter, message)));
        }
        catch (Exception e)
        {
            log.Error("Failed to add breadcrumb: " + e.Message, e);
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        isLoggingEnabled = false;
        currentLogLevel = default;
        crashReporterReadyNotified = false;
        crashReporterUnavailableLogged = false;
        CrashContext.ResetForTests();
    }
}

/// <summary>The non-fatal report a critical SDK error becomes.</summary>
public sealed class ObrixNonFatalException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Crash-report keys with their latest values; kept until the reporter is ready, then written.</summary>
public static class CrashContext
{
    static readonly Logger log = Log.For("CrashContext");

    static readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);

    public static bool IsReady { get; private set; }

    public static IReadOnlyDictionary<string, string> Keys => keys;

    public static void SetKey(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        value ??= "";
        if (keys.TryGetValue(key, out var old) && old == value) return;
        keys[key] = value;
        Write(key, value);
    }

    internal static void MarkReady()
    {
        IsReady = true;
        foreach (var (k, v) in keys.ToArray()) Write(k, v);
    }

    static void Write(string key, string value)
    {
        var adapter = ObrixCore.Instance?.crashReportingAdapter;
        if (adapter == null) return;
        try { adapter.SetCustomKey(key, value); }
        catch (Exception e) { log.Error("Crash reporter failed to set key '" + key + "': " + e.Message, e); }
    }

    internal static void ResetForTests()
    {
        keys.Clear();
        IsReady = false;
    }
}
