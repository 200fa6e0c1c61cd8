using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Sdk;
using Newtonsoft.Json;

namespace ObrixSocial;

/// <summary>The device clocks the social client reads (replaced by tests).</summary>
internal static class SocialClock
{
    internal static Func<DateTimeOffset> UtcNow = static () => DateTimeOffset.UtcNow;
    internal static Func<DateTime> LocalNow = static () => DateTime.Now;

    internal static void ResetForTests()
    {
        UtcNow = static () => DateTimeOffset.UtcNow;
        LocalNow = static () => DateTime.Now;
    }

    /// <summary>The device's UTC time in whole seconds since 1970.</summary>
    internal static long UnixSeconds => UtcNow().ToUnixTimeSeconds();
}

/// <summary>The JSON writer and reader of the social records.</summary>
internal static class SocialJson
{
    // The writer's defaults: every member, nulls as null, no indentation, nothing global applied.
    static readonly JsonSerializer Writer = JsonSerializer.Create();

    /// <summary>Answers and stored texts nest only a few levels; deeper documents are refused.</summary>
    internal const int MaxDepth = 64;

    static readonly JsonSerializerSettings ReadSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        MaxDepth = MaxDepth,
    };

    internal static string Write(object? data)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        Writer.Serialize(text, data);
        return text.ToString();
    }

    /// <summary>The text read as T; throws the reader's error for text that is not T.</summary>
    internal static T? Read<T>(string text) => JsonConvert.DeserializeObject<T>(text, ReadSettings);
}

/// <summary>The preferences store of the running game.</summary>
internal static class SocialPrefs
{
    internal static Prefs? Current
    {
        get
        {
            var core = ObrixCore.Instance;
            if (core != null && core.IsAlive) return core.Runtime.Prefs;
            return Runtime.Current?.Prefs;
        }
    }
}

/// <summary>Time-outs of social requests, in seconds, bounded.</summary>
internal static class SocialTimeouts
{
    /// <summary>No request waits longer than this, even one whose time-out is "none" (0).</summary>
    internal const int MaxSeconds = 300;

    /// <summary>The remote integer, or its default; kept within 0..<see cref="MaxSeconds"/>.</summary>
    internal static int Read(string key, int defaultSeconds) =>
        Math.Clamp(RemoteConfig.GetInstance().GetInt(key, defaultSeconds), 0, MaxSeconds);

    /// <summary>The time-out handed to the request: "none" becomes the ceiling.</summary>
    internal static int Effective(int seconds) => seconds <= 0 ? MaxSeconds : Math.Min(seconds, MaxSeconds);
}

/// <summary>Error lines of the social client: the SDK's logger, with the exception kept on an engine entry.</summary>
internal static class SocialLog
{
    internal static void Error(string tag, string message, Exception? exception = null)
    {
        ObrixLog.LogError(tag, message, false);
        if (exception != null) Log.Write(LogLevel.Debug, message, tag, exception);
    }
}

/// <summary>Starts the social client's request routines on the SDK core object.</summary>
internal static class SocialRequests
{
    internal const string NoCoreText = "The SDK core is not available";

    /// <summary>
    /// Starts the routine on the SDK core. Without a live core nothing is sent: the failure is
    /// logged and <paramref name="onUnavailable"/> hears it, so no caller waits for an answer that
    /// cannot come.
    /// </summary>
    internal static bool Start(IEnumerator routine, Action<string>? onUnavailable, string tag = "Social")
    {
        var core = ObrixCore.Instance;
        if (core != null && core.IsAlive && core.StartRoutine(routine) != null) return true;
        SocialLog.Error(tag, NoCoreText);
        onUnavailable?.Invoke(NoCoreText);
        return false;
    }

    /// <summary>The routine of one signed POST with the record written as JSON.</summary>
    internal static IEnumerator Post<T>(string url, object body, int timeoutSeconds, Action<GenericResponse<T>>? onResponse,
        Action<string>? onError, Action<ObrixWebRequest>? onFailedResponse) =>
        new GenericNetworkManager<T>().PostWithResponseSocial(url, GenericResponseOps.PrepareBodyJson(body), onResponse, onError,
            SocialTimeouts.Effective(timeoutSeconds), false, onFailedResponse);
}
