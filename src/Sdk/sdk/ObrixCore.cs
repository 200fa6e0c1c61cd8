using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk;

/// <summary>
/// The SDK core's behaviour: the single persistent instance, adapters, the session, and the
/// start-up (stored state, cached remote configuration, the open request, then ready). The
/// upload queue is in ObrixCore.Queue.cs.
/// </summary>
public partial class ObrixCore
{
    const string Tag = "ObrixCore";
    static readonly Logger log = Log.For(Tag);
    const long DayMilliseconds = 86_400_000L;
    const float TimeSpendSaveSeconds = 30f;

    /// <summary>How long the open request may take before the SDK starts offline.</summary>
    internal static int OpenTimeoutSeconds = 5;

    // Said once per process, however often the SDK starts.
    static bool offlineLogged;
    static bool noSecretLogged;

    /// <summary>The publisher's answer to the open request; null until it arrived (and for an offline start).</summary>
    public OpenResponse? openResponse;

    /// <summary>The analytics service when the attached adapter offers analytics only.</summary>
    public IAnalyticsServiceAdapter? analyticsServiceAdapter;

    /// <summary>Records the server mirrors back; sent again in every envelope.</summary>
    public List<MirrorData> mirrorData = new();

    /// <summary>Base address of the publisher's API, from settings ("" when none).</summary>
    public string publisherHost = "";

    /// <summary>Whether the open request was answered this run.</summary>
    public bool isOnline { get; private set; }

    SessionData? currentSession;
    bool _isCopy;
    bool _initStarted;
    double _timeSpendCarry;
    float _sinceTimeSpendSave;

    public override int ExecutionOrder => -1000;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            // The first core lives on; a copy from a reloaded loader scene removes itself.
            _isCopy = true;
            log.Info("an instance already exists; this copy destroys its object");
            Enabled = false;
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.KeepAcrossScenes(SceneObject);
        Runtime.FocusChanged += OnFocusChanged;
        ReadSettings();
        LoadQueue();
        StartRoutine(PersistQueueLoop());
    }

    protected override void Update()
    {
        // Play time counts in real time, paused or not, as long as the game runs.
        _timeSpendCarry += Runtime.Time.UnscaledDeltaTime * 1000.0;
        long whole = (long)_timeSpendCarry;
        timeSpend += whole;
        _timeSpendCarry -= whole;
        _sinceTimeSpendSave += Runtime.Time.UnscaledDeltaTime;
        if (_initStarted && _sinceTimeSpendSave >= TimeSpendSaveSeconds) SaveTimeSpend();
    }

    protected override void OnDestroy()
    {
        if (_isCopy || Instance != this) return;
        Runtime.FocusChanged -= OnFocusChanged;
        CloseQueue();
        if (_initStarted) SaveTimeSpend();
        Instance = null;
    }

    /// <summary>Attaches an adapter; it is filed under every SDK interface it implements.</summary>
    public void AddAdapters(object adapter)
    {
        if (adapter == null)
        {
            log.Warning("AddAdapters: no adapter given");
            return;
        }
        ObrixLog.Log("Adapters", adapter.GetType().Name);
        adapters.Add(adapter);
        if (adapter is ICrashReportingAdapter crash) crashReportingAdapter = crash;
        if (adapter is IAnalyticsServiceAdapter analytics) analyticsServiceAdapter = analytics;
        if (adapter is IAttributionAdapter attribution) attributionAdapter = attribution;
        if (adapter is ISocialNetworkAdapter social) socialNetworkAdapter = social;
        if (adapter is IConsentPlatformAdapter consent) consentPlatformAdapter = consent;
        if (adapter is IPublishingPartnerAdapter partner) publishingPartnerAdapter = partner;
        if (adapter is IObrixAdsAdapter ads) adsAdapter = ads;
    }

    /// <summary>
    /// Registers code that runs once, after the first scene has loaded and before its first
    /// frame, with the core of that scene (the place to attach adapters).
    /// </summary>
    public static void AddStartupHook(Runtime runtime, Action<ObrixCore> hook)
    {
        runtime.Scenes.AddStartupHook(() =>
        {
            var core = Instance;
            if (core == null || !core.IsAlive)
            {
                log.Warning("start-up hook skipped: no ObrixCore in the first scene");
                return;
            }
            hook(core);
        });
    }

    /// <summary>The current session; a missing one is logged and started now.</summary>
    public SessionData GetCurrentSession()
    {
        if (currentSession == null)
        {
            ObrixLog.LogError("SESSION", "Current session was null when accessed", false);
            currentSession = new SessionData();
        }
        return currentSession;
    }

    /// <summary>True during the ad-free first day(s) after install.</summary>
    public bool CheckAdFreePeriod()
    {
        long days = (Utils.Timestamp - firstInstallTime) / DayMilliseconds;
        return days < RemoteConfig.GetInstance().GetInt("ad_free_days", 1);
    }

    /// <summary>The player's progress as the backend reads it with each event.</summary>
    public string GetUserStateJson()
    {
        // Written straight as text: every event carries it.
        var meta = MetaDataUtils.GetInstance();
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text))
        {
            w.WriteStartObject();
            w.WritePropertyName("current_level"); w.WriteValue(meta.GetCurrentLevel());
            w.WritePropertyName("level_complete_count"); w.WriteValue(meta.GetLevelCompleteCount());
            w.WritePropertyName("last_level"); w.WriteValue(meta.GetLastLevel());
            w.WritePropertyName("last_level_state"); w.WriteValue(meta.GetString(MetaDataUtils.LastLevelStateKey));
            w.WritePropertyName("last_levels"); w.WriteValue(meta.GetString(MetaDataUtils.LastXLevelsKey));
            w.WritePropertyName("interstitial_count"); w.WriteValue(meta.GetTotalInterstitialCount());
            w.WritePropertyName("rewarded_count"); w.WriteValue(meta.GetTotalRewardedCount());
            w.WritePropertyName("time_spend"); w.WriteValue(timeSpend);
            w.WriteEndObject();
        }
        return text.ToString();
    }

    /// <summary>Crash keys written when the crash reporter becomes ready.</summary>
    internal void WriteBaselineCrashKeys()
    {
        ObrixLog.LogCustomKey("obrix_user_id", userId);
        ObrixLog.LogCustomKey("obrix_game_id", gameID);
        ObrixLog.LogCustomKey("obrix_sdk_version", ObrixConstants.SDK_VERSION);
    }

    void ReadSettings()
    {
        var settings = Settings.Current;
        gameID = settings.Get(ObrixConstants.GameIdSetting, "").Trim();
        gameSecret = settings.Get(ObrixConstants.GameSecretSetting, "").Trim();
        publisherHost = settings.Get(ObrixConstants.PublisherHostSetting, "").Trim().TrimEnd('/');
        buildNumber = settings.Get(ObrixConstants.BuildNumberSetting, "1");
    }

    // ------------------------------------------------------------------ start-up

    /// <summary>Starts the SDK once; later calls are ignored.</summary>
    internal void Init()
    {
        if (_initStarted)
        {
            ObrixLog.Log(Tag, "Init was already called");
            return;
        }
        _initStarted = true;
        StartRoutine(InitRoutine());
    }

    IEnumerator InitRoutine()
    {
        // A failing step is logged and skipped: the game must open whatever happens here.
        Guard(LoadStoredState, "loading the stored state");
        Guard(ApplyCachedRemoteConfig, "applying the cached remote configuration");
        Guard(RequestAttribution, "asking for the attribution");

        if (PublisherUnavailableReason() is { } why)
        {
            StartOffline(why);
            yield break;
        }

        var url = publisherHost + ObrixConstants.OpenPath;
        var body = JsonConvert.SerializeObject(NewEnvelope());
        JToken? answer = null;
        string? failure = null;
        bool answered = false;
        var request = new GenericNetworkManager<JToken>();
        yield return request.PostWithResponseSocial(url, body,
            response => { answered = true; answer = response.data; },
            error => failure = error,
            OpenTimeoutSeconds, false,
            failed => failure = "HTTP " + failed.responseCode.ToString(CultureInfo.InvariantCulture));

        if (failure != null || !answered)
        {
            StartOffline("the open request failed: " + (failure ?? "no answer"));
            StartUploads();
            yield break;
        }
        bool applied = false;
        Guard(() => applied = ApplyOpenResponse(answer), "applying the open response");
        if (!applied)
        {
            StartOffline("the open response was not readable");
            StartUploads();
            yield break;
        }
        isOnline = true;
        BecomeReady();
        StartUploads();
    }

    static void Guard(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { log.Error(what + " failed", e); }
    }

    BaseData NewEnvelope()
    {
        var envelope = new BaseData();
        envelope.FillBaseData(GetCurrentSession().start_time);
        return envelope;
    }

    /// <summary>Why signed requests cannot be made, or null when they can. Never names a secret's value.</summary>
    string? PublisherUnavailableReason()
    {
        if (string.IsNullOrEmpty(publisherHost)) return "no publisher host is set (setting \"publisher_host\")";
        if (!Uri.TryCreate(publisherHost, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "the publisher host setting is not an http or https address";
        if (string.IsNullOrEmpty(gameSecret))
        {
            if (!noSecretLogged)
            {
                noSecretLogged = true;
                log.Warning("no game secret is set (setting \"game_secret\"); signed publisher requests stay offline");
            }
            return "no game secret";
        }
        if (string.IsNullOrEmpty(gameID)) return "no game id is set (setting \"game_id\")";
        return null;
    }

    void StartOffline(string why)
    {
        if (!offlineLogged)
        {
            offlineLogged = true;
            log.Warning("starting offline from the cached remote configuration and defaults: " + why);
        }
        BecomeReady();
    }

    void BecomeReady()
    {
        var rc = RemoteConfig.GetInstance();
        ObrixLog.UpdateLogLevel(rc.GetBool("obrix_logs_enabled", false) ? ObrixLogLevel.Debug : ObrixLogLevel.Prod);
        soundFixEnabled = rc.GetBool("sound_fix_enabled", false);
        sdkIsReady = true;
        ObrixLog.Log(Tag, isOnline ? "SDK is ready" : "SDK is ready (offline)");
        SaveTimeSpend();
    }

    void LoadStoredState()
    {
        var prefs = Runtime.Prefs;
        long now = Utils.Timestamp;

        userId = prefs.GetString(ObrixConstants.USER_ID_KEY, "");
        if (string.IsNullOrEmpty(userId))
        {
            userId = Guid.NewGuid().ToString("D");
            prefs.SetString(ObrixConstants.USER_ID_KEY, userId);
        }

        if (Utils.IsFileExists(ObrixConstants.FIRST_OPEN_TS))
        {
            firstInstallTime = Utils.ReadLongFromFile(ObrixConstants.FIRST_OPEN_TS, now);
        }
        else
        {
            firstInstallTime = now;
            Utils.SaveToFile(ObrixConstants.FIRST_OPEN_TS, now.ToString(CultureInfo.InvariantCulture));
            RemoteConfig.GetInstance().SetFirstOpen(true);
        }

        var install = prefs.GetString(ObrixConstants.INSTALL_TIME_KEY, "");
        if (!long.TryParse(install, NumberStyles.Integer, CultureInfo.InvariantCulture, out installTime))
        {
            installTime = firstInstallTime;
            prefs.SetString(ObrixConstants.INSTALL_TIME_KEY, installTime.ToString(CultureInfo.InvariantCulture));
        }

        timeSpend = Utils.IsFileExists(ObrixConstants.TimeSpend) ? Math.Max(0, Utils.ReadLongFromFile(ObrixConstants.TimeSpend, 0)) : 0;

        MetaDataUtils.GetInstance().ResetSessionCounters();
        realSessionId = now;
        currentSession = new SessionData();

        var consent = consentPlatformAdapter;
        try
        {
            if (consent != null && consent.HasAnalyticsConsent())
                consentStatus = consent.GetAnalyticsConsentStatus() ? "granted" : "denied";
        }
        catch (Exception e) { log.Error("the consent platform failed", e); }
    }

    static void ApplyCachedRemoteConfig()
    {
        var cached = Utils.ReadFromFile(ObrixConstants.REMOTE_CONFIG_DATA);
        ObrixLog.Log("Init", "Remote Config From File --> " + cached);
        if (!string.IsNullOrEmpty(cached)) RemoteConfig.GetInstance().Init(cached);
    }

    /// <summary>Takes the open response section by section; a broken section keeps its defaults. False when it is not a JSON object.</summary>
    bool ApplyOpenResponse(JToken? answer)
    {
        if (answer is not JObject o)
        {
            log.Error("the open response is not a JSON object; it is ignored");
            return false;
        }
        var response = new OpenResponse
        {
            ad_config = Section<AdConfig>(o, "ad_config"),
            internal_config = Section<InternalConfig>(o, "internal_config"),
            segment_config = Section<SegmentConfig>(o, "segment_config"),
        };
        response.ad_config.parameters ??= new List<AdConfig.AdConfigParameter>();
        response.segment_config.segments ??= new List<SegmentGroup>();
        response.remote_config_json = o["remote_config_json"] switch
        {
            null or { Type: JTokenType.Null } => "",
            JValue { Type: JTokenType.String } s => (string?)s ?? "",
            JObject doc => doc.ToString(Formatting.None),
            _ => BadRemoteConfig(),
        };
        openResponse = response;

        if (response.remote_config_json.Length == 0)
        {
            ObrixLog.Log(Tag, "The open response carried no remote configuration; the cached one stays");
        }
        else if (RemoteConfig.GetInstance().TryInit(response.remote_config_json))
        {
            Utils.SaveToFile(ObrixConstants.REMOTE_CONFIG_DATA, response.remote_config_json);
        }
        else
        {
            log.Error("the fresh remote configuration is broken; it is not cached");
        }

        try { ObrixComplianceManager.GetInstance(response); }
        catch (Exception e) { log.Error("the consent manager failed to start", e); }

        if (response.internal_config.dynamic_events_enabled)
        {
            try { VantorEventUtils.GetInstance().FetchTokenLogicsFromEndpoint(); }
            catch (Exception e) { log.Error("fetching the dynamic events failed", e); }
        }
        if (response.internal_config.ads_disabled) ObrixLog.Log(Tag, "Ads are disabled by the open response");
        return true;
    }

    static string BadRemoteConfig()
    {
        log.Error("remote_config_json in the open response is neither text nor an object; it is ignored");
        return "";
    }

    static T Section<T>(JObject o, string name) where T : new()
    {
        var token = o[name];
        if (token == null || token.Type == JTokenType.Null) return new T();
        try
        {
            return token.ToObject<T>(SdkJson.Serializer) ?? new T();
        }
        catch (Exception e)
        {
            log.Error("'" + name + "' in the open response is malformed; using defaults", e);
            return new T();
        }
    }

    /// <summary>Asks the attribution service for the ad id and the install's source; answers come back on the frame loop.</summary>
    void RequestAttribution()
    {
        var attribution = attributionAdapter;
        if (attribution == null) return;
        var context = Runtime.Tasks.Context;
        try
        {
            attribution.GetAdid(id => context.Post(_ => adid = id ?? "", null));
            attribution.GetAttribution(data => context.Post(_ =>
            {
                if (data == null) return;
                networkName = data.Network ?? "";
                campaignName = data.Campaign ?? "";
                adgroupName = data.Adgroup ?? "";
                creativeName = data.Creative ?? "";
                uaCost = double.IsFinite(data.Cost) ? data.Cost : 0;
            }, null));
        }
        catch (Exception e)
        {
            log.Error("the attribution service failed", e);
        }
    }

    void SaveTimeSpend()
    {
        _sinceTimeSpendSave = 0;
        var folder = Runtime.DataFolder;
        if (folder == null) return;
        // Written directly: this runs every half minute and needs no log line.
        folder.WriteText(ObrixConstants.TimeSpend, timeSpend.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The app pauses (focus lost: the play time is kept) or resumes (the play-time milestones are checked).</summary>
    void OnFocusChanged(bool focused)
    {
        if (!_initStarted) return;
        SaveTimeSpend();
        if (!focused) return;
        try { VantorEventUtils.GetInstance().SendTimeSpendEvents(timeSpend / 60_000L); }
        catch (Exception e) { log.Error("play-time milestones failed", e); }
    }

    internal static void ResetForTests()
    {
        Instance = null;
        offlineLogged = false;
        noSecretLogged = false;
        OpenTimeoutSeconds = 5;
        UploadGatherSeconds = 0.5f;
        BatchSize = 50;
        MaxQueuedEvents = 1000;
    }
}
