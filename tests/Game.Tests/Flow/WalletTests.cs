using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.TestKit;

namespace Knockforge.Game.Tests.Flow;

public sealed class WalletTests : IDisposable
{
    readonly FlowHost _host = new();

    public WalletTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    CurrenciesHandler Wallet => _host.Wallet;

    [Theory]
    [InlineData(7L, 1.5f, true, 10L)]
    [InlineData(7L, 1.5f, false, 7L)]
    [InlineData(-5L, 2f, true, -5L)]           // spending is never multiplied
    [InlineData(16_777_217L, 1f, true, 16_777_217L)] // exact above 2^24
    [InlineData(16_777_217L, 2f, true, 33_554_434L)]
    [InlineData(0L, 3f, true, 0L)]
    public void Credits_follow_the_income_multiplier_and_spending_never_does(long amount, float multiplier, bool income, long change)
    {
        _host.Hold(CurrencyTypes.Coins, 100);
        Wallet.SetCurrencyMultiplier(CurrencyTypes.Coins, multiplier);
        Wallet.UpdateCurrency(amount, CurrencyTypes.Coins, false, false, income);
        Assert.Equal(100 + change, _host.Coins);
        Assert.Equal(100 + change, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
    }

    [Fact]
    public void Amounts_may_go_negative_and_stay_within_64_bits()
    {
        Wallet.UpdateCurrency(-30, CurrencyTypes.Coins, false, false, true);
        Assert.Equal(-30, _host.Coins);
        _host.Hold(CurrencyTypes.Coins, 0);
        _host.Hold(CurrencyTypes.Coins, long.MaxValue - 1);
        Wallet.UpdateCurrency(10, CurrencyTypes.Coins, false, false, true);
        Assert.Equal(long.MaxValue, _host.Coins);
    }

    [Fact]
    public void A_start_update_paints_the_label_and_raises_the_events_but_saves_nothing()
    {
        int changed = 0, kindChanged = 0;
        Wallet.OnCurrencyChanged += () => changed++;
        Wallet.AddCurrencyOnChangedAction(CurrencyTypes.Coins, () => kindChanged++);
        Wallet.UpdateCurrency(2500, CurrencyTypes.Coins, true, false, true);
        Assert.Equal("2.5K", _host.Scene.CoinsLabel.Content.Replace(',', '.'));
        Assert.Equal(0, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Equal((1, 1), (changed, kindChanged));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_currency_and_the_later_ones_still_hear_the_change()
    {
        int before = 0, after = 0, any = 0;
        Wallet.AddCurrencyOnChangedAction(CurrencyTypes.Coins, () => before++);
        Wallet.AddCurrencyOnChangedAction(CurrencyTypes.Coins, () => throw new InvalidOperationException("boom"));
        Wallet.AddCurrencyOnChangedAction(CurrencyTypes.Coins, () => after++);
        Wallet.OnCurrencyChanged += () => throw new InvalidOperationException("boom");
        Wallet.OnCurrencyChanged += () => any++;
        using var log = new LogCapture();
        Wallet.UpdateCurrency(5, CurrencyTypes.Coins, false, false, true);
        Assert.Equal((1, 1, 1), (before, after, any));
        Assert.Equal(1, log.Count("Coins.OnChanged listener failed", LogLevel.Error));
        Assert.Equal(1, log.Count("OnCurrencyChanged listener failed", LogLevel.Error));
    }

    [Theory]
    [InlineData(9.9f, 9L, true)]
    [InlineData(10f, 9L, false)]
    [InlineData(-1f, -1L, true)]
    [InlineData(float.NaN, 100L, false)]
    public void CanBuy_compares_the_held_amount_with_the_price_truncated(float price, long held, bool can)
    {
        _host.Hold(CurrencyTypes.Coins, held);
        Assert.Equal(can, Wallet.CanBuy(price, CurrencyTypes.Coins));
    }

    /// <summary>The shares the flights credit, in landing order, once they have all landed.</summary>
    List<long> Landings(Action spawn)
    {
        var shares = new List<long>();
        long last = _host.Coins;
        Wallet.OnCurrencyChanged += () =>
        {
            shares.Add(_host.Coins - last);
            last = _host.Coins;
        };
        spawn();
        Assert.True(Wallet.FlightsUnderway > 0);
        _host.StepUntil(() => Wallet.FlightsUnderway == 0, 10f, "the flights");
        return shares;
    }

    [Theory]
    [InlineData(12L, new long[] { 2, 2, 2, 2, 2, 2 })]
    [InlineData(13L, new long[] { 2, 2, 2, 2, 2, 3 })]
    [InlineData(3L, new long[] { 0, 0, 0, 0, 0, 3 })]
    public void An_icon_flight_is_six_icons_the_last_carrying_the_rest(long amount, long[] shares)
    {
        var landed = Landings(() => Wallet.Spawn2DCurrency(amount, CurrencyTypes.Coins, new Vector3(100, 100, 0), true, false));
        Assert.Equal(shares.OrderBy(s => s), landed.OrderBy(s => s));
        Assert.Equal(amount, _host.Coins);
    }

    [Theory]
    [InlineData(25L, 20, 6L)]
    [InlineData(5L, 5, 1L)]
    public void A_coin_burst_throws_at_most_20_coins_the_last_carrying_the_remainder(long amount, int coins, long largest)
    {
        var landed = Landings(() => Wallet.Spawn3DCurrency(amount, CurrencyTypes.Coins, new Vector3(0, 1, 5), false));
        Assert.Equal(coins, landed.Count);
        Assert.Equal(largest, landed.Max());
        Assert.Equal(amount, _host.Coins);
    }

    [Fact]
    public void Fake_flights_and_bursts_credit_nothing_and_a_burst_below_1_throws_nothing()
    {
        Wallet.Spawn2DCurrency(50, CurrencyTypes.Coins, Vector3.Zero, false, true);
        Wallet.Spawn3DCurrency(50, CurrencyTypes.Coins, Vector3.Zero, true);
        Wallet.Spawn3DCurrency(0, CurrencyTypes.Coins, Vector3.Zero, false);
        Assert.Equal(6 + 20, Wallet.FlightsUnderway);
        _host.StepUntil(() => Wallet.FlightsUnderway == 0, 10f);
        Assert.Equal(0, _host.Coins);
    }

    [Fact]
    public void Flights_still_under_way_when_the_scene_unloads_credit_their_coins()
    {
        Wallet.SetCurrencyMultiplier(CurrencyTypes.Coins, 2f);
        Wallet.Spawn2DCurrency(12, CurrencyTypes.Coins, Vector3.Zero, true, false);
        _host.Step();
        Assert.Equal(6, Wallet.FlightsUnderway);
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        Assert.Equal(24, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Equal(24, _host.Coins);
    }

    [Fact]
    public void The_flights_run_on_real_time_so_a_paused_game_still_gets_its_coins()
    {
        _host.Ui.StopGame();
        var landed = Landings(() => Wallet.Spawn2DCurrency(6, CurrencyTypes.Coins, Vector3.Zero, true, false));
        Assert.Equal(6, landed.Sum());
    }

    [Fact]
    public void A_picked_up_coin_credits_once_with_the_multiplier_and_goes()
    {
        Wallet.SetCurrencyMultiplier(CurrencyTypes.Coins, 1.5f);
        var obj = _host.Rt.Templates.Instantiate(Knockforge.Game.Flow.Screens.FlowTemplates.CollectibleCoin)!;
        var coin = obj.GetComponent<Currency3D>()!;
        coin.Value = 10.9f;
        _host.Step();
        coin.GetTaken();
        coin.GetTaken();
        _host.Step();
        Assert.Equal(15, _host.Coins);
        Assert.False(obj.IsAlive);
    }

    // ------------------------------------------------------------------ skip-its

    [Fact]
    public void A_skip_it_is_spent_once_with_its_event_and_none_without_a_token()
    {
        SaveLoadManager.SetFakeLevel(6);
        var skipIts = SkipItHandler.Instance;
        Assert.False(skipIts.CanUse);
        skipIts.Use("claimX3");
        Assert.Equal(0, _host.SkipIts);

        _host.Hold(CurrencyTypes.SkipIt, 1);
        Assert.True(skipIts.CheckCanUse());
        skipIts.Use("claimX3");
        Assert.Equal(0, _host.SkipIts);
        Assert.Equal(["skip_it_used_for_claimX3@6"], _host.Events().Where(e => e.StartsWith("skip", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_label_counts_tokens_or_says_infinit_while_an_infinite_pack_is_owned()
    {
        _host.Hold(CurrencyTypes.SkipIt, 4);
        Assert.Equal("x4", _host.Scene.SkipItLabel.Content);
        SaveLoadManager.SetIAPItem("noadspack2_renew_knockforge");
        _host.Hold(CurrencyTypes.SkipIt, 0);
        Assert.Equal("Infinit", _host.Scene.SkipItLabel.Content);
        Assert.False(SkipItHandler.Instance.CanUse);
    }

    [Fact]
    public void Skip_it_listeners_hear_the_wallet_of_every_later_scene()
    {
        int heard = 0;
        SkipItHandler.Instance.AddListener(() => heard++);
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        _host.Step();
        heard = 0;
        _host.Hold(CurrencyTypes.SkipIt, 3);
        Assert.Equal(1, heard);
        SkipItHandler.Instance.Use("offerButton");
        Assert.Equal(2, heard);
    }
}
