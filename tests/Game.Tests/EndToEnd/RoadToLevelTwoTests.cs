using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.EndToEnd;

/// <summary>
/// The game from launch, offline and with no ad ever filling: the loader opens the game scene,
/// which builds the first shipped level; a player taps, steers by drags through it, claims the
/// prize with the skip-it picked up on the way, and the next scene builds the second level; there
/// the rewarded claim finds no ad, "No thanks" goes on, and the third level builds. Progress is
/// in the saves at every step, and a restart goes on from them.
/// </summary>
public sealed class RoadToLevelTwoTests : IDisposable
{
    readonly GameHost _host = new(new Dictionary<string, string> { [Platform.Ads.DesktopAdMediationSdk.FillRateSetting] = "0" });

    public void Dispose() => _host.Dispose();

    int Saved(string key) => _host.Rt.Prefs.GetInt(key, -1);

    /// <summary>Coins held in the frame before the level-end statistics came up and in that frame: the prize is worked out in it.</summary>
    long _heldBefore, _heldAtLevelEnd;

    /// <summary>Taps to start (closing what pops up first), then plays to the level end.</summary>
    long PlayLevel()
    {
        _host.TapToStart();
        var bot = new SteeringBot(_host);
        for (float t = 0; !_host.Ui.levelFinished; t += HeadlessHost.Frame)
        {
            Assert.True(t < 120f, "the run did not end within two minutes");
            bot.Step();
        }
        bot.Release();
        for (float t = 0; !_host.Ui.levelEndStats!.ActiveSelf; t += HeadlessHost.Frame)
        {
            Assert.True(t < 5f, "no statistics after the level end");
            _heldBefore = _host.Coins;
            _host.Step();
        }
        _heldAtLevelEnd = _host.Coins;
        _host.StepUntil(() => _host.Find("Continue") is { IsInteractable: true }, 20f, "the statistics panel");
        _host.Tap(_host.Button("Continue"));
        _host.StepUntil(() => _host.Ui.multiplierArrowEnabled, 20f, "the prize");
        _host.Steps(90);
        _host.CloseOffers();
        return _host.Coins;
    }

    void WaitForLevel(int index)
    {
        _host.StepUntil(() => SceneLoader.Instance is { } loader && loader.IsAlive && !_host.Ui.levelStarted && _host.Ui.SceneObject.IsAlive
                              && Saved("lastPlayedSceneIndex") == index && _host.Rt.FindAll<BlockBehaviour>().Count > 0, 20f, "level index " + index);
        _host.Steps(3);
    }

    [Fact]
    public void Launch_to_the_third_level_offline_claiming_by_a_picked_up_skip_it_then_going_on_without_an_ad()
    {
        _host.Launch();
        Assert.Equal(1, _host.Rt.Scenes.ActiveIndex);
        Assert.True(_host.Logs.Lines().Any(l => l.Contains("starting offline", StringComparison.Ordinal)), "the SDK did not start offline");
        // Level 0 from the shipped database: its blocks stand where its entries put them.
        var first = LevelContent.Normal.levels[0];
        Assert.Equal(first.serializedObjects.Count(e => e.StartsWith("\"" + Game.Level.Templates.BlockTemplates.Plank, StringComparison.Ordinal)),
            _host.Rt.FindAll<BlockBehaviour>().Count);

        long earned = PlayLevel();
        Assert.True(earned > 0, "no coins in the run");
        Assert.Equal(1, _host.Wallet.GetAmount(CurrencyTypes.SkipIt));
        // The last finish balls' coins may still be flying to the counter then: they are the run's, not the prize's.
        Assert.InRange(_host.Ui.levelEndPrizeMoney, _heldBefore, _heldAtLevelEnd);
        Assert.True(earned >= _heldAtLevelEnd);
        _host.Tap(_host.Button("Claim by skip-it"));
        long paid = _host.Ui.levelEndPrizeMoney;
        Assert.True(paid >= _heldBefore, "the claim paid " + paid + " for a prize of at least " + _heldBefore);

        WaitForLevel(1);
        Assert.Equal((1, 1), (Saved("fakeLevel"), Saved("lastPlayedSceneIndex")));
        Assert.Equal(earned + paid, _host.Coins);
        Assert.Equal(earned + paid, long.Parse(_host.Rt.Prefs.GetString("Currency_Coins", "0")));
        Assert.Equal(0, _host.Wallet.GetAmount(CurrencyTypes.SkipIt));
        Assert.Equal(LevelContent.Normal.levels[1].levelLength, _host.Rt.FindFirst<GroundSetter>()!.finish!.Transform.Position.Z);

        long before = _host.Coins;
        long second = PlayLevel() - before;
        _host.Tap(_host.Button("Claim by ad"));
        _host.Steps(30);
        Assert.Contains(_host.Logs.Lines(), l => l.Contains("rewarded_not_ready_claimX3", StringComparison.Ordinal));
        Assert.Equal(before + second, _host.Coins);
        _host.StepUntil(() => _host.Find("No thanks") is { IsInteractable: true }, 10f, "No thanks");
        _host.Tap(_host.Button("No thanks"));

        WaitForLevel(2);
        Assert.Equal((2, 2), (Saved("fakeLevel"), Saved("lastPlayedSceneIndex")));
        Assert.Equal(before + second, _host.Coins);
        // Steering well through the first two levels pays for an upgrade.
        int cheapest = Zemka.Stats.StatsHandler.GetInstance()!.stats.Min(u => u.price);
        Assert.True(_host.Coins >= cheapest, _host.Coins + " coins after two levels; the cheapest upgrade costs " + cheapest);

        // A new process goes on where the saves left off.
        _host.Restart();
        _host.Launch();
        Assert.Equal(2, Saved("lastPlayedSceneIndex"));
        Assert.Equal(before + second, _host.Coins);
        Assert.Equal(LevelContent.Normal.levels[2].levelLength, _host.Rt.FindFirst<GroundSetter>()!.finish!.Transform.Position.Z);
    }
}
