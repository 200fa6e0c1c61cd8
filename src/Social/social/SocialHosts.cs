using Knockforge.Engine;

namespace ObrixSocial;

/// <summary>
/// Where the social backend lives: four hosts per environment and one scheme for all of them,
/// read from the settings (file or environment). A host is a name with an optional port
/// ("api.example.com", "127.0.0.1:5080"); the scheme is "https" unless set to "http" (for a
/// loopback test backend), and the chat's websocket scheme follows it ("wss" or "ws").
/// </summary>
public static class SocialHosts
{
    public const string SchemeSetting = "social_scheme";
    public const string ApiHostSetting = "social_api_host";
    public const string ApiHostDevSetting = "social_api_host_dev";
    public const string ChatHostSetting = "social_chat_host";
    public const string ChatHostDevSetting = "social_chat_host_dev";
    public const string LiveOpsHostSetting = "social_liveops_host";
    public const string LiveOpsHostDevSetting = "social_liveops_host_dev";
    public const string ReportHostSetting = "social_report_host";
    public const string ReportHostDevSetting = "social_report_host_dev";

    static readonly Logger log = Log.For("Social");
    static bool _schemeWarned;
    static readonly HashSet<string> _missingWarned = new(StringComparer.Ordinal);

    internal static void ResetForTests()
    {
        _schemeWarned = false;
        lock (_missingWarned) _missingWarned.Clear();
    }

    /// <summary>"https" or "http".</summary>
    public static string Scheme
    {
        get
        {
            var s = Settings.Current.Get(SchemeSetting, "https").Trim().ToLowerInvariant();
            if (s is "https" or "http") return s;
            if (!_schemeWarned)
            {
                _schemeWarned = true;
                log.Warning($"Setting '{SchemeSetting}' must be https or http; using https");
            }
            return "https";
        }
    }

    /// <summary>"wss" over https, "ws" over http.</summary>
    public static string SocketScheme => Scheme == "http" ? "ws" : "wss";

    /// <summary>
    /// The host of one setting, without scheme, path or trailing slash. A missing host gives ""
    /// (requests to it then fail as invalid addresses) and is said once in the log.
    /// </summary>
    public static string Host(string setting)
    {
        var raw = Settings.Current.Get(setting, "").Trim();
        int scheme = raw.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) raw = raw[(scheme + 3)..];
        int slash = raw.IndexOf('/');
        if (slash >= 0) raw = raw[..slash];
        if (raw.Length == 0)
        {
            bool first;
            lock (_missingWarned) first = _missingWarned.Add(setting);
            if (first) log.Warning($"No social backend host is set ('{setting}'); those requests fail until it is");
        }
        return raw;
    }

    /// <summary>Scheme and host of one setting, e.g. "https://api.example.com".</summary>
    public static string BaseAddress(string setting) => Scheme + "://" + Host(setting);
}
