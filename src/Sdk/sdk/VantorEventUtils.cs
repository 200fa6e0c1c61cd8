using System.Globalization;
using Knockforge.Engine;
using Newtonsoft.Json;

namespace Knockforge.Sdk;

/// <summary>One milestone whose condition the backend delivers.</summary>
public sealed class Events
{
    public string token = "";
    public string condition = "";
    /// <summary>Sent at most once per install.</summary>
    public bool unique;
}

/// <summary>The answer of the milestone-logic endpoint.</summary>
public sealed class EventLogicResponse
{
    public List<Events>? events;
}

/// <summary>The body of the milestone-logic request: the current session's envelope.</summary>
public sealed class EventLogicRequest
{
    public BaseData base_data = new();
}

/// <summary>
/// Attribution milestones: counts watched interstitials and rewarded ads, spots level, play-time
/// and revenue milestones and the backend's dynamic ones, and sends each milestone's token to the
/// attribution adapter of the SDK core.
/// </summary>
public sealed class VantorEventUtils
{
    public const string Tag = "[VantorEventUtils]";
    public const string KeySentTokens = "VT_Sent_Tokens";
    public const string KeyPlayTimeCounter = "VT_PlayTime_Counter_v2";
    public const string SessionInterstitialCounterKey = "obrix_session_VT_Interstitial_watch_Counter";
    public const string SessionRewardedCounterKey = "obrix_session_VT_rewarded_watch_Counter";
    const string TempToken = "TEMP_DUNVALE";
    const int FetchTimeoutSeconds = 15;

    static VantorEventUtils? instance;

    List<Events> _dynamicEvents = new();
    readonly HashSet<string> _sentTokens;
    bool _dynamicEventsLoggedOnce;
    bool _hasProcessedAppLaunch;
    readonly int[] _playTimes = { 30, 60, 120, 210 };
    readonly string[] _playTimeTokens;

    VantorEventUtils()
    {
        _playTimeTokens = new[]
        {
            AttributionTokens.Timespend_30, AttributionTokens.Timespend_60,
            AttributionTokens.Timespend_120, AttributionTokens.Timespend_210,
        };
        var stored = MetaDataUtils.GetInstance().GetString(KeySentTokens);
        _sentTokens = new HashSet<string>(stored.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    public static VantorEventUtils GetInstance() => instance ??= new VantorEventUtils();

    internal static void ResetForTests() => instance = null;

    /// <summary>The dynamic milestones received this launch.</summary>
    public IReadOnlyList<Events> DynamicEvents => _dynamicEvents;

    /// <summary>Replaces the dynamic milestones (as the logic endpoint's answer does).</summary>
    public void SetDynamicEvents(IEnumerable<Events>? events) =>
        _dynamicEvents = events?.Where(e => e != null).ToList() ?? new List<Events>();

    /// <summary>One interstitial watched; the 10-, 25- and 50-milestones go out with the watch after them.</summary>
    public void SendInterstitialEvents() =>
        SendWatchEvents(MetaDataUtils.InterstitialWatchCounterKey, SessionInterstitialCounterKey,
            AttributionTokens.FullScreenWatched_10, AttributionTokens.FullScreenWatched_25, AttributionTokens.FullScreenWatched_50);

    /// <summary>One rewarded ad watched, with the same milestones as the interstitials.</summary>
    public void SendRewardedEvents() =>
        SendWatchEvents(MetaDataUtils.RewardedWatchCounterKey, SessionRewardedCounterKey,
            AttributionTokens.RewardedWatched_10, AttributionTokens.RewardedWatched_25, AttributionTokens.RewardedWatched_50);

    /// <summary>
    /// One watch of an ad format: the total before this watch picks the milestone token, then the
    /// total and the session counters grow, then the token goes out.
    /// </summary>
    void SendWatchEvents(string totalKey, string sessionKey, string token10, string token25, string token50)
    {
        var meta = MetaDataUtils.GetInstance();
        var token = meta.GetInt(totalKey) switch
        {
            10 => token10,
            25 => token25,
            50 => token50,
            _ => "",
        };
        meta.IncrementByOne(totalKey);
        meta.IncrementByOne(sessionKey);
        SendToken(token);
    }

    /// <summary>The highest revenue milestone one impression reaches.</summary>
    public void SendRevenueEvents(float revenue)
    {
        var token = revenue >= 10 ? AttributionTokens.Revenue_10
            : revenue >= 5 ? AttributionTokens.Revenue_5
            : revenue >= 2 ? AttributionTokens.Revenue_2
            : revenue >= 1 ? AttributionTokens.Revenue_1
            : "";
        if (string.IsNullOrEmpty(token)) return;
        SendToken(token);
        CheckDynamicEvents();
    }

    /// <summary>Level-start milestones.</summary>
    public void SendLevelEvents(int level)
    {
        var token = level switch
        {
            20 => AttributionTokens.Level_20,
            50 => AttributionTokens.Level_50,
            100 => AttributionTokens.Level_100,
            200 => AttributionTokens.Level_200,
            300 => AttributionTokens.Level_300,
            500 => AttributionTokens.Level_500,
            1000 => AttributionTokens.Level_1000,
            _ => "",
        };
        SendToken(token);
    }

    /// <summary>At most one play-time milestone per call, in order.</summary>
    public void SendTimeSpendEvents(long minutes)
    {
        var meta = MetaDataUtils.GetInstance();
        int i = meta.GetInt(KeyPlayTimeCounter);
        if (i < 0 || i >= _playTimes.Length || _playTimes[i] > minutes) return;
        SendToken(_playTimeTokens[i]);
        meta.SetInt(KeyPlayTimeCounter, i + 1);
    }

    /// <summary>Evaluates the backend's milestones against the player's numbers and sends those that hold.</summary>
    public void CheckDynamicEvents()
    {
        var internalConfig = ObrixCore.Instance?.openResponse?.internal_config;
        if (internalConfig == null) return;
        if (!internalConfig.dynamic_events_enabled)
        {
            if (!_dynamicEventsLoggedOnce)
            {
                _dynamicEventsLoggedOnce = true;
                ObrixLog.Log(Tag, "Dynamic Events Disabled");
            }
            return;
        }

        var meta = MetaDataUtils.GetInstance();
        long timeSpendMs = Utils.ReadLongFromFile(ObrixConstants.TimeSpend, 0);
        var context = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["level"] = meta.GetCurrentLevel(),
            ["levelCompleteCount"] = meta.GetLevelCompleteCount(),
            ["totalInterstitialCount"] = meta.GetTotalInterstitialCount(),
            ["totalRewardedCount"] = meta.GetTotalRewardedCount(),
            ["timespend"] = timeSpendMs / 60_000L,
            ["ltv"] = LtvManager.GetInstance().LifeTimeRevenue,
            ["newSession"] = !_hasProcessedAppLaunch,
        };

        if (_dynamicEvents.Count == 0)
        {
            ObrixLog.Log(Tag, "No dynamic events to check");
            return;
        }

        var parser = new ExpressionParser();
        foreach (var e in _dynamicEvents.ToArray())
        {
            if (e.unique && _sentTokens.Contains(e.token)) continue;
            if (!parser.EvaluateExpression(context, e.condition ?? "")) continue;
            SendToken(e.token);
            if (e.unique && !string.IsNullOrEmpty(e.token) && _sentTokens.Add(e.token))
                meta.SetString(KeySentTokens, string.Join(",", _sentTokens));
        }
        _hasProcessedAppLaunch = true;
    }

    /// <summary>Asks the backend for this launch's dynamic milestones (a signed request on the SDK core).</summary>
    public void FetchTokenLogicsFromEndpoint()
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive)
        {
            ObrixLog.LogError(Tag, "Dynamic milestones not fetched: the SDK core does not exist", false);
            return;
        }
        var url = PublisherUrl(ObrixConstants.EventRetrievePath);
        if (url == null)
        {
            ObrixLog.Log(Tag, "No publisher host is configured; dynamic milestones are not fetched");
            return;
        }
        string body;
        try
        {
            var envelope = new BaseData();
            envelope.FillBaseData(core.GetCurrentSession().start_time);
            body = JsonConvert.SerializeObject(new EventLogicRequest { base_data = envelope });
        }
        catch (Exception e)
        {
            ObrixLog.LogError(Tag, "Error parsing JSON: " + e.Message, false, e);
            return;
        }
        var manager = new GenericNetworkManager<EventLogicResponse>();
        core.StartRoutine(manager.PostWithResponseSocial(url, body, OnLogicReceived,
            error => ObrixLog.LogError(Tag, "Error parsing JSON: " + error, false),
            FetchTimeoutSeconds, false,
            failed => ObrixLog.LogError(Tag, "Error parsing JSON: " + (failed.error ?? "HTTP " + failed.responseCode), false)));
    }

    void OnLogicReceived(GenericResponse<EventLogicResponse> response)
    {
        var events = response.data?.events;
        if (events == null || events.Count == 0)
        {
            _dynamicEvents = new List<Events>();
            ObrixLog.Log(Tag, "No logic received from the server");
            return;
        }
        SetDynamicEvents(events);
        ObrixLog.Log(Tag, "Dynamic milestones received: " + _dynamicEvents.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The publisher API address of a path (the core's host, else the "publisher_host" setting); null when none is set.</summary>
    internal static string? PublisherUrl(string path)
    {
        var host = ObrixCore.Instance?.publisherHost;
        if (string.IsNullOrWhiteSpace(host)) host = Settings.Current.Get(ObrixConstants.PublisherHostSetting, "");
        host = host.Trim();
        if (host.Length == 0) return null;
        return host.TrimEnd('/') + path;
    }

    void SendToken(string token)
    {
        if (string.IsNullOrEmpty(token))
        {
            ObrixLog.Log(Tag, "Token is not filled, no condition is matched");
            return;
        }
        if (token.Contains(TempToken, StringComparison.Ordinal))
        {
            ObrixLog.LogError(Tag, "Token is not injected. Make sure you imported the dunvale correctly.", false);
            return;
        }
        var adapter = ObrixCore.Instance?.attributionAdapter;
        if (adapter == null) return;
        try { adapter.TrackAttributionEvent(token); }
        catch (Exception e) { ObrixLog.LogError(Tag, "Attribution event failed", false, e); }
    }
}
