/*
 * Keeps one live ad manager and gives the rest of the game a static way to reach it, listen to it
 * and hand it work. Instance returns the recorded manager, adopts one already in a scene or
 * creates one, and Awake and Start pass control to the start-up and first-frame steps. Ad results
 * leave through the static events, which the Raise helpers call one listener at a time. Work from
 * other threads enters a static queue that Update empties on the main thread. The record, the
 * queue and the events are static, so they outlast a destroyed manager until ResetForTests clears
 * them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// The publisher's ad-mediation manager: one persistent object that drives the ad-mediation SDK
/// and serves interstitial, rewarded and banner ads. This file holds its face (the instance,
/// the static events, the main-thread queue) and shared helpers; each format and rule lives in
/// its own VTAdvertisementManager.*.cs file.
/// </summary>
public partial class VTAdvertisementManager : Behaviour
{
    /// <summary>
    /// These three strings are also the keys PartnerFormat matches, exactly and with case, so a
    /// caller must pass the constant: "Interstitial" would map to Other because the interstitial
    /// constant reads "Fullscreen".
    /// </summary>
    public const string InterstitialFormat = "Fullscreen";
    public const string RewardedFormat = "Rewarded Video";
    public const string BannerFormat = "Banner";

    const string EventsTag = "VTADS-EVENTS";
    const string PostBidTag = "POSTBID";
    const string ReplacementTag = "RW-REPLACEMENT";
    const string GrantTag = "RW-GRANT";
    const string MediationTag = "MEDIATION";
    const string InterstitialRulesTag = "INTERSTITIAL-RULES";
    const string BannerRulesTag = "BANNER-RULES";
    const string RateUsTag = "RATE-US";
    const string BidFloorTag = "BIDFLOOR";
    const string BidFloorLogTag = "Bidfloor test: ";
    const string PreBidTag = "VTADS-APS";

    internal const string NotInitializedError =
        "VTAdvertisementManager is not initialized properly! Please make sure that you registered OnSdkInitializedEvent event";

    static readonly Logger log = Log.For("VTAdvertisementManager");

    /// <summary>
    /// May still point to a destroyed manager, so readers check IsAlive as well as null. OnDestroy
    /// clears it only when the recorded manager itself goes.
    /// </summary>
    static VTAdvertisementManager? _instance;
    /// <summary>
    /// Static, so actions can be queued before a manager exists; they wait until a recorded manager
    /// gets its Update.
    /// </summary>
    static readonly ConcurrentQueue<Action> MainThreadQueue = new();

    /// <summary>The wall clock in UTC (show-request times, durations); tests replace it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>
    /// Marks a manager that must not become the recorded one; Instance passes over a found
    /// component that carries it.
    /// </summary>
    bool _isCopy;

    // ------------------------------------------------------------ the single instance

    /// <summary>
    /// The manager: the recorded one, else one found in the loaded scenes, else a new persistent
    /// object "VTAdvertisementManager" whose start-up step has run when this returns.
    /// </summary>
    public static VTAdvertisementManager Instance
    {
        get
        {
            // The quick path for nearly every call; a dead reference falls through to the search
            // below rather than reaching the caller.
            if (_instance != null && _instance.IsAlive) return _instance;
            // Prefers the runtime of the living core object and falls back to the current one, so
            // the search and a new object use the same engine instance.
            var runtime = ObrixCore.Instance is { IsAlive: true } core ? core.Runtime : Runtime.Current;
            if (runtime == null) throw new InvalidOperationException("VTAdvertisementManager needs a running engine");
            var found = runtime.FindFirst<VTAdvertisementManager>();
            // Adopting a scene's manager avoids making a second one. A dead result or a marked
            // copy is not adopted, and a new object is made instead.
            if (found != null && found.IsAlive && !found._isCopy)
            {
                _instance = found;
                return found;
            }
            // Adding the component runs Awake and so StartUp, which has to record the manager in
            // _instance before it returns; the line below hands out that field without a null
            // check.
            new SceneObject(runtime, "VTAdvertisementManager").AddComponent<VTAdvertisementManager>();
            return _instance!;
        }
    }

    /// <summary>The recorded manager, or null; never creates one.</summary>
    internal static VTAdvertisementManager? Current => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>Only makes sure the manager exists.</summary>
    public static void StartAdManager() => _ = Instance;

    // ------------------------------------------------------------ static events

    public static event Action? OnVantorAdsSdkInitializedEvent;
    public static event Action? OnVantorAdsAdLoadedEvent;
    public static event Action<string>? OnVantorAdsAdFailedEvent;
    public static event Action? OnVantorAdsAdClickedEvent;
    public static event Action<string>? OnVantorAdsAdExpandedEvent;
    public static event Action<string>? OnVantorAdsAdCollapsedEvent;
    public static event Action<string>? OnVantorAdsInterstitialLoadedEvent;
    public static event Action<LegacyAdError>? OnVantorAdsInterstitialFailedEvent;
    public static event Action? OnVantorAdsInterstitialDismissedEvent;
    /// <summary>
    /// An event with its own accessors cannot be assigned or raised by name, so its handlers live
    /// in this field, and ResetForTests clears the field rather than the event.
    /// </summary>
    static Action<string>? _onInterstitialExpired;
    /// <summary>Never raised.</summary>
    public static event Action<string>? OnVantorAdsInterstitialExpiredEvent
    {
        add => AtomicDelegate.Add(ref _onInterstitialExpired, value);
        remove => AtomicDelegate.Remove(ref _onInterstitialExpired, value);
    }
    public static event Action? OnVantorAdsInterstitialShownEvent;
    public static event Action? OnVantorAdsInterstitialAdShowFailedEvent;
    public static event Action? OnVantorAdsInterstitialClickedEvent;
    public static event Action<string>? OnVantorAdsRewardedVideoLoadedEvent;
    public static event Action<string, string>? OnVantorAdsRewardedVideoFailedEvent;
    public static event Action? OnVantorAdsRewardedVideoShownEvent;
    public static event Action? OnVantorAdsRewardedVideoClickedEvent;
    public static event Action? OnVantorAdsRewardedVideoFailedToPlayEvent;
    public static event Action<string>? OnVantorAdsRewardedVideoReceivedRewardEvent;
    public static event Action? OnVantorAdsRewardedVideoClosedEvent;
    /// <summary>
    /// Holds the handlers for the same reason as _onInterstitialExpired: the event below has custom
    /// accessors.
    /// </summary>
    static Action<string>? _onRewardedLeavingApplication;
    /// <summary>Never raised.</summary>
    public static event Action<string>? OnVantorAdsRewardedVideoLeavingApplicationEvent
    {
        add => AtomicDelegate.Add(ref _onRewardedLeavingApplication, value);
        remove => AtomicDelegate.Remove(ref _onRewardedLeavingApplication, value);
    }
    public static event Action? OnAnalyticsServiceInitialized;

    /// <summary>
    /// The three overloads differ only in the arguments they capture. The cast back is valid
    /// because each entry of an invocation list has the delegate type of the list it came from;
    /// name serves only the error log.
    /// </summary>
    static void Raise(Action? handlers, string name) => Each(handlers, h => ((Action)h)(), name);
    static void Raise<T>(Action<T>? handlers, T arg, string name) => Each(handlers, h => ((Action<T>)h)(arg), name);
    static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string name) => Each(handlers, h => ((Action<T1, T2>)h)(a, b), name);

    // A listener that throws must not stop the others, nor the manager's own step in progress.
    static void Each(Delegate? handlers, Action<Delegate> call, string name)
    {
        // An event without subscribers is null, so raising it does nothing.
        if (handlers == null) return;
        // Delegates are immutable, so a listener that subscribes or unsubscribes during the call
        // changes the event for the next raise, not this loop.
        foreach (var h in handlers.GetInvocationList())
        {
            try { call(h); }
            catch (Exception e) { log.Error(name + " listener failed", e); }
        }
    }

    // ------------------------------------------------------------ main-thread queue

    /// <summary>Queues the action for the manager's next frame on the main thread (from any thread).</summary>
    public static void ExecuteOnMainThread(Action action)
    {
        // A null is dropped here, at the caller, instead of failing later inside the drain.
        if (action == null) return;
        MainThreadQueue.Enqueue(action);
    }

    /// <summary>Actions queued and not yet run.</summary>
    internal static int QueuedMainThreadActions => MainThreadQueue.Count;

    void DrainMainThreadQueue()
    {
        // Runs until the queue is empty, in the order queued. An action that queues another has it
        // run in this same pass, so one that keeps requeueing itself would hold up the frame.
        while (MainThreadQueue.TryDequeue(out var action))
        {
            // Caught per action, so one failure neither loses the actions behind it nor breaks the
            // frame.
            try { action(); }
            catch (Exception e) { log.Error("A queued main-thread action failed", e); }
        }
    }

    // ------------------------------------------------------------ lifecycle

    protected override void Awake() => StartUp();

    protected override void Start() => FirstFrame();

    protected override void Update()
    {
        // Only the recorded manager drains, so a second component alive for a moment does not run
        // the shared queue.
        if (_instance == this) DrainMainThreadQueue();
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep this destroyed manager referenced and go on
        // calling it.
        Obrix.OnLevelCompleted -= OnLevelCompletedRateUs;
        _interstitialRules.Stop();
        _bannerRules.Stop();
        _rateUsCountdown.Stop();
        // A copy being destroyed must leave the record of the real manager in place. Queued
        // actions are kept for the next manager.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Static state survives from one test to the next, so a new static flag, event or handler
    /// field needs its own line here. Instance fields are not touched.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance = null;
        // Discards leftover actions without running them, since they may refer to objects of the
        // finished test.
        while (MainThreadQueue.TryDequeue(out _)) { }
        UtcNow = static () => DateTime.UtcNow;
        _hasInitMediationStarted = false;
        _interstitialRulesInitialized = false;
        _bannerRulesInitialized = false;
        OnVantorAdsSdkInitializedEvent = null;
        OnVantorAdsAdLoadedEvent = null;
        OnVantorAdsAdFailedEvent = null;
        OnVantorAdsAdClickedEvent = null;
        OnVantorAdsAdExpandedEvent = null;
        OnVantorAdsAdCollapsedEvent = null;
        OnVantorAdsInterstitialLoadedEvent = null;
        OnVantorAdsInterstitialFailedEvent = null;
        OnVantorAdsInterstitialDismissedEvent = null;
        _onInterstitialExpired = null;
        OnVantorAdsInterstitialShownEvent = null;
        OnVantorAdsInterstitialAdShowFailedEvent = null;
        OnVantorAdsInterstitialClickedEvent = null;
        OnVantorAdsRewardedVideoLoadedEvent = null;
        OnVantorAdsRewardedVideoFailedEvent = null;
        OnVantorAdsRewardedVideoShownEvent = null;
        OnVantorAdsRewardedVideoClickedEvent = null;
        OnVantorAdsRewardedVideoFailedToPlayEvent = null;
        OnVantorAdsRewardedVideoReceivedRewardEvent = null;
        OnVantorAdsRewardedVideoClosedEvent = null;
        _onRewardedLeavingApplication = null;
        OnAnalyticsServiceInitialized = null;
    }

    // ------------------------------------------------------------ shared helpers

    static IAdMediationSdk Sdk => AdServices.Mediation;

    /// <summary>Real seconds since launch.</summary>
    double RealTime => IsAlive ? Runtime.Time.RealtimeSinceStartup : 0;

    /// <summary>
    /// Milliseconds since the Unix epoch, taken from the replaceable clock; the cast drops the
    /// fraction, so 1.5 s after the epoch gives 1500.
    /// </summary>
    static long NowMs => (long)(UtcNow() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// No start time gives null, which keeps "unknown" apart from 0 ms. A start 2.5 s ago gives
    /// 2500; a clock set back in between gives a negative number.
    /// </summary>
    static long? MillisecondsSince(DateTime? start) => start is { } s ? (long)(UtcNow() - s).TotalMilliseconds : null;

    static int CurrentLevel => MonitoringUtils.GetInstance().GetCurrentLevel().level;

    /// <summary>
    /// Invariant culture keeps the decimal point on every device: 0.5 becomes "0.5", not "0,5" as
    /// under some locales.
    /// </summary>
    static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A failure with its exception: a breadcrumb through the SDK logger, the stack trace in the engine log.</summary>
    static void Fail(string tag, string message, Exception e)
    {
        ObrixLog.LogError(tag, message, false);
        log.Error("<" + tag + "> " + message, e);
    }

    /// <summary>eCPM of an ad: its revenue times 1000.</summary>
    static double Ecpm(AdInfo info) => info.Revenue * 1000;

    void SendAdEvent(string type, Ilrd record, bool withWindows = true)
    {
        // Has to come before ToJson, because the record is turned into text on the next line and
        // later changes would not be sent.
        if (withWindows) ApplyRecentEcpms(record);
        Obrix.AdEventV2(type, record.ToJson());
    }

    void StartSoundReset()
    {
        // A routine needs a living object, and ad callbacks can arrive after the manager is
        // destroyed.
        if (IsAlive) StartRoutine(Obrix.ResetSoundWithDelay());
    }

    /// <summary>
    /// Runs a call on the partner adapter if there is one. Without an adapter the call is skipped,
    /// and an exception is logged here, so the ad step that made the call carries on either way.
    /// </summary>
    void Partner(Action<IPublishingPartnerAdapter> call)
    {
        var partner = _publishingPartnerAdapter;
        if (partner == null) return;
        try { call(partner); }
        catch (Exception e) { Fail(EventsTag, "Publishing partner call failed: " + e.Message, e); }
    }

    static PublishingPartnerAdFormat PartnerFormat(string format) => format switch
    {
        BannerFormat => PublishingPartnerAdFormat.Banner,
        InterstitialFormat => PublishingPartnerAdFormat.Interstitial,
        RewardedFormat => PublishingPartnerAdFormat.Rewarded,
        _ => PublishingPartnerAdFormat.Other,
    };
}
