/*
 * Sends analytics, crash-report and social ad-event calls to the engine log on the desktop, or
 * into lists and properties that tests can inspect. In the desktop analytics service, two
 * independent switches decide what is written: one covers events, the other covers custom keys,
 * breadcrumbs, non-fatals and availability. Its ready and instance-id callbacks run on thread-pool
 * threads, so a listener that touches main-thread state must switch threads itself. The fakes call
 * back on the calling thread, and a test can hold the ready callback to exercise the time before
 * initialisation completes.
 */
using Knockforge.Engine;

namespace Knockforge.Platform;

/// <summary>
/// The analytics and crash-reporting service: analytics events and consent, breadcrumbs, crash
/// keys and non-fatal reports. Initialisation and id replies may arrive on the service's thread.
/// </summary>
public interface IAnalyticsCrashService
{
    void Initialize(Action onReady);
    /// <summary>Whether crash reporting is up (after initialisation).</summary>
    bool IsAvailable { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);
    void RequestAppInstanceId(Action<string> onId);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void SetAnalyticsConsent(bool granted);
    void SetCcpaConsent(bool allowed);
    void SetUserId(string userId);
    void SetCrashCollectionEnabled(bool enabled);
    void SetCustomKey(string key, string value);
    void AddBreadcrumb(string message);
    void RecordNonFatal(Exception exception);
}

/// <summary>
/// The desktop writes analytics and crash data to the engine's log at debug level. The user id is
/// not written (it identifies a person); nothing the SDK hands here is a secret.
/// </summary>
public sealed class DesktopAnalyticsCrashService : IAnalyticsCrashService
{
    static readonly Logger log = Log.For("CrashReports");
    /// <summary>
    /// Volatile because one thread sets it in Initialize while others, such as the pool thread
    /// running a ready listener, may read it through IsAvailable without a lock.
    /// </summary>
    volatile bool _ready;
    /// <summary>
    /// Both switches start on, so entries are written until a caller turns them off.
    /// </summary>
    bool _crashCollection = true;
    bool _analyticsCollection = true;
    /// <summary>
    /// Made once per service object and not stored: repeated requests get the same id, a new run
    /// gets another.
    /// </summary>
    readonly string _instanceId = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Turning crash collection off makes this false even after initialisation; turning it on again
    /// restores it without another Initialize.
    /// </summary>
    public bool IsAvailable => _ready && _crashCollection;

    public void Initialize(Action onReady)
    {
        // Set before the callback is queued, so a ready listener that checks IsAvailable doesn't
        // find the service still uninitialised.
        _ready = true;
        log.Debug("initialised (desktop: entries go to this log)");
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // An exception escaping a pool work item would end the process, so a failing listener
            // is logged instead.
            try { onReady(); }
            catch (Exception e) { log.Error("ready listener failed", e); }
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        _analyticsCollection = enabled;
        log.Debug("analytics collection " + (enabled ? "on" : "off"));
    }

    public void RequestAppInstanceId(Action<string> onId)
    {
        var id = _instanceId;
        // Needs neither Initialize nor a switch to be on; the reply comes from a pool thread.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { onId(id); }
            catch (Exception e) { log.Error("instance id listener failed", e); }
        });
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        // An event dropped here is not kept, so turning collection on later does not bring it
        // back.
        if (!_analyticsCollection) return;
        // Invariant formatting keeps 0.5 from becoming "0,5" on some systems: level 3 and ratio
        // 0.5 give "level=3, ratio=0.5". A null value leaves nothing after the equals sign.
        var list = string.Join(", ", parameters.Select(p => $"{p.Key}={Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)}"));
        log.Debug($"event {name} {{{list}}}");
    }

    /// <summary>
    /// Only logged: LogEvent follows the collection switch, not this answer.
    /// </summary>
    public void SetAnalyticsConsent(bool granted) => log.Debug("analytics consent " + (granted ? "granted" : "denied"));
    public void SetCcpaConsent(bool allowed) => log.Debug("CCPA sale of data " + (allowed ? "allowed" : "refused"));
    public void SetUserId(string userId) => log.Debug("user id set");

    public void SetCrashCollectionEnabled(bool enabled)
    {
        _crashCollection = enabled;
        log.Debug("crash collection " + (enabled ? "on" : "off"));
    }

    public void SetCustomKey(string key, string value)
    {
        if (_crashCollection) log.Debug($"key {key} = {value}");
    }

    public void AddBreadcrumb(string message)
    {
        if (_crashCollection) log.Debug("breadcrumb " + message);
    }

    public void RecordNonFatal(Exception exception)
    {
        // Writes the exception's short type name and message, without stack trace or inner
        // exceptions.
        if (_crashCollection) log.Debug($"non-fatal {exception.GetType().Name}: {exception.Message}");
    }
}

/// <summary>A scriptable analytics and crash service for tests: records every call.</summary>
public sealed class FakeAnalyticsCrashService : IAnalyticsCrashService
{
    readonly List<Action> _pendingReady = new();

    /// <summary>Whether it reports itself available (true once initialised unless set otherwise).</summary>
    public bool? AvailableOverride { get; set; }
    public bool Initialized { get; private set; }
    /// <summary>When set, Initialize waits for <see cref="CompleteInitialization"/>.</summary>
    public bool HoldInitialization { get; set; }
    public string InstanceId { get; set; } = "fake-instance";

    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = new();
    public List<string> Breadcrumbs { get; } = new();
    public List<(string Key, string Value)> KeyWrites { get; } = new();
    public List<Exception> NonFatals { get; } = new();
    public List<string> UserIds { get; } = new();
    /// <summary>
    /// Null in these four means the setter was never called, which a test can tell apart from
    /// false.
    /// </summary>
    public bool? AnalyticsCollection { get; private set; }
    public bool? CrashCollection { get; private set; }
    public bool? AnalyticsConsent { get; private set; }
    public bool? CcpaConsent { get; private set; }

    public bool IsAvailable => AvailableOverride ?? Initialized;

    public void Initialize(Action onReady)
    {
        // While held, Initialized stays false and the callback waits; otherwise it runs before
        // Initialize returns.
        if (HoldInitialization) { _pendingReady.Add(onReady); return; }
        Initialized = true;
        onReady();
    }

    public void CompleteInitialization()
    {
        Initialized = true;
        // Copied and cleared before the callbacks run, so one that calls Initialize again cannot
        // disturb the loop or be run twice.
        var pending = _pendingReady.ToArray();
        _pendingReady.Clear();
        foreach (var ready in pending) ready();
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => AnalyticsCollection = enabled;
    public void RequestAppInstanceId(Action<string> onId) => onId(InstanceId);
    /// <summary>
    /// The copy keeps a recorded event unchanged if the caller reuses its dictionary; the values
    /// themselves are shared.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((name, new Dictionary<string, object>(parameters)));
    public void SetAnalyticsConsent(bool granted) => AnalyticsConsent = granted;
    public void SetCcpaConsent(bool allowed) => CcpaConsent = allowed;
    public void SetUserId(string userId) => UserIds.Add(userId);
    public void SetCrashCollectionEnabled(bool enabled) => CrashCollection = enabled;
    public void SetCustomKey(string key, string value) => KeyWrites.Add((key, value));
    public void AddBreadcrumb(string message) => Breadcrumbs.Add(message);
    public void RecordNonFatal(Exception exception) => NonFatals.Add(exception);
}

/// <summary>The social network's ad-event logging.</summary>
public interface ISocialNetworkService
{
    void LogAdImpression(float revenue, string currency);
    void LogPurchase(float amount, string currency);
}

public sealed class DesktopSocialNetworkService : ISocialNetworkService
{
    static readonly Logger log = Log.For("SocialNetwork");

    /// <summary>
    /// Invariant culture again, so a revenue of 0.25 reads "0.25" whatever the system's decimal
    /// separator.
    /// </summary>
    public void LogAdImpression(float revenue, string currency) =>
        log.Debug($"ad impression {revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} {currency}");

    public void LogPurchase(float amount, string currency) =>
        log.Debug($"purchase {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {currency}");
}

public sealed class FakeSocialNetworkService : ISocialNetworkService
{
    public List<(float Revenue, string Currency)> Impressions { get; } = new();
    public List<(float Amount, string Currency)> Purchases { get; } = new();
    public void LogAdImpression(float revenue, string currency) => Impressions.Add((revenue, currency));
    public void LogPurchase(float amount, string currency) => Purchases.Add((amount, currency));
}
