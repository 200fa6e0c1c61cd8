using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace StudioVantor.TimeSystem;

/// <summary>
/// The server clock, a clock the player cannot move by changing the device's date: once per
/// launch it asks the publisher's time endpoint for the time ("Date" header of GET /v2/time),
/// notes the real time since launch at which the answer came, and from then on gives the
/// server's time plus the real seconds elapsed since. Until the answer, and while remote
/// "daily_login_use_local_time" is on, it gives the device's UTC time. A failed request counts
/// as an answer carrying the device's time. One persistent object per process, made by its
/// start-up hook (<see cref="Register"/>).
/// </summary>
public sealed class VantorTime : Behaviour
{
    public const string ObjectName = "VantorTime";
    const string _timeUrl = "/v2/time";
    static readonly Logger log = Log.For("VantorTime");

    // Unsigned and without a body: the endpoint only answers with its clock. The client's own
    // time-out (100 s) is kept so a request that hangs still completes the clock on device time.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>The device's clock; tests pin it.</summary>
    internal static Func<DateTime> DeviceUtcNow = static () => DateTime.UtcNow;

    /// <summary>The one clock, or none before the start-up hook made it.</summary>
    public static VantorTime? Instance { get; private set; }

    DateTime _nowDateTime;
    double _requestCompletedTime;
    Routine? _request;

    /// <summary>An answer (or the fallback to the device's time) has been taken.</summary>
    public bool IsResultComplete { get; set; }

    /// <summary>Remote "daily_login_use_local_time": the device's clock answers, read anew at each call.</summary>
    public bool IsTestMode => RemoteConfig.GetInstance().GetBool("daily_login_use_local_time", false);

    /// <summary>Registers the start-up hook that makes the clock once the first scene has loaded.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.AddStartupHook(() => Create(runtime));
    }

    /// <summary>Makes the persistent clock object and starts its time request (once per process).</summary>
    internal static VantorTime Create(Runtime runtime)
    {
        if (Instance != null && Instance.IsAlive) return Instance;
        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossScenes(obj);
        var clock = obj.AddComponent<VantorTime>();
        Instance = clock;
        clock.IsResultComplete = false;
        clock._request = clock.StartRoutine(clock.TimeRequest(null));
        return clock;
    }

    internal static void ResetForTests()
    {
        if (Instance != null && Instance.IsAlive) Instance.Runtime.DestroyNow(Instance.SceneObject);
        Instance = null;
        DeviceUtcNow = static () => DateTime.UtcNow;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Now by the server clock: the answer's time plus the real time elapsed since it came (local
    /// time on request); the device's UTC time before the answer or in test mode.
    /// </summary>
    public DateTime NowTime(bool isLocalTime)
    {
        if (IsTestMode || !IsResultComplete) return DeviceUtcNow();
        var now = _nowDateTime.AddSeconds(Runtime.Time.RealtimeSinceStartup - _requestCompletedTime);
        return isLocalTime ? now.ToLocalTime() : now;
    }

    /// <summary>Asks the server again; onComplete runs once the new answer (or the fallback) is taken.</summary>
    public void GetUniversalTime(Action? onComplete)
    {
        IsResultComplete = false;
        StopRoutine(_request);
        _request = StartRoutine(TimeRequest(onComplete));
    }

    IEnumerator TimeRequest(Action? onComplete)
    {
        // The host comes with the SDK's start-up; never ask before it.
        yield return new WaitUntil(static () => ObrixCore.Instance is { } core && core.IsAlive && core.sdkIsReady);

        var request = FetchServerTime(TimeEndpoint());
        yield return request;

        var answer = request.Result;
        _nowDateTime = answer ?? DeviceUtcNow();
        IsResultComplete = true;
        _requestCompletedTime = Runtime.Time.RealtimeSinceStartup;
        if (onComplete == null) yield break;
        try { onComplete(); }
        catch (Exception e) { log.Error("the completion callback failed", e); }
    }

    /// <summary>The time endpoint on the publisher's host, or null when no usable host is set.</summary>
    static string? TimeEndpoint()
    {
        var host = ObrixCore.Instance?.publisherHost;
        if (string.IsNullOrWhiteSpace(host)) host = Settings.Current.Get(ObrixConstants.PublisherHostSetting, "");
        host = host.Trim().TrimEnd('/');
        if (!Uri.TryCreate(host + _timeUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return uri.AbsoluteUri;
    }

    /// <summary>The server's time in UTC, or null when the request or its "Date" header failed. Never throws.</summary>
    static Task<DateTime?> FetchServerTime(string? url)
    {
        if (url == null)
        {
            log.Info("no publisher host is set (setting \"publisher_host\"); the device's clock is used");
            return Task.FromResult<DateTime?>(null);
        }
        // Off the frame thread: the routine only polls the task.
        return Task.Run(async () =>
        {
            try
            {
                using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return Fail("the time endpoint answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                if (!response.Headers.TryGetValues("Date", out var values))
                    return Fail("the answer has no \"Date\" header");
                var text = string.Join(", ", values);
                if (!DateTime.TryParse(text, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
                    return Fail("the \"Date\" header '" + text + "' is not a date");
                return (DateTime?)DateTime.SpecifyKind(date, DateTimeKind.Utc);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
            {
                return Fail("the request failed: " + e.Message);
            }
        });
    }

    // One info line, so a clock running on device time can be told apart in a player's log.
    static DateTime? Fail(string why)
    {
        log.Info("server time unavailable (" + why + "); the device's clock is used");
        return null;
    }
}
