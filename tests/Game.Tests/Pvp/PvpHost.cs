using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;
using Knockforge.Game.Scenes;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>
/// A headless game for the PVP mode: build scene 3 as the game registers it, a stand-in game scene
/// (1) that only counts its builds, and a board scene (5): the level flow with a board-only
/// controller, its board and the prize popup, as the game scene holds them. The SDK's event log
/// is on, so sent events can be read back.
/// </summary>
sealed class PvpHost : HeadlessHost
{
    public const int BoardScene = 5;

    public int GameSceneBuilds;
    /// <summary>The board scene's level flow.</summary>
    public FlowScene Flow { get; private set; } = null!;

    public PvpHost() : base() { }

    protected override void OnProcessStarted()
    {
        RemoteConfig.GetInstance().variables.Clear();
        Haptics.Current = new FakeHaptics();
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        AdServices.Mediation = new FakeAdMediationSdk();
        Game.Level.Templates.LevelTemplates.Register(Rt);
        PvpTemplates.Register(Rt);
        PlayerTemplate.Register(Rt);
        Rt.Scenes.Register(1, "Game", rt => { rt.MakeCurrent(); GameSceneBuilds++; });
        Rt.Scenes.Register(PVPScene.Index, "PVP", PVPScene.Build);
        Rt.Scenes.Register(BoardScene, "Board", rt =>
        {
            rt.MakeCurrent();
            new SceneObject(rt, "AdManager").AddComponent<Knockforge.Game.Ads.AdManager>();
            Flow = FlowScreens.Build(rt);
            OfferScreens.Build(rt, Flow.Controller);
            var board = new SceneObject(rt, "PVPHandler").AddComponent(new PVPHandler { spawnBoost = false, doesStartWithPVPCover = false });
            var menu = MenuScreens.Build(rt, null, Knockforge.Engine.Rendering.Color.Black);
            PvpScreens.Menu(rt, board, menu.LeagueBoard, menu.EnterButton);
            Menu = menu;
            new SceneObject(rt, "SceneLoader").AddComponent(new SceneLoader { levelDB = new LevelDB(), levelPVPDB = LevelContent.PVP, createScene = false });
        });
    }

    /// <summary>The board scene's menu.</summary>
    public MenuScene? Menu { get; private set; }

    public Dictionary<string, string?> Remote => RemoteConfig.GetInstance().variables;

    public PVPHandler Pvp => PVPHandler.Instance ?? throw new InvalidOperationException("no PVP controller");

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Load(int scene)
    {
        Rt.Scenes.LoadSceneNow(scene);
        Step();
    }

    /// <summary>The board scene over a saved league and cups (rank 50).</summary>
    public PVPHandler LoadBoard(int league, int cups)
    {
        Save(league, 50, cups);
        Load(BoardScene);
        return Pvp;
    }

    /// <summary>Saved rank, cups and league before the controller reads them.</summary>
    public static void Save(int league, int rank, int cups)
    {
        SaveLoadManager.SetPVPLeague(league);
        SaveLoadManager.SetPVPRank(rank);
        Runtime.Current!.Prefs.SetInt("PVPCup", cups);
    }

    public static (int league, int rank, int cups) Saved() => (SaveLoadManager.GetPVPLeague(), SaveLoadManager.GetPVPRank(), SaveLoadManager.GetPVPCup());

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds = 30f, string what = "the condition", float dt = Frame)
    {
        for (float t = 0; t < seconds; t += dt)
        {
            if (condition()) return;
            Step(dt);
        }
        Assert.True(condition(), what + " did not come within " + seconds + " s");
    }

    /// <summary>Closes the prize popup whenever it waits for its close, until the board's sequences end.</summary>
    public void FinishBoard(float seconds = 30f)
    {
        StepUntil(() =>
        {
            CollectPrize();
            return !Pvp.IsBusy;
        }, seconds, "the board's sequences", 0.05f);
    }

    /// <summary>Presses the prize popup's collect button when the popup is open.</summary>
    public static void CollectPrize()
    {
        if (PrizeHandler.instance is not { isBusy: true } popup) return;
        var collect = popup.SceneObject.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == "Collect");
        if (collect != null && collect.SceneObject.ActiveInHierarchy) collect.Click();
    }

    /// <summary>The names of the analytics events sent so far, in order.</summary>
    public List<string> Events()
    {
        const string Prefix = "<EVENT> Event: ";
        return Logs.Lines().Where(l => l.StartsWith(Prefix, StringComparison.Ordinal)).Select(l => l[Prefix.Length..].Split(", ")[0]).ToList();
    }
}
