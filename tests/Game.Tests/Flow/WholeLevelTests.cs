using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Sdk;
using Knockforge.TestKit;

namespace Knockforge.Game.Tests.Flow;

/// <summary>The game scene as shipped: the first level of the database played from the tap to the next level.</summary>
public sealed class WholeLevelTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public WholeLevelTests()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Knockforge.Game.Level.Templates.LevelTemplates.Register(_host.Rt);
        _host.Rt.Scenes.Register(1, "Game", Scenes.GameScene.Build);
    }

    public void Dispose() => _host.Dispose();

    void RunUntil(Func<bool> condition, float seconds, string what)
    {
        for (float t = 0; t < seconds && !condition(); t += HeadlessHost.Frame) _host.Step();
        Assert.True(condition(), what + " did not happen within " + seconds + " s");
    }

    [Fact]
    public void The_first_level_runs_to_the_finish_bags_then_statistics_prize_claim_and_the_next_level()
    {
        _host.Rt.Scenes.LoadSceneNow(1);
        _host.Step();
        var ui = InGameUI.instance!;
        CurrenciesHandler.GetInstance()!.UpdateCurrency(1, CurrencyTypes.SkipIt, false, false, false);
        Assert.False(ui.IsGameActive);

        ui.StartLevel();
        var player = PlayerBehaviour.Instance!;
        int damageTexts = 0;
        RunUntil(() =>
        {
            damageTexts = Math.Max(damageTexts, _host.Rt.AllObjects().Count(o => o.Name == "Damage text"));
            return ui.levelFinished;
        }, 60f, "the level end");
        // Punches showed their damage as floating texts.
        Assert.True(damageTexts > 0);
        Assert.DoesNotContain(_host.Logs.Warnings, w => w.Contains("floating-text", StringComparison.Ordinal));

        // The runner broke the first bags of the row and stopped at the first one it could not break.
        var bags = _host.Rt.FindAll<PunchingBagBehaviour>().Where(b => b.isEndObj).OrderBy(b => b.Transform.Position.Z).ToList();
        Assert.Equal(51, bags.Count);
        Assert.Equal(1.5f, bags[0].maxHP, 3);
        Assert.True(bags[0].IsDead);
        var stopper = bags.First(b => !b.IsDead);
        Assert.True(player.PlayerPos.Z < stopper.Transform.Position.Z);
        Assert.All(bags.TakeWhile(b => b != stopper), b => Assert.True(b.IsDead));
        Assert.True(_host.Rt.Prefs.HasKey("highScore"));

        RunUntil(() => ui.levelEndStatsContinueButton!.Interactable, 10f, "the statistics continue");
        Assert.Equal(1, SaveLoadManager.GetFakeLevel());
        // The statistics panel is not empty: the stat upgrade cards are shown in it.
        var shownCards = ui.levelEndStats!.GetComponentsInChildren<Zemka.Stats.StatUI>(false);
        Assert.Equal(Knockforge.Game.Flow.Screens.StatCards.Sold.Length, shownCards.Count(c => c.SceneObject.ActiveInHierarchy));
        ui.levelEndStatsContinueButton!.Click();
        RunUntil(() => ui.multiplierArrowEnabled, 10f, "the prize offer");
        _host.Steps(60);
        Assert.True(ui.collect3xSkipItButton!.ActiveSelf);
        ui.ShowRewardedForClaim();
        RunUntil(() => _host.Rt.Scenes.LoadCount == 2, 10f, "the next level");
        _host.Step();

        Assert.NotSame(ui, InGameUI.instance);
        Assert.Equal(0, CurrenciesHandler.GetInstance()!.GetAmount(CurrencyTypes.SkipIt));
        Assert.Equal((1, 1), (SaveLoadManager.GetFakeLevel(), SaveLoadManager.GetLastPlayedSceneIndex()));
        Assert.Equal("Level 1", InGameUI.instance!.levelText!.Content);
        Assert.Contains(_host.Logs.Lines(), l => l.Contains("Event: level_completed, Level: 1", StringComparison.Ordinal));
        Assert.Contains(_host.Logs.Lines(), l => l.Contains("Event: skip_it_used_for_claimX3, Level: 1", StringComparison.Ordinal));
    }
}
