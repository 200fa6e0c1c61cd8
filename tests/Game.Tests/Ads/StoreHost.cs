using System.Globalization;
using System.Text.RegularExpressions;
using Knockforge.Engine;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Ads.Store;
using Knockforge.Game.Flow;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Platform.Purchasing;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Ads;

/// <summary>
/// The real game scene (level flow, player, ad controller, store window and store controller) on
/// a headless host with prefs on disk, the scriptable platform store, ad SDK and attribution in
/// place, and the SDK's event log on, so the events sent can be read back.
/// </summary>
sealed class StoreHost : HeadlessHost
{
    public const int GameScene = 1;

    public FakePlatformStore Store { get; private set; } = null!;
    public FakeAdMediationSdk Ads { get; private set; } = null!;
    public FakeAttributionService Attribution { get; private set; } = null!;

    /// <summary>Runs on every build of the game scene, after it is built.</summary>
    public Action<Runtime>? ExtraScene { get; set; }

    public StoreHost(IReadOnlyDictionary<string, string>? settings = null) : base(settings, storage: true) { }

    /// <summary>A launch on a data folder of the test's own (what an earlier launch left on disk).</summary>
    public StoreHost(string dataDir) : base(null, dataDir: dataDir) { }

    protected override void OnProcessStarted()
    {
        RemoteConfig.GetInstance().variables.Clear();
        // No scheduled offer popups over the store unless a test asks for them.
        RemoteConfig.GetInstance().variables["IapOfferLevels"] = "{}";
        RemoteConfig.GetInstance().variables["RewardLevels"] = "{}";
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Store = new FakePlatformStore();
        Store.AttachTo(Rt);
        PhoneServices.Store = Store;
        Ads = new FakeAdMediationSdk();
        Ads.AttachTo(Rt);
        AdServices.Mediation = Ads;
        Attribution = new FakeAttributionService();
        PhoneServices.Attribution = Attribution;
        // The display-rule countdowns would tick on pool threads; here they never tick.
        RuleCountdown.TimerFactory = _ => new NoTimer();
        Rt.Scenes.Register(GameScene, "Game", rt =>
        {
            Scenes.GameScene.Build(rt);
            ExtraScene?.Invoke(rt);
        });
    }

    sealed class NoTimer : IDisposable
    {
        public void Dispose() { }
    }

    public Dictionary<string, string?> Remote => RemoteConfig.GetInstance().variables;

    public IAPHandler Handler => IAPHandler.Instance ?? throw new InvalidOperationException("no store controller");
    public IAPPanel Panel => Handler.panel ?? throw new InvalidOperationException("no store panel");
    public InGameUI Ui => InGameUI.instance ?? throw new InvalidOperationException("no level controller");
    public AdManager Controller => AdManager.instance ?? throw new InvalidOperationException("no ad controller");
    public CurrenciesHandler Wallet => CurrenciesHandler.GetInstance() ?? throw new InvalidOperationException("no wallet");
    public IAPHandler.IAPUnit Unit(string id) => Handler.GetUnitById(id) ?? throw new InvalidOperationException("no unit " + id);

    public long Coins => Wallet.GetAmount(CurrencyTypes.Coins);
    public long SkipIts => Wallet.GetAmount(CurrencyTypes.SkipIt);

    /// <summary>Loads the game scene and runs frames until the store has started and paired its units.</summary>
    public StoreHost Start(bool waitForStore = true)
    {
        Rt.Scenes.LoadSceneNow(GameScene);
        Step();
        if (waitForStore) StepUntil(() => Handler.units.Length > 0 && Handler.units[0].product != null, what: "the store's start");
        return this;
    }

    /// <summary>Runs frames until the condition holds; fails after the given seconds of frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds = 10f, string what = "the condition")
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), what + " did not come within " + seconds + " s");
    }

    /// <summary>Runs a unit's buy action and frames until the store's answer has been handled.</summary>
    public void Buy(string id)
    {
        Unit(id).PurchaseProduct();
        StepUntil(() => !IAPHandler.IsWaitingMarket && Handler.purchaseConcluded, what: "the answer to " + id);
        Step();
    }

    /// <summary>The sale's event token setting of a product.</summary>
    public static KeyValuePair<string, string> Token(string productId, string token) =>
        new(IAPHandler.IAPUnit.AttributionTokenSettingPrefix + productId, token);

    // ------------------------------------------------------------ reading back what was sent

    static readonly Regex EventLine = new(@"^<EVENT> Event: (?<name>.+?), Level: (?<level>-?\d+), Parameters: (?<p>.*)$", RegexOptions.Singleline);

    /// <summary>The analytics events sent so far as "name", or "name (key: value, ...)" with parameters, oldest first.</summary>
    public List<string> Events(string? prefix = null) =>
        Logs.Entries.Select(e => EventLine.Match(e.Message)).Where(m => m.Success)
            .Where(m => prefix == null || m.Groups["name"].Value.StartsWith(prefix, StringComparison.Ordinal))
            .Select(m => m.Groups["name"].Value + (m.Groups["p"].Value is { Length: > 0 } p ? " (" + p + ")" : ""))
            .ToList();

    /// <summary>The displayed levels the events of this name were sent with.</summary>
    public List<int> EventLevels(string name) =>
        Logs.Entries.Select(e => EventLine.Match(e.Message)).Where(m => m.Success && m.Groups["name"].Value == name)
            .Select(m => int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture)).ToList();
}
