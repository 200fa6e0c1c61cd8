using Knockforge.Engine;

namespace Knockforge.Platform.Ads;

/// <summary>
/// A scriptable ad-mediation SDK for tests. Loads end with the outcomes queued per unit id (in
/// order; a load with nothing queued waits until an outcome is queued, or takes
/// <see cref="DefaultOutcome"/>), after each outcome's latency on the fake's clock. A shown ad
/// displays (or fails as queued) and stays on screen until <see cref="Close"/>; a rewarded ad
/// grants its reward on close unless told otherwise. Every call is kept in <see cref="Calls"/>,
/// loads with the extra parameters in force. Revenue-paid callbacks run on a worker thread that
/// has finished when the frame delivering the display returns.
/// </summary>
public sealed class FakeAdMediationSdk : AdMediationSdkBase
{
    readonly Dictionary<string, Queue<(AdLoadOutcome Outcome, double Latency)>> _loads = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<FakeShow>> _shows = new(StringComparer.Ordinal);
    readonly List<(Unit Unit, long Generation)> _waiting = new();
    readonly List<AdSdkCall> _calls = new();
    Unit? _onScreen;
    FakeShow _onScreenShow = FakeShow.Rewarded;

    /// <summary>The clock loads wait on; null: the attached runtime's real time.</summary>
    public IClock? Clock { get; set; }

    /// <summary>The outcome of a load with nothing queued; null: the load waits for one.</summary>
    public AdLoadOutcome? DefaultOutcome { get; set; }

    /// <summary>When set, <see cref="IAdMediationSdk.InitializeSdk"/> waits for <see cref="FinishInitialization"/>.</summary>
    public bool HoldInitialization { get; set; }

    public List<int> RevenueThreadIds { get; } = new();

    protected override double Now => Clock?.Now ?? base.Now;

    public IReadOnlyList<AdSdkCall> Calls => _calls;

    public IEnumerable<AdSdkCall> CallsOf(string method) => _calls.Where(c => c.Method == method);

    /// <summary>The loads of one unit (any format), oldest first.</summary>
    public IReadOnlyList<AdSdkCall> LoadsOf(string adUnitId) =>
        _calls.Where(c => c.AdUnitId == adUnitId && c.Method is nameof(LoadInterstitial) or nameof(LoadRewarded) or LoadBannerCall).ToList();

    /// <summary>Ad unit ids in the order their loads started (banner loads included).</summary>
    public IReadOnlyList<string> LoadOrder =>
        _calls.Where(c => c.Method is nameof(LoadInterstitial) or nameof(LoadRewarded) or LoadBannerCall).Select(c => c.AdUnitId!).ToList();

    public void ClearCalls() => _calls.Clear();

    protected override void Record(AdSdkCall call) => _calls.Add(call);

    // ------------------------------------------------------------ scripting

    public FakeAdMediationSdk QueueFill(string adUnitId, double revenue, string network = "FakeNetwork", double latency = 0,
        string? creativeId = null) =>
        Queue(adUnitId, AdLoadOutcome.Fill(revenue, network, network + "-placement", creativeId ?? "creative-1"), latency);

    public FakeAdMediationSdk QueueNoFill(string adUnitId, double latency = 0, int mediatedCode = 0) =>
        Queue(adUnitId, AdLoadOutcome.NoFill("No Fill", mediatedCode), latency);

    public FakeAdMediationSdk Queue(string adUnitId, AdLoadOutcome outcome, double latency = 0)
    {
        if (!_loads.TryGetValue(adUnitId, out var queue)) _loads[adUnitId] = queue = new();
        queue.Enqueue((outcome, latency));
        ServeWaiting(adUnitId);
        return this;
    }

    /// <summary>How the next show of the unit goes (default: displayed, a rewarded ad rewarded on close).</summary>
    public FakeAdMediationSdk QueueShow(string adUnitId, FakeShow show)
    {
        if (!_shows.TryGetValue(adUnitId, out var queue)) _shows[adUnitId] = queue = new();
        queue.Enqueue(show);
        return this;
    }

    public FakeAdMediationSdk QueueDisplayFailure(string adUnitId, int code = -1, string message = "Display failed") =>
        QueueShow(adUnitId, FakeShow.Fail(code, message));

    /// <summary>Loads that wait for an outcome to be queued.</summary>
    public IReadOnlyList<string> WaitingLoads => _waiting.Select(w => w.Unit.Id).ToList();

    public bool IsLoading(string adUnitId) => Units.Any(u => u.Id == adUnitId && u.Loading);

    /// <summary>The unit whose full-screen ad is on screen, or null.</summary>
    public string? OnScreenUnit => _onScreen?.ShowingAd != null ? _onScreen.Id : null;

    public void FinishInitialization() => CompleteInitialization();

    /// <summary>The player closes the ad on screen (the reward, when due, comes first).</summary>
    public void Close()
    {
        var unit = _onScreen ?? throw new InvalidOperationException("no ad is on screen");
        _onScreen = null;
        Close(unit, unit.Format == AdFormatKind.Rewarded && _onScreenShow.Rewards ? new AdReward(_onScreenShow.RewardLabel, _onScreenShow.RewardAmount) : null);
    }

    public void Click()
    {
        var unit = _onScreen ?? throw new InvalidOperationException("no ad is on screen");
        Clicked(unit);
    }

    public void ClickBanner(string adUnitId) => Clicked(Get(AdFormatKind.Banner, adUnitId));
    public void ExpandBanner(string adUnitId) => BannerResized(Get(AdFormatKind.Banner, adUnitId), true);
    public void CollapseBanner(string adUnitId) => BannerResized(Get(AdFormatKind.Banner, adUnitId), false);

    // ------------------------------------------------------------ the SDK's side

    protected override void OnInitializeRequested()
    {
        if (!HoldInitialization) base.OnInitializeRequested();
    }

    protected override void BeginLoad(Unit unit, IReadOnlyDictionary<string, string> extraParameters, long generation)
    {
        if (_loads.TryGetValue(unit.Id, out var queue) && queue.Count > 0)
        {
            var (outcome, latency) = queue.Dequeue();
            FinishLoad(unit, generation, outcome, latency);
        }
        else if (DefaultOutcome != null) FinishLoad(unit, generation, DefaultOutcome, 0);
        else _waiting.Add((unit, generation));
    }

    void ServeWaiting(string adUnitId)
    {
        int i = _waiting.FindIndex(w => w.Unit.Id == adUnitId);
        if (i < 0) return;
        var (unit, generation) = _waiting[i];
        _waiting.RemoveAt(i);
        var (outcome, latency) = _loads[adUnitId].Dequeue();
        FinishLoad(unit, generation, outcome, latency);
    }

    protected override void BeginShow(Unit unit, AdInfo ad)
    {
        var show = _shows.TryGetValue(unit.Id, out var queue) && queue.Count > 0 ? queue.Dequeue() : FakeShow.Rewarded;
        Schedule(0, () =>
        {
            if (show.Error != null)
            {
                DisplayFailed(unit, show.Error);
                return;
            }
            _onScreen = unit;
            _onScreenShow = show;
            Displayed(unit);
        });
    }

    protected override void RunOnWorker(Action work)
    {
        // A real thread, joined at once: off the main thread, yet finished before the test goes on.
        var thread = new Thread(() =>
        {
            lock (RevenueThreadIds) RevenueThreadIds.Add(Environment.CurrentManagedThreadId);
            work();
        }) { IsBackground = true, Name = "FakeAdSdk revenue" };
        thread.Start();
        thread.Join();
    }
}

/// <summary>How one show of the fake goes.</summary>
public sealed record FakeShow(bool Rewards, AdErrorInfo? Error, string RewardLabel = "coins", int RewardAmount = 1)
{
    /// <summary>Displayed; a rewarded ad grants its reward on close.</summary>
    public static readonly FakeShow Rewarded = new(true, null);
    /// <summary>Displayed; closed before the reward was earned.</summary>
    public static readonly FakeShow NotRewarded = new(false, null);
    public static FakeShow Fail(int code = -1, string message = "Display failed") =>
        new(false, new AdErrorInfo(code, message, code, message, ""));
}
