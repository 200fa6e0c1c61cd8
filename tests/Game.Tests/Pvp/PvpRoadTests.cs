using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Scenes;
using Knockforge.Game.Tests.EndToEnd;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>
/// The whole PVP road in the shipped game, headless and offline with no ad ever filling: from the
/// menu's PVP tab into the arena, the race and the ring fight, the board's continue, the level
/// end, the outfit popup and the prize's claim, back to the game scene with the next level; the
/// saves are what the match left, and the menu enters a match again.
/// </summary>
public sealed class PvpRoadTests : IDisposable
{
    readonly GameHost _host = new(new Dictionary<string, string> { [Platform.Ads.DesktopAdMediationSdk.FillRateSetting] = "0" });

    public void Dispose() => _host.Dispose();

    const int DisplayedLevel = 5, LevelIndex = 5;

    int Saved(string key) => _host.Rt.Prefs.GetInt(key, -1);

    bool GameSceneUp() =>
        _host.Rt.Scenes.ActiveIndex == 1 && SceneLoader.Instance is { IsAlive: true, isPVP: false } && InGameUI.instance is { IsAlive: true, levelStarted: false }
        && PlayerBehaviour.Instance is { IsAlive: true } && PVPHandler.Instance is { IsAlive: true, finishLine: null };

    /// <summary>The PVP tab, then FIGHT!, as a player taps them; returns once the arena's intro has run out.</summary>
    PVPHandler EnterArena()
    {
        _host.CloseOffers();
        _host.Tap(_host.Button("PVP tab"));
        _host.Steps(60);
        _host.Tap(_host.Button("Enter"));
        _host.StepUntil(() => SceneLoader.Instance is { IsAlive: true, isPVP: true } && PVPHandler.Instance is { IsAlive: true, finishLine: not null }, 10f, "the arena");
        var pvp = PVPHandler.Instance!;
        _host.StepUntil(() => pvp.pvpCover is { ActiveSelf: true }, 2f, "the intro");
        _host.StepUntil(() => pvp.pvpCover is { ActiveSelf: false }, 15f, "the end of the intro");
        return pvp;
    }

    [Theory]
    // result, saved league / rank / cups (rank -1: a first visit), claim -> league, rank, cups after the match
    [InlineData("win", 0, -1, 0, "skip-it", 0, 100, 50)]
    [InlineData("loss", 0, 50, 100, "no thanks", 0, 65, 85)]
    [InlineData("draw", 1, 40, 200, "ad in test mode", 1, 100, 200)]
    [InlineData("win", 0, 10, 140, "no thanks", 1, 110, 190)]
    public void A_match_from_the_menu_back_to_the_game_scene_saves_its_result_and_the_next_fight(
        string result, int league, int rank, int cups, string claim, int leagueAfter, int rankAfter, int cupsAfter)
    {
        var prefs = _host.Rt.Prefs;
        prefs.SetInt("fakeLevel", DisplayedLevel);
        prefs.SetInt("lastPlayedSceneIndex", LevelIndex);
        prefs.SetInt("PVPLeague", league);
        if (rank >= 0) prefs.SetInt("PVPRank", rank);
        if (rank >= 0) prefs.SetInt("PVPCup", cups);
        if (claim == "skip-it") prefs.SetString("Currency_SkipIt", "1");
        _host.Launch();
        if (result == "draw") RemoteConfig.GetInstance().variables["PVPDuration"] = "3";
        if (claim == "ad in test mode") RemoteConfig.GetInstance().variables["IsTestActive"] = "true";

        var pvp = EnterArena();
        Assert.Equal(0, _host.Rt.Prefs.GetInt("lastPlayedPVPSceneIndex", 0));
        _host.TapToStart();
        // The race itself is another test's: both fighters start just short of the finish line.
        float z = pvp.finishLine!.Position.Z - 4f;
        _host.Player.Transform.Position = _host.Player.Transform.Position with { Z = z };
        pvp.enemy!.Transform.Position = pvp.enemy.Transform.Position with { Z = z };
        _host.StepUntil(() => pvp.hps!.ActiveSelf, 20f, "the bell");

        if (result == "win") pvp.enemy.enemy!.TakeDamage(1e6f, Vector3.Zero);
        if (result == "loss") _host.Player.TakeDamage(1e6f, Vector3.Zero);
        _host.StepUntil(() => pvp.result.HasValue, 10f, "the result");
        Assert.Equal(result == "win" ? 1 : result == "loss" ? -1 : 0, pvp.result);

        // The board: cups and rank move, then its continue.
        _host.StepUntil(() => pvp.leaderboardContinueButton!.ActiveInHierarchy, 20f, "the board's continue");
        Assert.False(_host.Ui.levelFinished);
        if (leagueAfter > league)
        {
            // The promotion's banner, then its reward popup, which the player collects.
            _host.StepUntil(() => PrizeHandler.instance is { isBusy: true }, 10f, "the promotion reward");
            PvpHost.CollectPrize();
            _host.StepUntil(() => !pvp.IsBusy, 10f, "the league change");
            Assert.Equal(1, Saved("LeagueRewardTaken" + leagueAfter));
        }
        _host.Tap(_host.Button("Continue"));

        // The level end: the statistics, the complete panel, the outfit popup, the prize.
        _host.StepUntil(() => _host.Ui.levelFinished, 5f, "the level end");
        _host.StepUntil(() => _host.Find("Continue") is { IsInteractable: true }, 20f, "the statistics panel");
        Assert.Equal(1, Saved("lastPlayedPVPSceneIndex"));
        // The statistics panel shows the stat upgrade cards, as after a normal level.
        var cards = _host.Ui.levelEndStats!.GetComponentsInChildren<Zemka.Stats.StatUI>(false);
        Assert.Equal(Knockforge.Game.Flow.Screens.StatCards.Sold.Length, cards.Count(c => c.SceneObject.ActiveInHierarchy));
        _host.Tap(_host.Button("Continue"));
        _host.StepUntil(() => _host.Ui.multiplierArrowEnabled, 20f, "the prize");
        _host.Steps(90);
        _host.CloseOffers();

        long coins = _host.Coins, prize = _host.Ui.levelEndPrizeMoney;
        switch (claim)
        {
            case "skip-it":
                _host.Tap(_host.Button("Claim by skip-it"));
                Assert.Equal(0, _host.Wallet.GetAmount(CurrencyTypes.SkipIt));
                break;
            case "ad in test mode":
                _host.Tap(_host.Button("Claim by ad"));
                break;
            default:
                _host.Tap(_host.Button("Claim by ad"));
                _host.Steps(30);
                Assert.Contains(_host.Logs.Lines(), l => l.Contains("rewarded_not_ready_claimX3", StringComparison.Ordinal));
                _host.StepUntil(() => _host.Find("No thanks") is { IsInteractable: true }, 10f, "No thanks");
                _host.Tap(_host.Button("No thanks"));
                break;
        }
        long paid = claim == "no thanks" ? 0 : _host.Ui.levelEndPrizeMoney;
        Assert.True(claim == "no thanks" || paid >= prize, "the claim paid " + paid + " for a prize of " + prize);

        // Back in the game scene, on the same normal level, with the next PVP fight ahead.
        _host.StepUntil(GameSceneUp, 20f, "the game scene");
        _host.Steps(3);
        Assert.Equal((DisplayedLevel, LevelIndex, 1), (Saved("fakeLevel"), Saved("lastPlayedSceneIndex"), Saved("lastPlayedPVPSceneIndex")));
        Assert.Equal((leagueAfter, rankAfter, cupsAfter), (Saved("PVPLeague"), Saved("PVPRank"), Saved("PVPCup")));
        Assert.Equal(coins + paid, _host.Coins);
        Assert.Equal(LevelContent.Normal.levels[LevelIndex].levelLength, _host.Rt.FindFirst<GroundSetter>()!.finish!.Transform.Position.Z);
        Assert.Equal((cupsAfter, rankAfter), (PVPHandler.Instance!.playerCup, PVPHandler.Instance.playerRank));
        Assert.True(_host.Logs.Errors.Count == 0, string.Join("\n", _host.Logs.Errors));

        // A second entry from the menu is a match again, the next fight's.
        var again = EnterArena();
        Assert.NotSame(pvp, again);
        Assert.Null(_host.Rt.FindFirst<OfflineResultSceneHandler>());
        Assert.NotNull(again.enemy);
        Assert.Equal(1, SceneLoader.Instance!.PVPLevelIndex);
        Assert.Equal((cupsAfter, rankAfter), (again.playerCup, again.playerRank));
        // Before the tap: no shop button without a store here, and the boosts keep clear of the tap-to-start hint.
        Assert.Null(_host.Find("Shop"));
        var hint = _host.Rt.FindAll<Engine.UI.Text>().First(t => t.Content == "TAP TO START" && t.SceneObject.ActiveInHierarchy);
        var boosts = again.rewardsHolder!.Transform.Parent!.SceneObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(boosts.YMax <= hint.Transform.Parent!.SceneObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.YMin, "the boosts cover the tap-to-start hint");
    }
}
