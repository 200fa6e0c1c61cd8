/*
 * Brings the ad system up, from claiming the single manager to requesting the first ads. StartUp
 * takes the adapters from the SDK core, and FirstFrame then calls InitMediation. InitInternal,
 * reached through Init or ObrixAdsManager, must have run by then, because it fills in the SDK key,
 * unit ids and bid-floor flags that InitMediation uses. The SDK's callback leads to
 * OnSdkInitializedEvent, which starts two routines: one loads the ads, the other announces that
 * the SDK is ready. _hasInitMediationStarted admits one start, and _isMediationInitialized one
 * completion.
 */
using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

public partial class VTAdvertisementManager
{
    /// <summary>Name the pre-bid SDK is told for the network it bids into.</summary>
    const string PreBidMediationNetwork = "AD_MEDIATION";
    /// <summary>
    /// InitMediation writes this text to the log and decides nothing by it; consent reaches the SDK
    /// through the compliance events.
    /// </summary>
    const string ConsentDisabled = "consent_disabled";
    /// <summary>
    /// Strings, because the configured list holds strings too; InitInternal parses either one into
    /// timers.
    /// </summary>
    static readonly List<string> DefaultRetryPeriods = ["2", "4", "8", "16"];

    /// <summary>
    /// Static, so a second manager cannot start the mediation SDK again.
    /// </summary>
    static bool _hasInitMediationStarted;

    /// <summary>True from the SDK's initialisation callback on.</summary>
    public bool _isMediationInitialized;

    AdInitConfig _initConfig = new();
    /// <summary>
    /// Tells a record passed by the caller from the default one. The first banner load needs both
    /// this and loadBanner, so Init(null) does not load a banner by itself.
    /// </summary>
    bool _hasInitConfig;
    string _sdkKey = "";
    bool _isBidfloorEnabled;
    bool _isBidfloorTestFlowEnabled;
    string _bannerAdUnitId = "";
    string _preBidAppId = "";
    string _preBidBannerSlotId = "";
    /// <summary>
    /// Null until InitInternal has run.
    /// </summary>
    internal List<int>? timers;
    /// <summary>
    /// False until FirstFrame asks the SDK core, and false as well when there is no live core.
    /// </summary>
    internal bool isAdFreeDay;
    internal long _mediationInitializeTime;
    internal double _lastRewardedPresenceAt;
    RevenueForwardingUtils? _revenueForwarder;
    LtvManager? _ltvManager;

    IAttributionAdapter? _attributionAdapter;
    ISocialNetworkAdapter? _socialNetworkAdapter;
    IPublishingPartnerAdapter? _publishingPartnerAdapter;
    IAnalyticsServiceAdapter? _analyticsAdapter;

    /// <summary>
    /// Each format keeps its unit ids, readiness and post-bid state in its own channel, so the
    /// helpers below serve both formats by taking the channel as a parameter.
    /// </summary>
    readonly AdChannel _interstitial = new(AdFormatKind.Interstitial, InterstitialFormat);
    readonly AdChannel _rewarded = new(AdFormatKind.Rewarded, RewardedFormat);

    public bool IsInterstitialPostBidActive => _interstitial.IsPostBidActive;
    public bool IsRewardedPostBidActive => _rewarded.IsPostBidActive;

    internal int interstitialCycleId => _interstitial.CycleId;
    internal int rewardedAdCycleId => _rewarded.CycleId;
    internal int interstitialRequestTimerIndex => _interstitial.RequestTimerIndex;
    internal int rewardedRequestTimerIndex => _rewarded.RequestTimerIndex;
    internal PostBidAdUnitManager? InterstitialPostBid => _interstitial.PostBid;
    internal PostBidAdUnitManager? RewardedPostBid => _rewarded.PostBid;

    /// <summary>
    /// Both the general switch and the format's own switch must be on.
    /// </summary>
    bool BidFloorMode(AdChannel channel) => _isBidfloorEnabled && channel.BidFloorSwitch;

    // ------------------------------------------------------------ start-up step

    void StartUp()
    {
        Obrix.OnLevelCompleted += OnLevelCompletedRateUs;
        // An earlier manager that is no longer alive does not count, so a new one can take its
        // place.
        if (_instance == null || !_instance.IsAlive)
        {
            _instance = this;
            Runtime.KeepAcrossScenes(SceneObject);
        }
        else
        {
            // The first manager lives on; a copy from a reloaded scene removes itself at the end of the frame.
            _isCopy = true;
            ObrixLog.Log(EventsTag, "VTAdvertisementManager already exists; destroying this copy");
            Runtime.Destroy(SceneObject);
        }
        // Without a live core the adapters stay null. The steps that use them test for that: there
        // is then no analytics service, no user id and no wait for the attribution id.
        var core = ObrixCore.Instance;
        if (core != null && core.IsAlive)
        {
            _attributionAdapter = core.attributionAdapter;
            _socialNetworkAdapter = core.socialNetworkAdapter;
            _publishingPartnerAdapter = core.publishingPartnerAdapter;
            // The crash-reporting adapter stands in when there is no separate analytics adapter.
            _analyticsAdapter = core.analyticsServiceAdapter ?? core.crashReportingAdapter;
        }
        AdapterVersionReporter.ReportAdapterVersions();
        StartAnalyticsService();
        VantorAdsAndroid.Init();
    }

    void FirstFrame()
    {
        // A copy lives until the end of the frame, so it must be stopped here before it starts
        // mediation.
        if (_isCopy) return;
        var core = ObrixCore.Instance;
        isAdFreeDay = core != null && core.IsAlive && core.CheckAdFreePeriod();
        InitMediation(ConsentDisabled);
    }

    // ------------------------------------------------------------ Init

    /// <summary>As <see cref="Init"/> with the default record; the flag is not used.</summary>
    public void init(bool isDebugEnabled) => Init(null);

    /// <summary>Reads the ad configuration and the unit ids (again at every call).</summary>
    public void Init(AdInitConfig? config)
    {
        // Recorded before the default replaces a null config, since afterwards the two cases look
        // alike.
        _hasInitConfig = config != null;
        _initConfig = config ?? new AdInitConfig();
        Obrix.Event("ads_init", -1, Params.New()
            .Set("load_interstitial", _initConfig.loadInterstitial ? 1 : 0)
            .Set("load_rewarded", _initConfig.loadRewarded ? 1 : 0)
            .Set("load_banner", _initConfig.loadBanner ? 1 : 0), "");
        InitInternal();
    }

    /// <summary>The configuration read: SDK key, bid-floor flags, unit ids, chains, retry periods, revenue, recent eCPMs.</summary>
    internal void InitInternal(string sdkKey = "")
    {
        _sdkKey = string.IsNullOrEmpty(sdkKey) ? VantorMediationIds.AppKey : sdkKey;

        // An empty AdConfig replaces a missing one, so the reads below need no null checks and get
        // that class's defaults.
        var adConfig = ObrixCore.Instance?.openResponse?.ad_config ?? new AdConfig();
        _isBidfloorEnabled = adConfig.bidfloor_enabled;
        _interstitial.BidFloorSwitch = adConfig.bidfloor_int_enabled;
        _rewarded.BidFloorSwitch = adConfig.bidfloor_rw_enabled;
        _isBidfloorTestFlowEnabled = adConfig.bidfloor_test_flow_enabled;
        // Must come before the unit ids are chosen: the check can clear the flag, and the choice
        // below reads the result.
        if (_isBidfloorTestFlowEnabled) CheckBidFloorTestSet();

        // Main and banner ids can be overridden remotely; the high, mid and normal ids come from
        // the built-in set.
        var rc = RemoteConfig.GetInstance();
        _bannerAdUnitId = UnitId(rc, "vt_custom_banner_ad_unit_id_android", VantorMediationIds.BannerAdUnitAndroid);
        _interstitial.MainUnitId = UnitId(rc, "vt_custom_interstitial_ad_unit_id_android", VantorMediationIds.InterstitialAdUnitAndroid);
        _rewarded.MainUnitId = UnitId(rc, "vt_custom_rewarded_ad_unit_id_android", VantorMediationIds.RewardedAdUnitAndroid);

        // The test flow swaps the high, mid and normal ids of both formats together. The main ids
        // stay as they are.
        bool test = _isBidfloorTestFlowEnabled;
        _interstitial.HighUnitId = test ? VantorMediationIds.TestInterstitialHighAdUnitAndroid : VantorMediationIds.InterstitialHighAdUnitAndroid;
        _interstitial.MidUnitId = test ? VantorMediationIds.TestInterstitialMidAdUnitAndroid : VantorMediationIds.InterstitialMidAdUnitAndroid;
        _interstitial.NormalUnitId = test ? VantorMediationIds.TestInterstitialNormalAdUnitAndroid : VantorMediationIds.InterstitialNormalAdUnitAndroid;
        _rewarded.HighUnitId = test ? VantorMediationIds.TestRewardedHighAdUnitAndroid : VantorMediationIds.RewardedHighAdUnitAndroid;
        _rewarded.MidUnitId = test ? VantorMediationIds.TestRewardedMidAdUnitAndroid : VantorMediationIds.RewardedMidAdUnitAndroid;
        _rewarded.NormalUnitId = test ? VantorMediationIds.TestRewardedNormalAdUnitAndroid : VantorMediationIds.RewardedNormalAdUnitAndroid;

        _preBidAppId = VantorMediationIds.PreBidAppId;
        _preBidBannerSlotId = VantorMediationIds.PreBidBannerSlotId;
        _interstitial.PreBidSlotId = VantorMediationIds.PreBidInterstitialVideoSlotId;
        _rewarded.PreBidSlotId = VantorMediationIds.PreBidRewardedVideoSlotId;

        BuildPostBid(_interstitial, adConfig.postbid_interstitial, "postbid_interstitial",
            VantorMediationIds.PostbidInterstitialAndroidAdunitA, VantorMediationIds.PostbidInterstitialAndroidAdunitB,
            VantorMediationIds.PostbidInterstitialAndroidAdunitC, "Applied interstitial eCPM floor: unit ", "Cleared interstitial eCPM floor: unit ");
        BuildPostBid(_rewarded, adConfig.postbid_rewarded, "postbid_rewarded",
            VantorMediationIds.PostbidRewardedAndroidAdunitA, VantorMediationIds.PostbidRewardedAndroidAdunitB,
            VantorMediationIds.PostbidRewardedAndroidAdunitC, "Applied rewarded eCPM floor: unit ", "Cleared rewarded eCPM floor: unit ");

        // An entry that is null or not a whole number becomes 0 and is not dropped, so the others
        // keep their positions: "2", "x", " 8 " gives 2, 0, 8.
        timers = adConfig.GetList("retry_periods", DefaultRetryPeriods)
            .Select(p => int.TryParse(p?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0)
            .ToList();

        _revenueForwarder = RevenueForwardingUtils.GetInstance(rc.GetDouble("rev_fw_threshold", 1000), rc.GetInt("rev_fw_frequency_percentage", 10));
        _ltvManager = LtvManager.GetInstance();
        LoadRecentEcpms();
    }

    static string UnitId(RemoteConfig rc, string key, string builtIn)
    {
        // A key that is present but empty also falls back to the built-in id, so the SDK is not
        // given an empty unit id because of a blank setting.
        var id = rc.Get(key, builtIn);
        return string.IsNullOrEmpty(id) ? builtIn : id;
    }

    void CheckBidFloorTestSet()
    {
        // The test set is used whole or not at all: one empty id turns the flow off, and the event
        // lists the missing fields by name.
        var missing = VantorMediationIds.TestBidFloorIds.Where(t => string.IsNullOrEmpty(t.Id)).Select(t => t.Field).ToList();
        if (missing.Count > 0)
        {
            var list = string.Join(",", missing);
            ObrixLog.Log(BidFloorTag, "Bid floor test flow disabled due to missing IDs: " + list);
            Obrix.Event("bidfloor_test_flow_disabled", -1, Params.New().Set("missing_ids", list), "");
            _isBidfloorTestFlowEnabled = false;
        }
        else
        {
            Obrix.Event("bidfloor_test_flow_enabled", -1, null, "");
        }
    }

    static void BuildPostBid(AdChannel channel, PostbidAdunitsConfig? section, string sectionName, string idA, string idB, string idC,
        string appliedLog, string clearedLog)
    {
        var chain = PostbidResolvedChain.TryFromAdChain(section, sectionName, idA, idB, idC);
        var (config, manager) = PostBidAdUnitManager.CreatePostBidManager(chain);
        channel.PostBidConfig = config;
        channel.PostBid = manager;
        // Without a manager the channel has no post-bid chain, and loading falls back to the
        // bid-floor or main unit.
        if (manager == null) return;
        // The manager decides on a floor, and this callback writes it to the ad unit through the
        // channel. A null floor removes the earlier one.
        manager.OnApplyFloorPrice = (id, key, floor) =>
        {
            channel.SetUnitExtra(id, key, floor);
            ObrixLog.Log(PostBidTag, floor != null ? appliedLog + id + " : " + floor + "$" : clearedLog + id);
        };
    }

    // ------------------------------------------------------------ mediation start

    internal void InitMediation(string consent)
    {
        // A missing config at any step of the chain counts as not disabled. This test comes before
        // the started flag is set, so a call refused here does not block a later start.
        var core = ObrixCore.Instance;
        if (core?.openResponse?.internal_config?.ads_disabled == true)
        {
            ObrixLog.Log(MediationTag, "Ads are disabled via config");
            return;
        }
        // A second pass would initialise the SDK again and register the handlers twice.
        if (_hasInitMediationStarted)
        {
            ObrixLog.Log(MediationTag, "Mediation initialization already started");
            return;
        }
        ObrixLog.Log(MediationTag, "Starting mediation initialization with consent: " + consent);
        _hasInitMediationStarted = true;
        _isMediationInitialized = false;

        var sdk = Sdk;
        if (_isBidfloorEnabled)
        {
            foreach (var channel in new[] { _interstitial, _rewarded })
                if (channel.HasBidFloorIds) sdk.SetExtraParameter("disable_b2b_ad_unit_ids", string.Join(",", channel.BidFloorIds));
        }
        // The pre-bid SDK is set up before the mediation SDK starts, and is left out altogether
        // without an app id.
        if (!string.IsNullOrEmpty(_preBidAppId))
        {
            var preBid = AdServices.PreBid;
            preBid.Initialize(_preBidAppId);
            preBid.SetMediationNetwork(PreBidMediationNetwork);
            preBid.SetCustomRichMediaPolicy(["1.0", "2.0", "3.0"]);
        }
        // The key, the logging switch and the segments are set before InitializeSdk. The user id
        // may follow later, because its routine waits for the attribution id.
        sdk.SetSdkKey(_sdkKey);
        sdk.SetVerboseLogging(RemoteConfig.GetInstance().GetBool("dunvale_ads_verbose_logging_enabled", false));
        if (_attributionAdapter != null && core != null) StartRoutine(SetUserIdWhenAttributionIdKnown(core));
        SetSegmentTargeting();
        sdk.InitializeSdk();
        RegisterSdkHandlers(sdk);

        var compliance = ObrixComplianceManager.GetInstance(core?.openResponse);
        // The two laws run in opposite directions: accepting under CCPA sets do-not-sell to false,
        // while the GDPR answer is passed on unchanged.
        compliance.OnCCPAStateChangeEvent += accepted => Sdk.SetDoNotSell(!accepted);
        compliance.OnGDPRStateChangeEvent += accepted => Sdk.SetHasUserConsent(accepted);

        // An SDK that finished initialising before the handlers were registered is taken as initialised now.
        if (sdk.IsInitialized && !_isMediationInitialized) OnSdkInitializedEvent();
    }

    /// <summary>
    /// Each += adds another call, so running this twice on one SDK object would handle every
    /// callback twice. The start flag in InitMediation guards against that.
    /// </summary>
    void RegisterSdkHandlers(IAdMediationSdk sdk)
    {
        sdk.SdkInitialized += OnSdkInitializedEvent;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        sdk.InterstitialDisplayed += OnInterstitialShownEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.InterstitialHidden += OnInterstitialDismissedEvent;
        sdk.InterstitialDisplayFailed += OnInterstitialFailedToShowEvent;
        sdk.RewardedLoaded += OnRewardedVideoLoadedEvent;
        sdk.RewardedLoadFailed += OnRewardedVideoFailedEvent;
        sdk.RewardedDisplayed += OnRewardedVideoShownEvent;
        sdk.RewardedClicked += OnRewardedVideoClickedEvent;
        sdk.RewardedHidden += OnRewardedVideoClosedEvent;
        sdk.RewardedDisplayFailed += OnRewardedVideoFailedToPlayEvent;
        sdk.RewardedReceivedReward += OnRewardedVideoReceivedRewardEvent;
        sdk.BannerLoaded += OnAdLoadedEvent;
        sdk.BannerClicked += OnAdClickedEvent;
        sdk.BannerLoadFailed += OnAdFailedEvent;
        sdk.BannerCollapsed += OnAdCollapsedEvent;
        sdk.BannerExpanded += OnAdExpandedEvent;
        sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
        sdk.RewardedRevenuePaid += OnRewardedRevenuePaidEvent;
        sdk.BannerRevenuePaid += OnBannerRevenuePaidEvent;
    }

    IEnumerator SetUserIdWhenAttributionIdKnown(ObrixCore core)
    {
        // The wait also ends when the core goes away; otherwise the routine would keep polling for
        // an id that no longer matters.
        yield return new WaitUntil(() => !core.IsAlive || !string.IsNullOrEmpty(core.adid));
        if (!core.IsAlive) yield break;
        // Both ids go into one string, so user "u1" with attribution id "a9" becomes "u1|a9".
        Sdk.SetUserId(core.userId + "|" + core.adid);
    }

    /// <summary>Waits for the advertising-id consent result, then starts mediation with its text. Nothing starts it.</summary>
    internal IEnumerator CheckIdfaStatus()
    {
        yield return new WaitUntil(() => IdfaConsentResult.GetInstance().status != IdfaConsentResult.Status.Waiting);
        InitMediation(IdfaConsentResult.GetInstance().idfaResultValue);
    }

    // ------------------------------------------------------------ SDK initialised

    void OnSdkInitializedEvent()
    {
        // Both the SDK's event and the direct call at the end of InitMediation can arrive here;
        // the first one does the work.
        if (_isMediationInitialized) return;
        ObrixLog.Log(EventsTag, "OnSdkInitializedEvent");
        // The units are entered as not ready before the routine that requests the first ads is
        // started.
        AddUnitsToReadiness(_interstitial, "Error adding interstitial ad unit IDs: ");
        AddUnitsToReadiness(_rewarded, "Error adding rewarded ad unit IDs: ");
        if (IsAlive) StartRoutine(LoadAdsAfterInitialization());
        _isMediationInitialized = true;
        _lastRewardedPresenceAt = RealTime;
        _mediationInitializeTime = NowMs;
        if (IsAlive) StartRoutine(SendSdkInitEvents());
        if (RemoteConfig.GetInstance().GetBool("max_mediation_debugger_enabled", false)) Sdk.ShowMediationDebugger();
    }

    /// <summary>
    /// Post-bid units take precedence over bid-floor units. With neither, nothing is entered here,
    /// and the main unit is not added either.
    /// </summary>
    void AddUnitsToReadiness(AdChannel channel, string errorText)
    {
        if (channel.PostBid != null)
        {
            foreach (var unit in channel.PostBid.Config.Units)
                AddUnit(channel, unit.Id, errorText, PostBidTag);
        }
        else if (_isBidfloorEnabled && channel.HasBidFloorIds)
        {
            foreach (var id in channel.BidFloorIds) AddUnit(channel, id, errorText, EventsTag);
        }
    }

    static void AddUnit(AdChannel channel, string id, string errorText, string tag)
    {
        if (string.IsNullOrEmpty(id)) return;
        // Switches off the SDK's own retries for this unit.
        channel.SetUnitExtra(id, "disable_auto_retries", "true");
        // An id that Add rejects with an ArgumentException, as a Dictionary does for a duplicate
        // key, is logged, and the remaining units are still added.
        try { channel.Readiness.Add(id, false); }
        catch (ArgumentException e) { ObrixLog.LogError(tag, errorText + e.Message, false); }
    }

    IEnumerator LoadAdsAfterInitialization()
    {
        // The first-delay countdowns therefore start when the SDK is ready, not when the app
        // starts, and they are set before any ad is requested.
        InitInterstitialRules();
        InitBannerRules();
        yield return new WaitRealSeconds(1f);
        // The requests are spread out: the interstitial goes after one second and the rewarded ad
        // after two. Without an interstitial, the rewarded ad goes after one second.
        if (_initConfig.loadInterstitial)
        {
            RequestFirst(_interstitial, RequestInterstitial);
            yield return new WaitRealSeconds(1f);
        }
        if (_initConfig.loadRewarded) RequestFirst(_rewarded, RequestRewardedAd);
        if (_hasInitConfig && _initConfig.loadBanner) loadBanner(false);
        SetBannerBackground("#ffffff");
    }

    void RequestFirst(AdChannel channel, Action<string> request)
    {
        // The same precedence as in AddUnitsToReadiness: post-bid chain, then bid floor, then main
        // unit. An active chain that returns no first unit requests nothing and does not fall
        // through to the other branches.
        if (channel.IsPostBidActive)
        {
            var first = channel.PostBid!.GetFirstUnit();
            if (first != null) request(first.Id);
        }
        else if (BidFloorMode(channel))
        {
            ObrixLog.Log(BidFloorLogTag, "First Request - high");
            request(channel.HighUnitId);
        }
        else
        {
            request(channel.MainUnitId);
        }
    }

    IEnumerator SendSdkInitEvents()
    {
        float timeout = RemoteConfig.GetInstance().GetFloat("adjust_adid_timeout", 1f);
        var core = ObrixCore.Instance;
        var attribution = _attributionAdapter;
        if (core != null && core.IsAlive && attribution != null)
        {
            var reply = new AdidReply();
            // A failed request does not end the routine. No reply arrives, so the loop below runs
            // to its timeout and the ready event is still sent.
            try { attribution.GetAdid(id => reply.Id = id); }
            catch (Exception e) { Fail(MediationTag, "Asking for the ad id failed: " + e.Message, e); }
            float waited = 0;
            // Polls once a frame. Unscaled time keeps counting while the game's time scale is
            // zero; with a timeout of 1 and frames of 0.25 seconds, the loop ends after four
            // frames.
            while (string.IsNullOrEmpty(reply.Id) && waited < timeout)
            {
                yield return null;
                waited += Runtime.Time.UnscaledDeltaTime;
            }
            if (string.IsNullOrEmpty(reply.Id))
                ObrixLog.LogError(MediationTag, "ADID fetch timed out after " + timeout.ToString(CultureInfo.InvariantCulture) + " seconds", false);
        }
        // Reached with or without an id, so listeners are told about the SDK later than its
        // callback, by up to roughly the timeout.
        Obrix.Event("OnSdkInitializedEvent", -1, null, "");
        Raise(OnVantorAdsSdkInitializedEvent, nameof(OnVantorAdsSdkInitializedEvent));
    }

    /// <summary>The attribution service's reply; it may be written from any thread.</summary>
    sealed class AdidReply
    {
        /// <summary>
        /// Volatile, so that a value written on another thread is seen by the polling loop in
        /// SendSdkInitEvents.
        /// </summary>
        volatile string? _id;
        public string? Id { get => _id; set => _id = value; }
    }

    // ------------------------------------------------------------ analytics and crash reports

    void StartAnalyticsService()
    {
        var analytics = _analyticsAdapter;
        // The log is told that no crash reporter will come; mediation start-up goes on without the
        // service.
        if (analytics == null)
        {
            ObrixLog.OnCrashReporterUnavailable("no analytics and crash-reporting adapter is attached to the SDK core");
            return;
        }
        try
        {
            // The service may answer on its own thread; what follows touches the SDK core, so it runs on the frame loop.
            analytics.Initialize(() => ExecuteOnMainThread(() => OnAnalyticsInitialized(analytics)));
        }
        catch (Exception e)
        {
            Fail(MediationTag, "The analytics service failed to start: " + e.Message, e);
        }
    }

    /// <summary>
    /// Runs on the frame loop. The crash reporter is marked ready before listeners are raised and
    /// before the set-up that may throw, so a failure in that set-up leaves both done.
    /// </summary>
    void OnAnalyticsInitialized(IAnalyticsServiceAdapter analytics)
    {
        ObrixLog.Log(MediationTag, "Analytics and crash-reporting service initialized");
        ObrixLog.OnCrashReporterReady();
        Raise(OnAnalyticsServiceInitialized, nameof(OnAnalyticsServiceInitialized));
        try
        {
            analytics.EnableAnalyticsCollection(true);
            // The id comes through a second callback, which is also moved to the frame loop
            // because it sends an event. An empty id is ignored.
            analytics.GetAnalyticsInstanceId(id => ExecuteOnMainThread(() =>
            {
                if (string.IsNullOrEmpty(id)) return;
                ObrixLog.Log(MediationTag, "Analytics instance id: " + id);
                Obrix.Event("analytics_instance_id", -1, Params.New().Set("instance_id", id), "");
            }));
            var core = ObrixCore.Instance;
            if (core != null && !string.IsNullOrEmpty(core.userId)) analytics.SetCrashReportUserId(core.userId);
            var tag = RemoteConfig.GetInstance().userTag;
            if (!string.IsNullOrEmpty(tag)) ObrixLog.LogCustomKey("user_tag", tag);

            var consent = core?.consentPlatformAdapter;
            if (consent == null)
            {
                ObrixLog.LogError(MediationTag, "Consent platform adapter is missing; consent is not passed to the analytics service", false);
                return;
            }
            // Analytics consent is passed on when the remote switch is on and the platform holds
            // an answer; crash-report consent depends on the platform's answer alone.
            if (RemoteConfig.GetInstance().GetBool("consent_mode_v2_enabled", false) && consent.HasAnalyticsConsent())
                analytics.SetAnalyticsConsent(consent.GetAnalyticsConsentStatus());
            if (consent.HasCrashReportingConsent())
                analytics.EnableCrashReportCollection(consent.GetCrashReportingConsentStatus());
        }
        catch (Exception e)
        {
            Fail(MediationTag, "Setting up the analytics service failed: " + e.Message, e);
        }
    }
}

/// <summary>
/// The ad manager as the SDK core's ads adapter: the SDK's level events reach the mediation
/// SDK's event tracking through it.
/// </summary>
public sealed class ObrixAdsManager : IObrixAdsAdapter
{
    /// <summary>
    /// Reads the configuration but does not start the mediation SDK; FirstFrame does that through
    /// InitMediation.
    /// </summary>
    public void StartAdManager() => VTAdvertisementManager.Instance.InitInternal("");

    /// <summary>
    /// Null parameters become an empty dictionary, so events without parameters still reach the
    /// SDK.
    /// </summary>
    public void TrackEvent(string eventName, Dictionary<string, string> parameters) =>
        AdServices.Mediation.TrackEvent(eventName, parameters ?? new Dictionary<string, string>());
}

/// <summary>The start-up hook that attaches <see cref="ObrixAdsManager"/> to the SDK core once the first scene has loaded.</summary>
public static class ObrixAdsLoad
{
    /// <summary>
    /// The adapter is attached from a scene hook and not here, because FirstSceneLoaded needs a
    /// live SDK core.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.AddStartupHook(FirstSceneLoaded);

    public static void FirstSceneLoaded()
    {
        var core = ObrixCore.Instance;
        // Without a live core nothing is attached and this hook does not try again; the warning is
        // the only sign.
        if (core == null || !core.IsAlive)
        {
            Log.Warning("Obrix-Ads failed to load due to uninitialized ObrixCore. Check scene loading order.");
            return;
        }
        core.AddAdapters(new ObrixAdsManager());
    }
}
