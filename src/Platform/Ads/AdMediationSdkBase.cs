/*
 * Keeps the state of ad units and turns calls to load, show or create ads into callbacks that
 * arrive later. A load runs from StartLoad into the subclass's BeginLoad, which answers through
 * FinishLoad; the queued CompleteLoad then stores the ad and raises the loaded or failed event. A
 * show moves the ad from ReadyAd to ShowingAd and passes it to BeginShow, after which the subclass
 * reports back through Displayed, DisplayFailed, Clicked and Close. Queued work waits for
 * DeliverDue, which the attached runtime triggers each frame. Loads and banner creation are
 * ignored until initialisation has completed.
 */
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Knockforge.Platform.Ads;

/// <summary>How one load ends: a fill from a network, or a failure.</summary>
public sealed record AdLoadOutcome(bool Filled, string NetworkName, double Revenue, string NetworkPlacement, string CreativeId,
    string RevenuePrecision, AdErrorInfo? Error)
{
    /// <summary>
    /// Missing texts are derived: Fill(0.01) yields the placement "simnetwork_placement" and a
    /// creative id made of "creative-" plus the first eight hex digits of a new GUID, so separate
    /// fills can be told apart.
    /// </summary>
    public static AdLoadOutcome Fill(double revenue, string network = "SimNetwork", string? networkPlacement = null,
        string? creativeId = null, string precision = "exact") =>
        new(true, network, revenue, networkPlacement ?? network.ToLowerInvariant() + "_placement",
            creativeId ?? "creative-" + Guid.NewGuid().ToString("N")[..8], precision, null);

    public static AdLoadOutcome NoFill(string message = "No Fill", int mediatedCode = 0) =>
        Fail(AdErrorCodes.NoFill, message, mediatedCode);

    /// <summary>
    /// The message goes into the error twice, as its own text and again after the mediated code.
    /// Error is set here and null in Fill, so readers should look at Filled first.
    /// </summary>
    public static AdLoadOutcome Fail(int code, string message, int mediatedCode = 0, string loadFailureInfo = "") =>
        new(false, "", 0, "", "", "", new AdErrorInfo(code, message, mediatedCode, message, loadFailureInfo));
}

/// <summary>
/// One call the SDK received. Loads carry the extra parameters (SDK-wide merged with the unit's
/// own) and the unit's local extra parameters that were in force at that moment.
/// </summary>
public sealed record AdSdkCall(
    string Method,
    AdFormatKind? Format = null,
    string? AdUnitId = null,
    string? Key = null,
    object? Value = null,
    IReadOnlyDictionary<string, string>? ExtraParameters = null,
    IReadOnlyDictionary<string, object?>? LocalExtraParameters = null);

/// <summary>
/// What every ad-mediation SDK stand-in shares: unit states per format (loading, ready, on
/// screen; the banner's created, visible and destroyed flags), extra parameters that persist
/// between loads, and the delivery of callbacks. Callbacks go out on the frame loop (the SDK is
/// a runtime system and delivers what is due at the start of each frame); revenue-paid callbacks
/// go out on a worker thread. Subclasses decide how loads end and how a shown ad plays.
/// </summary>
public abstract class AdMediationSdkBase : IAdMediationSdk, IRuntimeSystem
{
    static readonly Logger log = Log.For("AdSdk");

    /// <summary>The live state of one ad unit of one format.</summary>
    protected sealed class Unit(AdFormatKind format, string id)
    {
        public AdFormatKind Format { get; } = format;
        public string Id { get; } = id;
        /// <summary>
        /// Loads and DestroyBanner leave these entries in place; an entry goes away only when its
        /// key is set to null.
        /// </summary>
        public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object?> LocalExtra = new(StringComparer.Ordinal);
        /// <summary>
        /// True from StartLoad until CompleteLoad accepts the outcome, or until a banner is created
        /// or destroyed. While it is set, another Load call starts nothing.
        /// </summary>
        public bool Loading;
        /// <summary>
        /// Number of the newest load. Creating or destroying a banner raises it too, which makes
        /// the outcome of an earlier load stale.
        /// </summary>
        public long LoadGeneration;
        /// <summary>
        /// In seconds; CompleteLoad turns it into milliseconds for the AdInfo.
        /// </summary>
        public double LoadLatency;
        /// <summary>
        /// Full-screen formats only: filled by CompleteLoad and emptied by Show, so one load serves
        /// one show.
        /// </summary>
        public AdInfo? ReadyAd;
        /// <summary>
        /// Show refuses to start while a unit has this set, which keeps full-screen ads from
        /// overlapping across ids and formats.
        /// </summary>
        public AdInfo? ShowingAd;
        // Banner only.
        public bool BannerCreated;
        public bool BannerVisible;
        public BannerPosition Position;
        /// <summary>
        /// Read when a load completes, and kept when the banner is destroyed and created again.
        /// </summary>
        public string? Placement;
        public Color? Background;
        /// <summary>
        /// Unlike ReadyAd this stays set while the banner is on screen; creating or destroying the
        /// banner clears it.
        /// </summary>
        public AdInfo? BannerAd;
    }

    /// <summary>
    /// Keyed by format and id together, so one id used for an interstitial and a rewarded ad has
    /// two independent states. Entries are never removed, which lets settings outlive a banner.
    /// </summary>
    readonly Dictionary<(AdFormatKind, string), Unit> _units = new();
    readonly Dictionary<string, string> _sdkExtra = new(StringComparer.Ordinal);
    readonly DueCallbacks _scheduled = new();
    Runtime? _runtime;

    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool VerboseLogging { get; private set; }
    /// <summary>
    /// Null until the setter is called, so "not asked yet" stays distinct from an explicit false;
    /// HasUserConsent works the same way.
    /// </summary>
    public bool? DoNotSell { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public AdSegmentCollection? Segments { get; private set; }
    /// <summary>
    /// Turns true in CompleteInitialization, later than InitializationRequested, which turns true
    /// in the first InitializeSdk call. Loads depend on this one.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public bool InitializationRequested { get; private set; }
    /// <summary>
    /// A live view: later SetExtraParameter calls show through it. ExtraParametersFor returns a
    /// separate copy.
    /// </summary>
    public IReadOnlyDictionary<string, string> SdkExtraParameters => _sdkExtra;

    /// <summary>The attached runtime's real time, in seconds; subclasses may use their own clock.</summary>
    protected virtual double Now => _runtime?.Time.RealtimeSinceStartup ?? 0;

    /// <summary>Seconds from <see cref="InitializeSdk"/> to <see cref="SdkInitialized"/>.</summary>
    protected virtual double InitializationDelay => 0;

    protected Runtime? AttachedRuntime => _runtime;

    // ------------------------------------------------------------ runtime

    /// <summary>Delivers this SDK's callbacks in the runtime's frames (done on first use with the current runtime).</summary>
    public void AttachTo(Runtime runtime)
    {
        // Attaching again to the same runtime must do nothing, or this system would be added to it
        // twice and OnAttached would run again.
        if (_runtime == runtime) return;
        // Set before registering, so Now and AttachedRuntime already refer to the new runtime
        // inside AddSystem and OnAttached.
        _runtime = runtime;
        runtime.AddSystem(this);
        OnAttached(runtime);
    }

    protected virtual void OnAttached(Runtime runtime) { }

    int IRuntimeSystem.Order => -100;

    /// <summary>
    /// Due callbacks run before OnFrame, so a subclass's frame work sees the state those callbacks
    /// left behind.
    /// </summary>
    void IRuntimeSystem.AfterInput()
    {
        DeliverDue();
        OnFrame();
    }

    /// <summary>Once a frame after the due callbacks (the desktop counts its overlay down here).</summary>
    protected virtual void OnFrame() { }

    /// <summary>
    /// Called from Schedule, so the SDK joins the current runtime when it first has something to
    /// deliver. With no current runtime the earlier attachment, if any, is kept.
    /// </summary>
    void EnsureAttached()
    {
        var current = Runtime.Current;
        if (current != null && _runtime != current) AttachTo(current);
    }

    /// <summary>Runs the callbacks that are due, in the order they were scheduled.</summary>
    public void DeliverDue()
    {
        // The time is read once for the whole pass, so a slow callback cannot make work with a
        // later due time ready within the same pass.
        double now = Now;
        while (_scheduled.TryTakeDue(now, out var work)) work();
    }

    /// <summary>Runs the work on the frame loop once the delay (seconds of <see cref="Now"/>) has passed.</summary>
    protected void Schedule(double delay, Action work)
    {
        // Must come before Now is read: the default clock is that of the attached runtime and
        // reads 0 without one, so the due time would otherwise be counted from the wrong start.
        EnsureAttached();
        // A negative delay counts as zero, so work is never given a due time in the past.
        _scheduled.Add(Now + Math.Max(0, delay), work);
    }

    /// <summary>Callbacks waiting for their time.</summary>
    public int ScheduledCount => _scheduled.Count;

    /// <summary>
    /// Creates the unit on first use, so parameters and placement can be set before a load or a
    /// banner exists. A null id shares the unit of the empty id.
    /// </summary>
    protected Unit Get(AdFormatKind format, string id)
    {
        id ??= "";
        if (!_units.TryGetValue((format, id), out var unit)) _units[(format, id)] = unit = new Unit(format, id);
        return unit;
    }

    protected IEnumerable<Unit> Units => _units.Values;

    /// <summary>Every call is offered here (the fake keeps them).</summary>
    protected virtual void Record(AdSdkCall call) { }

    // ------------------------------------------------------------ set-up

    public void SetSdkKey(string sdkKey)
    {
        // The key is a credential: the call is recorded, the value never logged.
        SdkKey = sdkKey ?? "";
        Record(new AdSdkCall(nameof(SetSdkKey), Value: SdkKey));
    }

    public void SetUserId(string userId)
    {
        UserId = userId ?? "";
        Record(new AdSdkCall(nameof(SetUserId), Value: UserId));
    }

    public void SetVerboseLogging(bool enabled)
    {
        VerboseLogging = enabled;
        Record(new AdSdkCall(nameof(SetVerboseLogging), Value: enabled));
    }

    public void SetExtraParameter(string key, string? value)
    {
        // An empty key is dropped without being recorded, while a null value is a valid call that
        // removes the entry.
        if (string.IsNullOrEmpty(key)) return;
        if (value == null) _sdkExtra.Remove(key);
        else _sdkExtra[key] = value;
        Record(new AdSdkCall(nameof(SetExtraParameter), Key: key, Value: value));
    }

    public void SetSegmentCollection(AdSegmentCollection segments)
    {
        Segments = segments;
        Record(new AdSdkCall(nameof(SetSegmentCollection), Value: segments));
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        Record(new AdSdkCall(nameof(SetDoNotSell), Value: doNotSell));
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        Record(new AdSdkCall(nameof(SetHasUserConsent), Value: hasUserConsent));
    }

    public void InitializeSdk()
    {
        // Recorded ahead of the guard, so repeated calls are visible in the record although only
        // the first one starts initialisation.
        Record(new AdSdkCall(nameof(InitializeSdk)));
        if (InitializationRequested) return;
        InitializationRequested = true;
        OnInitializeRequested();
    }

    /// <summary>Schedules the initialisation callback; the fake can hold it instead.</summary>
    protected virtual void OnInitializeRequested() => Schedule(InitializationDelay, CompleteInitialization);

    /// <summary>Marks the SDK initialised and raises <see cref="SdkInitialized"/>.</summary>
    protected void CompleteInitialization()
    {
        // An override of OnInitializeRequested may lead here more than once; the guard keeps
        // SdkInitialized to a single raise.
        if (IsInitialized) return;
        // Set before the event, so a listener can load ads or create a banner straight from its
        // handler instead of having the call ignored.
        IsInitialized = true;
        Raise(SdkInitialized, "SdkInitialized");
    }

    /// <summary>
    /// Not repeated for late subscribers, who have to check IsInitialized themselves.
    /// </summary>
    public event Action? SdkInitialized;

    /// <summary>
    /// The parameters are copied, so the caller can reuse its dictionary without changing the
    /// recorded call; null is recorded as an empty dictionary.
    /// </summary>
    public virtual void TrackEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Record(new AdSdkCall(nameof(TrackEvent), Key: name, Value: new Dictionary<string, string>(parameters ?? new Dictionary<string, string>())));

    public virtual void ShowMediationDebugger() => Record(new AdSdkCall(nameof(ShowMediationDebugger)));

    // ------------------------------------------------------------ extra parameters

    void SetUnitExtra(AdFormatKind format, string method, string adUnitId, string key, string? value)
    {
        if (string.IsNullOrEmpty(key)) return;
        // Changes the stored set only. A load that has already begun keeps the merged copy it was
        // given, and the new value goes out with the next one.
        var unit = Get(format, adUnitId);
        if (value == null) unit.Extra.Remove(key);
        else unit.Extra[key] = value;
        Record(new AdSdkCall(method, format, adUnitId, key, value));
    }

    /// <summary>
    /// Same rules as SetUnitExtra, but the values are objects kept by reference and are not merged
    /// with the SDK-wide parameters.
    /// </summary>
    void SetUnitLocalExtra(AdFormatKind format, string method, string adUnitId, string key, object? value)
    {
        if (string.IsNullOrEmpty(key)) return;
        var unit = Get(format, adUnitId);
        if (value == null) unit.LocalExtra.Remove(key);
        else unit.LocalExtra[key] = value;
        Record(new AdSdkCall(method, format, adUnitId, key, value));
    }

    public void SetInterstitialExtraParameter(string adUnitId, string key, string? value) =>
        SetUnitExtra(AdFormatKind.Interstitial, nameof(SetInterstitialExtraParameter), adUnitId, key, value);

    public void SetRewardedExtraParameter(string adUnitId, string key, string? value) =>
        SetUnitExtra(AdFormatKind.Rewarded, nameof(SetRewardedExtraParameter), adUnitId, key, value);

    public void SetBannerExtraParameter(string adUnitId, string key, string? value) =>
        SetUnitExtra(AdFormatKind.Banner, nameof(SetBannerExtraParameter), adUnitId, key, value);

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetUnitLocalExtra(AdFormatKind.Interstitial, nameof(SetInterstitialLocalExtraParameter), adUnitId, key, value);

    public void SetRewardedLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetUnitLocalExtra(AdFormatKind.Rewarded, nameof(SetRewardedLocalExtraParameter), adUnitId, key, value);

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) =>
        SetUnitLocalExtra(AdFormatKind.Banner, nameof(SetBannerLocalExtraParameter), adUnitId, key, value);

    /// <summary>The extra parameters a load of the unit goes out with: SDK-wide ones, overridden by the unit's.</summary>
    public IReadOnlyDictionary<string, string> ExtraParametersFor(AdFormatKind format, string adUnitId)
    {
        // Starts from the SDK-wide entries so the unit's can overwrite them: a=1, b=2 with the
        // unit's b=3, c=4 gives a=1, b=3, c=4.
        var merged = new Dictionary<string, string>(_sdkExtra, StringComparer.Ordinal);
        foreach (var (k, v) in Get(format, adUnitId).Extra) merged[k] = v;
        return merged;
    }

    // ------------------------------------------------------------ loads

    public void LoadInterstitial(string adUnitId) => Load(AdFormatKind.Interstitial, nameof(LoadInterstitial), adUnitId);
    public void LoadRewarded(string adUnitId) => Load(AdFormatKind.Rewarded, nameof(LoadRewarded), adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormatKind.Interstitial, adUnitId);
    public bool IsRewardedReady(string adUnitId) => IsReady(AdFormatKind.Rewarded, adUnitId);

    /// <summary>
    /// Looks the unit up without Get, so polling an unknown id creates no state. It is also false
    /// while this unit's own ad is on screen, even if the next one has been loaded.
    /// </summary>
    bool IsReady(AdFormatKind format, string adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && _units.TryGetValue((format, adUnitId), out var u) && u.ReadyAd != null && u.ShowingAd == null;

    void Load(AdFormatKind format, string method, string adUnitId)
    {
        var unit = Get(format, adUnitId);
        // Recorded before the checks below, so ignored loads appear as well. The local parameters
        // are copied to hold the values of this moment.
        Record(new AdSdkCall(method, format, adUnitId,
            ExtraParameters: ExtraParametersFor(format, adUnitId),
            LocalExtraParameters: new Dictionary<string, object?>(unit.LocalExtra)));
        if (!IsInitialized)
        {
            log.Warning($"{method} '{adUnitId}' before the SDK was initialised; ignored");
            return;
        }
        // The second caller gets no callback of its own; the running load's outcome answers both.
        if (unit.Loading)
        {
            log.Debug($"{method} '{adUnitId}': a load is already running");
            return;
        }
        // While the unit's own ad is on screen this does not apply, so the next ad can be loaded
        // during the show.
        if (unit.ReadyAd != null && unit.ShowingAd == null)
        {
            // An ad that is already loaded is reported again rather than loaded twice.
            var ready = unit.ReadyAd;
            // Queued rather than raised here, so the listener is not called from inside the load
            // call.
            Schedule(0, () => RaiseLoaded(unit, ready));
            return;
        }
        StartLoad(unit);
    }

    void StartLoad(Unit unit)
    {
        // Loading and the generation are set before BeginLoad, so a subclass may call FinishLoad
        // from within it, even with no delay.
        unit.Loading = true;
        long generation = ++unit.LoadGeneration;
        BeginLoad(unit, ExtraParametersFor(unit.Format, unit.Id), generation);
    }

    /// <summary>Decides how the load ends and calls <see cref="FinishLoad"/> for it (now or later).</summary>
    protected abstract void BeginLoad(Unit unit, IReadOnlyDictionary<string, string> extraParameters, long generation);

    /// <summary>Ends a load with its outcome on the frame loop after the delay. A stale load (the banner destroyed meanwhile) is dropped.</summary>
    protected void FinishLoad(Unit unit, long generation, AdLoadOutcome outcome, double delay) =>
        Schedule(delay, () =>
        {
            // Written inside the queued work, directly before CompleteLoad reads it, so loads that
            // overlap do not read each other's figure. It is the requested delay, not a measured
            // time.
            unit.LoadLatency = Math.Max(0, delay);
            CompleteLoad(unit, generation, outcome);
        });

    void CompleteLoad(Unit unit, long generation, AdLoadOutcome outcome)
    {
        // Drops stale and repeated outcomes. Creating a banner makes the generation 1 and its load
        // makes it 2; destroying it makes it 3, so an outcome carrying 2 is ignored. The Loading
        // test stops a second outcome for the same load.
        if (generation != unit.LoadGeneration || !unit.Loading) return;
        // Cleared before any event, so a listener can start the next load from its loaded or
        // failed handler.
        unit.Loading = false;
        if (!outcome.Filled)
        {
            // A subclass may report a failure without details; listeners still receive a non-null
            // error.
            var error = outcome.Error ?? new AdErrorInfo(AdErrorCodes.Unspecified, "Unspecified error", 0, "", "");
            switch (unit.Format)
            {
                case AdFormatKind.Interstitial: Raise(InterstitialLoadFailed, unit.Id, error, "InterstitialLoadFailed"); break;
                case AdFormatKind.Rewarded: Raise(RewardedLoadFailed, unit.Id, error, "RewardedLoadFailed"); break;
                default: Raise(BannerLoadFailed, unit.Id, error, "BannerLoadFailed"); break;
            }
            return;
        }
        // Seconds to whole milliseconds: 0.25 becomes 250.
        var latency = (long)Math.Round(unit.LoadLatency * 1000);
        // Only a banner knows its placement at load time. Full-screen ads get an empty one here,
        // and Show fills it in.
        var info = new AdInfo(unit.Id, AdInfo.FormatText(unit.Format), outcome.NetworkName, outcome.NetworkPlacement,
            unit.Format == AdFormatKind.Banner ? unit.Placement ?? "" : "", outcome.CreativeId, outcome.Revenue,
            outcome.RevenuePrecision, latency);
        if (unit.Format == AdFormatKind.Banner) unit.BannerAd = info;
        else unit.ReadyAd = info;
        // Raised after the ad is stored, so a handler that asks whether the ad is ready gets true,
        // and one that shows it at once succeeds.
        RaiseLoaded(unit, info);
    }

    void RaiseLoaded(Unit unit, AdInfo info)
    {
        switch (unit.Format)
        {
            case AdFormatKind.Interstitial: Raise(InterstitialLoaded, unit.Id, info, "InterstitialLoaded"); break;
            case AdFormatKind.Rewarded: Raise(RewardedLoaded, unit.Id, info, "RewardedLoaded"); break;
            default:
                Raise(BannerLoaded, unit.Id, info, "BannerLoaded");
                // Covers a banner that was made visible before its ad arrived; when the ad comes
                // first, ShowBanner reports the impression.
                if (unit.BannerVisible) BannerImpression(unit);
                BannerChanged(unit);
                break;
        }
    }

    // ------------------------------------------------------------ full-screen shows

    public void ShowInterstitial(string adUnitId, string? placement = null) =>
        Show(AdFormatKind.Interstitial, nameof(ShowInterstitial), adUnitId, placement);

    public void ShowRewarded(string adUnitId, string? placement = null) =>
        Show(AdFormatKind.Rewarded, nameof(ShowRewarded), adUnitId, placement);

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public AdInfo? ShowingAd => _units.Values.FirstOrDefault(u => u.ShowingAd != null)?.ShowingAd;

    void Show(AdFormatKind format, string method, string adUnitId, string? placement)
    {
        var unit = Get(format, adUnitId);
        Record(new AdSdkCall(method, format, adUnitId, Value: placement));
        // Stands in when there is no ad to describe: only the id, format and requested placement
        // are filled, and the revenue is 0.
        var emptyInfo = new AdInfo(adUnitId ?? "", AdInfo.FormatText(format), "", "", placement ?? "", "", 0, "", 0);
        // Looks at all units, since two full-screen ads of different formats must not overlap
        // either. It comes before the ready test, so this error wins when both apply.
        if (_units.Values.Any(u => u.ShowingAd != null))
        {
            Schedule(0, () => RaiseDisplayFailed(unit, new AdErrorInfo(AdErrorCodes.FullscreenAdAlreadyShowing,
                "Another full-screen ad is showing", 0, "", ""), emptyInfo));
            return;
        }
        if (unit.ReadyAd == null)
        {
            Schedule(0, () => RaiseDisplayFailed(unit, new AdErrorInfo(AdErrorCodes.FullscreenAdNotReady,
                "The ad is not ready", 0, "", ""), emptyInfo));
            return;
        }
        // Makes a copy carrying the placement, so the callbacks of this show report where it was
        // asked for.
        var ad = unit.ReadyAd with { Placement = placement ?? "" };
        // The ad is used up before it plays, so a failed display also needs a new load.
        unit.ReadyAd = null;
        // Must be set before BeginShow, because Displayed, DisplayFailed and Close do nothing
        // without it and a subclass may call them immediately.
        unit.ShowingAd = ad;
        BeginShow(unit, ad);
    }

    /// <summary>Plays the ad: calls <see cref="Displayed"/> or <see cref="DisplayFailed"/>, later <see cref="Close"/>.</summary>
    protected abstract void BeginShow(Unit unit, AdInfo ad);

    /// <summary>The ad is on screen: the displayed callback, and its revenue from the worker thread.</summary>
    protected void Displayed(Unit unit)
    {
        var ad = unit.ShowingAd;
        if (ad == null) return;
        if (unit.Format == AdFormatKind.Interstitial)
        {
            Raise(InterstitialDisplayed, unit.Id, ad, "InterstitialDisplayed");
            // The displayed event runs on the calling thread, while revenue goes through
            // RunOnWorker, so listeners may not rely on the order in which the two finish.
            RaiseOnWorker(InterstitialRevenuePaid, unit.Id, ad, "InterstitialRevenuePaid");
        }
        else
        {
            Raise(RewardedDisplayed, unit.Id, ad, "RewardedDisplayed");
            RaiseOnWorker(RewardedRevenuePaid, unit.Id, ad, "RewardedRevenuePaid");
        }
    }

    /// <summary>The ad could not be shown; it is used up.</summary>
    protected void DisplayFailed(Unit unit, AdErrorInfo error)
    {
        var ad = unit.ShowingAd;
        if (ad == null) return;
        // Cleared before the callback, so a listener can show another ad from it without being
        // told that one is already showing.
        unit.ShowingAd = null;
        RaiseDisplayFailed(unit, error, ad);
    }

    void RaiseDisplayFailed(Unit unit, AdErrorInfo error, AdInfo ad)
    {
        if (unit.Format == AdFormatKind.Interstitial) Raise(InterstitialDisplayFailed, unit.Id, error, ad, "InterstitialDisplayFailed");
        else Raise(RewardedDisplayFailed, unit.Id, error, ad, "RewardedDisplayFailed");
    }

    protected void Clicked(Unit unit)
    {
        // A banner never uses ShowingAd, so its click is reported from BannerAd and is dropped
        // when no ad has loaded.
        if (unit.Format == AdFormatKind.Banner)
        {
            if (unit.BannerAd != null) Raise(BannerClicked, unit.Id, unit.BannerAd, "BannerClicked");
            return;
        }
        var ad = unit.ShowingAd;
        if (ad == null) return;
        if (unit.Format == AdFormatKind.Interstitial) Raise(InterstitialClicked, unit.Id, ad, "InterstitialClicked");
        else Raise(RewardedClicked, unit.Id, ad, "RewardedClicked");
    }

    /// <summary>The player closed the ad; a rewarded ad that was watched to the end grants its reward first.</summary>
    protected void Close(Unit unit, AdReward? reward)
    {
        var ad = unit.ShowingAd;
        // A second Close for the same show finds nothing here, so the hidden event is not
        // repeated.
        if (ad == null) return;
        unit.ShowingAd = null;
        if (unit.Format == AdFormatKind.Interstitial)
        {
            Raise(InterstitialHidden, unit.Id, ad, "InterstitialHidden");
            return;
        }
        // A null reward means none was earned and only the hidden event follows. The reward
        // argument has no effect for interstitials.
        if (reward != null) Raise(RewardedReceivedReward, unit.Id, reward, ad, "RewardedReceivedReward");
        Raise(RewardedHidden, unit.Id, ad, "RewardedHidden");
    }

    // ------------------------------------------------------------ banner

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = Get(AdFormatKind.Banner, adUnitId);
        Record(new AdSdkCall(nameof(CreateBanner), AdFormatKind.Banner, adUnitId, Value: position));
        if (!IsInitialized)
        {
            log.Warning($"CreateBanner '{adUnitId}' before the SDK was initialised; ignored");
            return;
        }
        unit.Position = position;
        unit.BannerCreated = true;
        // A new banner starts hidden, also when it replaces a visible one; ShowBanner has to be
        // called after creation.
        unit.BannerVisible = false;
        unit.BannerAd = null;
        unit.Loading = false;
        // Makes a load still running for the previous banner stale, and marks the load queued
        // below as belonging to this creation.
        long generation = ++unit.LoadGeneration;
        // The banner starts loading in a later frame, so the placement and extra parameters set right after creation go with it.
        Schedule(0, () =>
        {
            // Skips the load when the banner was destroyed or created again in the meantime. Two
            // creations in a row give generations 1 and 2; the first queued work sees 2 and stops,
            // so only the second loads.
            if (!unit.BannerCreated || unit.LoadGeneration != generation) return;
            Record(new AdSdkCall(LoadBannerCall, AdFormatKind.Banner, unit.Id,
                ExtraParameters: ExtraParametersFor(AdFormatKind.Banner, unit.Id),
                LocalExtraParameters: new Dictionary<string, object?>(unit.LocalExtra)));
            StartLoad(unit);
        });
        BannerChanged(unit);
    }

    /// <summary>The call-log name of a banner's load, which follows its creation.</summary>
    public const string LoadBannerCall = "LoadBanner";

    public void SetBannerPlacement(string adUnitId, string? placement)
    {
        // Takes effect when a load completes; an ad already loaded keeps the placement it was
        // given.
        Get(AdFormatKind.Banner, adUnitId).Placement = placement;
        Record(new AdSdkCall(nameof(SetBannerPlacement), AdFormatKind.Banner, adUnitId, Value: placement));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        var unit = Get(AdFormatKind.Banner, adUnitId);
        unit.Background = color;
        Record(new AdSdkCall(nameof(SetBannerBackgroundColor), AdFormatKind.Banner, adUnitId, Value: color));
        BannerChanged(unit);
    }

    public void ShowBanner(string adUnitId)
    {
        var unit = Get(AdFormatKind.Banner, adUnitId);
        Record(new AdSdkCall(nameof(ShowBanner), AdFormatKind.Banner, adUnitId));
        // Showing before creation is ignored, and showing a visible banner again must not report
        // another impression.
        if (!unit.BannerCreated || unit.BannerVisible) return;
        unit.BannerVisible = true;
        if (unit.BannerAd != null) BannerImpression(unit);
        BannerChanged(unit);
    }

    public void HideBanner(string adUnitId)
    {
        var unit = Get(AdFormatKind.Banner, adUnitId);
        Record(new AdSdkCall(nameof(HideBanner), AdFormatKind.Banner, adUnitId));
        // The ad is kept, so a later ShowBanner has it at once and reports an impression again.
        unit.BannerVisible = false;
        BannerChanged(unit);
    }

    public void DestroyBanner(string adUnitId)
    {
        var unit = Get(AdFormatKind.Banner, adUnitId);
        Record(new AdSdkCall(nameof(DestroyBanner), AdFormatKind.Banner, adUnitId));
        unit.BannerCreated = false;
        unit.BannerVisible = false;
        unit.BannerAd = null;
        unit.Loading = false;
        // Stales a load in progress as well as one still queued by CreateBanner. The unit stays,
        // so its placement, background and extra parameters apply to the next creation.
        unit.LoadGeneration++;
        BannerChanged(unit);
    }

    /// <summary>
    /// A width of 728 or more gives 90 and anything narrower gives 50, including the default of -1.
    /// </summary>
    public virtual float GetAdaptiveBannerHeight(float widthDp = -1f) => widthDp >= 728f ? 90f : 50f;

    /// <summary>Whether the unit's banner exists, is shown and has an ad.</summary>
    public bool IsBannerShowing(string adUnitId) =>
        _units.TryGetValue((AdFormatKind.Banner, adUnitId), out var u) && u.BannerCreated && u.BannerVisible && u.BannerAd != null;

    public bool IsBannerCreated(string adUnitId) =>
        _units.TryGetValue((AdFormatKind.Banner, adUnitId), out var u) && u.BannerCreated;

    /// <summary>
    /// Null both for an unknown unit and for one whose colour was never set.
    /// </summary>
    public Color? BannerBackground(string adUnitId) =>
        _units.TryGetValue((AdFormatKind.Banner, adUnitId), out var u) ? u.Background : null;

    void BannerImpression(Unit unit)
    {
        if (unit.BannerAd != null) RaiseOnWorker(BannerRevenuePaid, unit.Id, unit.BannerAd, "BannerRevenuePaid");
    }

    protected void BannerResized(Unit unit, bool expanded)
    {
        if (unit.BannerAd == null) return;
        if (expanded) Raise(BannerExpanded, unit.Id, unit.BannerAd, "BannerExpanded");
        else Raise(BannerCollapsed, unit.Id, unit.BannerAd, "BannerCollapsed");
    }

    /// <summary>The banner's state changed (the desktop redraws its strip).</summary>
    protected virtual void BannerChanged(Unit unit) { }

    // ------------------------------------------------------------ events

    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    /// <summary>
    /// The AdInfo describes the real ad when playing it failed, but has empty network fields when
    /// the show was refused beforehand.
    /// </summary>
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    /// <summary>
    /// Arrives through RunOnWorker, by default on a thread-pool thread, as do the other revenue
    /// events; handlers must not assume they are on the frame loop.
    /// </summary>
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdErrorInfo>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? RewardedHidden;
    /// <summary>
    /// Raised before RewardedHidden, so a listener already knows about the reward when the ad
    /// closes.
    /// </summary>
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, AdInfo>? BannerExpanded;
    public event Action<string, AdInfo>? BannerCollapsed;
    public event Action<string, AdInfo>? BannerRevenuePaid;

    /// <summary>Runs the work on a worker thread (the revenue callbacks). The fake waits for it to finish.</summary>
    protected virtual void RunOnWorker(Action work) => ThreadPool.QueueUserWorkItem(_ => work());

    void RaiseOnWorker(Action<string, AdInfo>? handlers, string id, AdInfo info, string name)
    {
        // The handler list is fixed at this moment: a listener that unsubscribes before the worker
        // runs is still called, and one added later is not.
        if (handlers == null) return;
        RunOnWorker(() => Raise(handlers, id, info, name));
    }

    static void Raise(Action? handlers, string name) => Each(handlers, h => ((Action)h)(), name);

    /// <summary>
    /// Each works on plain delegates so one loop can serve every event shape; the cast back is
    /// valid because the list holds only handlers of this event's type.
    /// </summary>
    static void Raise<T>(Action<string, T>? handlers, string id, T arg, string name) =>
        Each(handlers, h => ((Action<string, T>)h)(id, arg), name);

    static void Raise<T1, T2>(Action<string, T1, T2>? handlers, string id, T1 a, T2 b, string name) =>
        Each(handlers, h => ((Action<string, T1, T2>)h)(id, a, b), name);

    // One failing listener must not keep the others from hearing the callback.
    static void Each(Delegate? handlers, Action<Delegate> call, string name)
    {
        if (handlers == null) return;
        // Handlers are called one by one, since invoking the combined delegate would stop at the
        // first exception. If the second of three throws, one error is logged and the third still
        // runs.
        foreach (var h in handlers.GetInvocationList())
        {
            try { call(h); }
            catch (Exception e) { log.Error($"{name} listener failed", e); }
        }
    }

    /// <summary>
    /// Gives "1.5" in every culture, never "1,5", so the text does not depend on the player's
    /// regional settings.
    /// </summary>
    protected static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);
}
