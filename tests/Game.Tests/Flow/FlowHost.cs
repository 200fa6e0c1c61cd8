using Knockforge.Engine;
using Knockforge.Game.Ads;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;
using Knockforge.TestKit;
using LevelRecord = Knockforge.Game.Level.Level;

namespace Knockforge.Game.Tests.Flow;

/// <summary>
/// A headless game scene with the level flow as the game builds it (HUD, panels, wallet, stats,
/// floating texts), a scene loader over a database of empty levels and the ad controller. The
/// SDK's event log is on, so the events the flow sends can be read back from the log.
/// </summary>
sealed class FlowHost : HeadlessHost
{
    public const int GameScene = 1;

    public FakeHaptics Haptic { get; private set; } = null!;
    public FlowScene Scene { get; private set; } = null!;

    /// <summary>Levels of the normal database (empty levels: nothing to place).</summary>
    public int LevelCount { get; set; } = 30;

    /// <summary>Runs on every build of the game scene, after the flow is built.</summary>
    public Action<Runtime>? ExtraScene { get; set; }

    public FlowHost(IReadOnlyDictionary<string, string>? settings = null) : base(settings) { }

    protected override void OnProcessStarted()
    {
        RemoteConfig.GetInstance().variables.Clear();
        Haptic = new FakeHaptics();
        Haptics.Current = Haptic;
        Haptics.Enabled = true;
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        // The ad controller starts the mediation manager: a scripted SDK keeps every ad away unless a test loads one.
        AdServices.Mediation = new FakeAdMediationSdk();
        Rt.Scenes.Register(GameScene, "Game", Build);
        Rt.Scenes.Register(3, "PVP", _ => { });
    }

    void Build(Runtime rt)
    {
        rt.MakeCurrent();
        new SceneObject(rt, "AdManager").AddComponent<AdManager>();
        Scene = FlowScreens.Build(rt);
        var db = new LevelDB();
        for (int i = 0; i < LevelCount; i++) db.levels.Add(new LevelRecord { levelLength = 100 });
        new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader { levelDB = db, levelPVPDB = new LevelDB() });
        ExtraScene?.Invoke(rt);
    }

    public Dictionary<string, string?> Remote => RemoteConfig.GetInstance().variables;

    public InGameUI Ui => Scene.Controller;
    public CurrenciesHandler Wallet => Scene.Wallet;

    /// <summary>Loads the game scene and runs its first frame (the start steps).</summary>
    public FlowHost Start()
    {
        Rt.Scenes.LoadSceneNow(GameScene);
        Step();
        return this;
    }

    public long Coins => Wallet.GetAmount(CurrencyTypes.Coins);
    public long SkipIts => Wallet.GetAmount(CurrencyTypes.SkipIt);

    /// <summary>Sets an amount held (saved), without the income multiplier.</summary>
    public void Hold(CurrencyTypes kind, long amount) =>
        Wallet.UpdateCurrency(amount - Wallet.GetAmount(kind), kind, false, false, false);

    /// <summary>The names and levels of the analytics events sent so far ("name@level"), in order.</summary>
    public List<string> Events()
    {
        const string Prefix = "<EVENT> Event: ";
        var list = new List<string>();
        foreach (var line in Logs.Lines())
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var parts = line[Prefix.Length..].Split(", ");
            list.Add(parts[0] + "@" + parts[1]["Level: ".Length..]);
        }
        return list;
    }

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds = 20f, string what = "the condition")
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), what + " did not come within " + seconds + " s");
    }

    /// <summary>Taps to start, then runs the level end up to the statistics panel waiting for its continue.</summary>
    public void FinishLevel()
    {
        Scene.TapToStart.Click();
        Ui.StartRoutine(Ui.LevelComplete(false));
        StepUntil(() => Scene.StatsContinue.Interactable, what: "the statistics panel's continue");
    }

    /// <summary>Continues past the statistics panel and waits until the prize has counted up.</summary>
    public void ToPrize()
    {
        Scene.StatsContinue.Click();
        StepUntil(() => Ui.multiplierArrowEnabled, what: "the prize offer");
        Steps(90);
    }

    /// <summary>Puts the arrow over a local x and claims at once (the claim reads the arrow before it moves again).</summary>
    public void ClaimAt(float arrowX)
    {
        Ui.multiplierArrow!.AnchoredPosition = new System.Numerics.Vector2(arrowX, Ui.multiplierArrow.AnchoredPosition.Y);
        Ui.ShowRewardedForClaim();
    }
}
