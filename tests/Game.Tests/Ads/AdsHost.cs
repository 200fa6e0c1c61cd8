using System.Globalization;
using System.Text.RegularExpressions;
using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Tests.Ads;

/// <summary>
/// A headless process with the SDK core, the scriptable ad SDKs and the phone-service fakes in
/// place, the SDK's logging on (ad events and analytics events are read back from the log), the
/// manager's wall clock tied to the manual clock, and the rule countdowns ticked by hand.
/// </summary>
sealed class AdsHost : HeadlessHost
{
    public static readonly DateTime Epoch = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public FakeAdMediationSdk Sdk { get; private set; } = null!;
    public FakePreBidSdk PreBid { get; private set; } = null!;
    public FakeAttributionService Attribution { get; private set; } = null!;
    public FakeAnalyticsCrashService Analytics { get; private set; } = null!;
    public FakeSocialNetworkService Social { get; private set; } = null!;
    public ObrixCore Core { get; private set; } = null!;
    public List<Action> Ticks { get; } = new();

    public AdsHost(IReadOnlyDictionary<string, string>? settings = null) : base(settings, storage: true) { }

    protected override void OnProcessStarted()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Sdk = new FakeAdMediationSdk();
        Sdk.AttachTo(Rt);
        AdServices.Mediation = Sdk;
        PreBid = new FakePreBidSdk();
        AdServices.PreBid = PreBid;
        Attribution = new FakeAttributionService();
        Analytics = new FakeAnalyticsCrashService();
        Social = new FakeSocialNetworkService();
        PhoneServices.Attribution = Attribution;
        PhoneServices.AnalyticsAndCrashes = Analytics;
        PhoneServices.SocialNetwork = Social;
        PhoneServices.Consent = new FakeConsentService();
        var clock = Clock;
        VTAdvertisementManager.UtcNow = () => Epoch.AddSeconds(clock.Now);
        Ticks.Clear();
        RuleCountdown.TimerFactory = tick =>
        {
            Ticks.Add(tick);
            return new Stop(() => Ticks.Remove(tick));
        };
        Rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
        Rt.Scenes.LoadSceneNow(0);
        Core = ObrixCore.Instance ?? throw new InvalidOperationException("no SDK core");
        Core.userId = "user-1";
        Core.firstInstallTime = Utils.Timestamp;
        Core.openResponse = new OpenResponse();
    }

    sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    public AdConfig AdConfig => Core.openResponse!.ad_config;

    /// <summary>Attaches the platform's adapters to the core, as the start-up hook does.</summary>
    public void AttachAdapters()
    {
        PlatformAdapters.Attach(Core);
        Step();
    }

    public void Remote(string key, object value) =>
        RemoteConfig.GetInstance().variables[key] = Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>The current level as the SDK's level-started call stores it.</summary>
    public void Level(int level)
    {
        MonitoringUtils.GetInstance().SetCurrentLevel(level, "");
        MetaDataUtils.GetInstance().SetInt(MetaDataUtils.CurrentLevelKey, level);
    }

    /// <summary>The manager made and initialised as the game's ad controller does it (no frame has run yet).</summary>
    public VTAdvertisementManager Manager()
    {
        var m = VTAdvertisementManager.Instance;
        m.init(false);
        return m;
    }

    /// <summary>The manager with mediation initialised (first loads not yet requested).</summary>
    public VTAdvertisementManager Initialized()
    {
        var m = Manager();
        Assert.True(Rt.StepUntil(() => m._isMediationInitialized, 0.01f, 100), "mediation did not initialise");
        return m;
    }

    /// <summary>Real (manual) seconds of frames.</summary>
    public void Run(double seconds, float dt = 0.05f)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>Runs frames until the condition holds (at most the given seconds of manual time).</summary>
    public bool Until(Func<bool> condition, double seconds, float dt = 0.05f) =>
        Rt.StepUntil(condition, dt, (int)Math.Ceiling(seconds / dt) + 1);

    // ------------------------------------------------------------ reading back what was sent

    static readonly Regex EventLine = new(@"^<EVENT> Event: (?<name>.+?), Level: (?<level>-?\d+), Parameters: (?<p>.*)$", RegexOptions.Singleline);
    static readonly Regex AdEventLine = new(@"^<AD> Event: (?<type>\S+) JSON: (?<json>.*)$", RegexOptions.Singleline);

    /// <summary>The analytics events sent with this name: (level, parameters text), oldest first.</summary>
    public List<(int Level, string Parameters)> Events(string name) =>
        Logs.Entries.Select(e => EventLine.Match(e.Message)).Where(m => m.Success && m.Groups["name"].Value == name)
            .Select(m => (int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture), m.Groups["p"].Value)).ToList();

    public int CountEvent(string name) => Events(name).Count;

    /// <summary>The ad event records sent with this type, oldest first.</summary>
    public List<JObject> AdEvents(string type) =>
        Logs.Entries.Select(e => AdEventLine.Match(e.Message)).Where(m => m.Success && m.Groups["type"].Value == type)
            .Select(m => JObject.Parse(m.Groups["json"].Value)).ToList();

    public List<string> AdEventJson(string type) =>
        Logs.Entries.Select(e => AdEventLine.Match(e.Message)).Where(m => m.Success && m.Groups["type"].Value == type)
            .Select(m => m.Groups["json"].Value).ToList();

    public int CountLog(string fragment) => Logs.Count(fragment);

    /// <summary>A post-bid chain section with the given slots (null: slot off).</summary>
    public static PostbidAdunitsConfig Chain(PostbidAdunitConfig? a, PostbidAdunitConfig? b = null, PostbidAdunitConfig? c = null,
        bool disableAfterFailCycles = false, bool persist = false, bool failNextCycle = false, bool midMultRetries = false) => new()
    {
        enabled = true,
        disable_unit_after_consecutive_fail_cycles = disableAfterFailCycles,
        persist_dynamic_multiplier = persist,
        fail_apply_next_cycle = failNextCycle,
        mid_mult_retries = midMultRetries,
        adunit_a = a ?? new PostbidAdunitConfig(),
        adunit_b = b ?? new PostbidAdunitConfig(),
        adunit_c = c ?? new PostbidAdunitConfig(),
    };

    public static PostbidAdunitConfig Slot(int order = 0, double multiplier = 1, int maxRetry = 1, int maxFailCycles = 0,
        double min = 0, double max = 0, double stepUp = 0, double stepDown = 0) => new()
    {
        enabled = true,
        order = order,
        multiplier = multiplier,
        max_retry = maxRetry,
        max_consecutive_fail_cycles = maxFailCycles,
        min_multiplier = min,
        max_multiplier = max,
        step_up = stepUp,
        step_down = stepDown,
    };

    // The built-in ids of the chains' slots.
    public const string IA = "2d6e173922800b78", IB = "dca350e4327df5ac", IC = "f6f3e042c803c3e5";
    public const string RA = "2205e71c0dd62060", RB = "4812d70224e20d23", RC = "5d9cce13638e844e";
    public const string MainInterstitial = "319c70feb1505b84", MainRewarded = "4f239696aecae91f", Banner = "571ccd1aa21ede03";
}
