using System.Globalization;
using System.Text.RegularExpressions;
using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Flow;
using Knockforge.Game.LiveOps;
using Knockforge.Game.LiveOps.Content;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;
using Norvik.WonderWheel;
using StudioVantor.TimeSystem;

namespace Knockforge.Game.Tests.LiveOps;

/// <summary>
/// A game process as the game wires it for the live-ops rewards: the SDK core (ready, offline),
/// the server clock answering with a chosen date, the game scene as shipped with the rewards
/// added on every load, the ad controller, and a scriptable mediation SDK behind the mediation
/// manager. The SDK's logging is on, so the events sent are read back from the log.
/// </summary>
sealed class LiveOpsHost : HeadlessHost
{
    public const string MainRewarded = "4f239696aecae91f";

    /// <summary>What the server clock answers (UTC).</summary>
    public DateTime ServerNow { get; set; } = new(2030, 3, 10, 23, 30, 0, DateTimeKind.Utc);

    public FakeHaptics Haptic { get; private set; } = null!;
    public FakeAdMediationSdk Ads { get; private set; } = null!;
    public ObrixCore Core { get; private set; } = null!;

    public LiveOpsHost(bool storage = false) : base(null, storage) { }

    protected override void OnProcessStarted()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Haptic = new FakeHaptics();
        Haptics.Current = Haptic;
        Haptics.Enabled = true;
        Ads = new FakeAdMediationSdk();
        Ads.AttachTo(Rt);
        AdServices.Mediation = Ads;
        AdServices.PreBid = new FakePreBidSdk();
        PhoneServices.Attribution = new FakeAttributionService();
        PhoneServices.AnalyticsAndCrashes = new FakeAnalyticsCrashService();
        PhoneServices.SocialNetwork = new FakeSocialNetworkService();
        PhoneServices.Consent = new FakeConsentService();
        RuleCountdown.TimerFactory = _ => new NoTimer();
        VantorTime.DeviceUtcNow = () => ServerNow;

        Knockforge.Game.Level.Templates.LevelTemplates.Register(Rt);
        Scenes.BuildList.Register(Rt);
        Rt.Scenes.Register(0, "Core", r => new SceneObject(r, "ObrixCore").AddComponent<ObrixCore>());
        LiveOpsScenes.Register(Rt);
        Rt.Scenes.LoadSceneNow(0);
        Core = ObrixCore.Instance ?? throw new InvalidOperationException("no SDK core");
        Core.userId = "user-1";
        Core.openResponse = new OpenResponse();
        Core.sdkIsReady = true;
        VantorTime.Create(Rt);
    }

    sealed class NoTimer : IDisposable
    {
        public void Dispose() { }
    }

    public Dictionary<string, string?> Remote => RemoteConfig.GetInstance().variables;

    public void Set(string key, object value) => Remote[key] = Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>Switches the wheel on (from level 0) with the given record members.</summary>
    public void WheelOn(int dailyLimit = 10, string extra = "")
    {
        Set("wonder_wheel_config_v2", "{\"IsActive\":true,\"DailySpinLimit\":" + dailyLimit.ToString(CultureInfo.InvariantCulture) + extra + "}");
        Set("wonder_wheel_start_level", 0);
    }

    /// <summary>Loads the game scene and runs frames until the server clock has answered and the rewards have started.</summary>
    public void LoadGame()
    {
        Rt.Scenes.LoadSceneNow(Scenes.BuildList.Game);
        Steps(6);
    }

    public DailyLoginRewardManager? Daily => DailyLoginRewardManager.Instance;
    public WonderWheelManager Wheel => Rt.FindFirst<WonderWheelManager>() ?? throw new InvalidOperationException("no wheel");
    public WonderWheelHelper WheelHost => Rt.FindFirst<WonderWheelHelper>(includeInactive: true) ?? throw new InvalidOperationException("no wheel host");
    public CurrenciesHandler Wallet => CurrenciesHandler.GetInstance() ?? throw new InvalidOperationException("no wallet");
    public long Coins => Wallet.GetAmount(CurrencyTypes.Coins);

    /// <summary>The mediation manager started with a rewarded ad ready.</summary>
    public VTAdvertisementManager RewardedReady()
    {
        var m = VTAdvertisementManager.Instance;
        m.Init(new AdInitConfig { loadInterstitial = false });
        Assert.True(Rt.StepUntil(() => m._isMediationInitialized, 0.05f, 100), "mediation did not initialise");
        for (int i = 0; i < 22; i++) Step(0.05f);
        Ads.QueueFill(MainRewarded, 0.02);
        Step();
        Assert.True(m.isRewardedVideoAvailable, "no rewarded ad became ready");
        return m;
    }

    /// <summary>Runs game frames for the seconds.</summary>
    public void Run(float seconds, float dt = Frame)
    {
        int n = (int)MathF.Ceiling(seconds / dt);
        for (int i = 0; i < n; i++) Step(dt);
    }

    static readonly Regex EventLine = new(@"^<EVENT> Event: (?<name>.+?), Level: (?<level>-?\d+), Parameters: (?<p>.*)$", RegexOptions.Singleline);

    /// <summary>The analytics events with this name: (level, parameters text), oldest first.</summary>
    public List<(int Level, string Parameters)> Events(string name) =>
        Logs.Entries.Select(e => EventLine.Match(e.Message)).Where(m => m.Success && m.Groups["name"].Value == name)
            .Select(m => (int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture), m.Groups["p"].Value)).ToList();
}
