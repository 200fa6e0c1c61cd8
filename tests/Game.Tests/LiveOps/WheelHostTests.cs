/*
 * Plays the wheel through the shipped scene, from button taps to the wallet, the save and the
 * analytics log. Start sets the config, the clock and the random picks before it loads the scene,
 * so that the game's host finds them when it starts the wheel; SpinOnce then takes one spin to its
 * end. In test mode a spin starts on the tap itself, without an ad being played out. The pinned
 * pick makes each spin worth 10 coins, which the sums rely on.
 */
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

/// <summary>The wheel as the game hosts it: the menu host credits the wins, the ad adapter buys spins through the ad controller.</summary>
public sealed class WheelHostTests : IDisposable
{
    /// <summary>
    /// Saved coins are read back below, in one case after a restart, so this host is built with
    /// storage.
    /// </summary>
    readonly LiveOpsHost _host = new(storage: true);

    public void Dispose() => _host.Dispose();

    /// <summary>The wheel switched on in test mode, its game host started, segment 3 (10 coins) pinned.</summary>
    void Start(int limit = 10, bool adReady = true)
    {
        _host.WheelOn(limit);
        _host.Set("IsTestActive", "true");
        WonderWheelManager.LocalNow = () => new DateTime(2030, 3, 10, 12, 0, 0);
        // The default weights run up to 0.06 of the total after segment 2 and to 0.08 after
        // segment 3, so 0.07 picks segment 3; index 1 takes the second of its stop angles.
        WonderWheelManager.RandomValue = () => 0.07f;
        WonderWheelManager.RandomIndex = _ => 1;
        _host.LoadGame();
        if (adReady) _host.RewardedReady();
        _host.Run(0.4f);
        Assert.True(_host.Wheel.IsInitialized);
        Assert.True(_host.WheelHost.SceneObject.ActiveSelf);
    }

    /// <summary>Taps the menu button, then the spin button; runs until the spin is over.</summary>
    void SpinOnce()
    {
        var wheel = _host.Wheel;
        if (!wheel.IsMainPanelOpened) wheel._mainButton!.OnButtonClicked();
        wheel._spinButton!.Click();
        Assert.True(wheel.IsSpinning, "the spin did not start");
        _host.Run(5f, 0.05f);
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void The_menu_button_opens_the_wheel_and_test_mode_pays_a_spin_only_while_mediation_has_an_ad()
    {
        Start(adReady: false);
        var wheel = _host.Wheel;
        Assert.True(wheel._mainButton!.SceneObject.ActiveSelf);
        wheel._mainButton.OnButtonClicked();
        Assert.True(wheel._mainPanel!.ActiveSelf);
        Assert.Single(_host.Events("wonder_wheel_main_button_tapped"));
        Assert.Equal(1, _host.Haptic.Count(Knockforge.Platform.HapticKind.LightImpact));

        wheel._spinButton!.Click();
        // Without a loaded ad even test mode refuses, and it does so quietly: neither the
        // completed nor the not-ready event is sent.
        Assert.False(wheel.IsSpinning);
        Assert.Empty(_host.Events("rw_wonder_wheel_completed"));
        Assert.Empty(_host.Events("rewarded_not_ready_wonder_wheel"));

        _host.RewardedReady();
        long coins = _host.Coins;
        wheel._spinButton.Click();
        // No frame runs between the tap and this check, so the spin is granted within the click.
        Assert.True(wheel.IsSpinning);
        Assert.Single(_host.Events("rw_wonder_wheel_completed"));
        Assert.Single(_host.Events("wonder_wheel_spin_button_tapped"));
        _host.Run(5f, 0.05f);
        Assert.Equal(coins + 10, _host.Coins);
        Assert.Equal("" + (coins + 10), _host.WheelHost.m_CurrencyText!.Content);
    }

    /// <summary>
    /// remaining_limit holds the spins used so far, so the third spin of 10 reports 3; with limit
    /// 0, which means unlimited, the member is left out.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "reward_amount: 10, daily_limit: 10, remaining_limit: 3")]
    [InlineData(0, 2, "reward_amount: 10, daily_limit: 0")]
    public void The_claim_event_carries_the_limit_and_the_spins_used_today_at_the_displayed_level(int limit, int spins, string parameters)
    {
        // The two levels differ so that the event shows which one it took: the fake 4 and not 77.
        SaveLoadManager.SetFakeLevel(4);
        SaveLoadManager.SetLevel(77);
        Start(limit);
        long coins = _host.Coins;
        for (int i = 0; i < spins; i++) SpinOnce();

        var claims = _host.Events("wonder_wheel_reward_claimed");
        Assert.Equal(spins, claims.Count);
        Assert.Equal(parameters, claims[^1].Parameters);
        Assert.All(claims, c => Assert.Equal(4, c.Level));
        Assert.Equal(coins + 10 * spins, _host.Coins);
        Assert.Equal(coins + 10 * spins, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
    }

    [Theory]
    [InlineData(false, 0.05f)]  // before the pick
    [InlineData(false, 2f)]     // mid-turn
    [InlineData(true, 0.05f)]
    [InlineData(true, 2f)]
    public void A_paid_spin_is_credited_once_when_the_scene_goes_before_its_claim(bool quit, float after)
    {
        Start();
        long coins = _host.Coins;
        _host.Wheel._mainButton!.OnButtonClicked();
        _host.Wheel._spinButton!.Click();
        _host.Run(after);

        if (quit) _host.Restart();
        else
        {
            _host.Rt.Scenes.LoadScene(Scenes.BuildList.Game);
            _host.Step();
        }

        // The turn never reached its claim, yet the win is already saved: a paid spin is credited
        // when its scene or process goes.
        Assert.Equal(coins + 10, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        if (quit) return;
        // Longer than a whole spin, this run would bring out a second credit from a step that
        // outlived the old scene.
        _host.Run(6f, 0.05f);
        Assert.Equal(coins + 10, _host.Coins);
        Assert.Single(_host.Events("wonder_wheel_reward_claimed"));
    }

    [Fact]
    public void With_no_wallet_left_the_win_goes_to_the_saved_coins()
    {
        Start();
        var wallet = _host.Wallet;
        // This brings the coins to 5 below the largest long, so the win of 25 would overflow if it
        // were simply added.
        wallet.UpdateCurrency(long.MaxValue - 5 - wallet.GetAmount(CurrencyTypes.Coins), CurrencyTypes.Coins, false, false, false);
        _host.Rt.DestroyNow(wallet.SceneObject);
        Assert.Null(CurrenciesHandler.GetInstance());

        _host.WheelHost.TrackWonderWheelSpinPointClaimed(25);

        // Saturated, as the wallet's own sums are.
        Assert.Equal(long.MaxValue, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Single(_host.Events("wonder_wheel_reward_claimed"));
    }

    [Fact]
    public void The_wheel_stays_hidden_below_its_start_level_and_when_off()
    {
        _host.WheelOn();
        _host.Set("wonder_wheel_start_level", 3);
        SaveLoadManager.SetFakeLevel(2);
        _host.LoadGame();
        _host.Run(0.4f);
        // At level 2 of the required 3 the wheel is not started at all, rather than started and
        // then hidden.
        Assert.False(_host.Wheel.IsInitialized);
        Assert.False(_host.Wheel._mainButton!.SceneObject.ActiveSelf);
        Assert.False(_host.WheelHost.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_introduction_shows_once_per_installation_and_lets_go_into_the_wheel()
    {
        Start();
        var intro = _host.Wheel._startPanel!;
        Assert.True(intro.SceneObject.ActiveSelf);
        Assert.Single(_host.Events("wonder_wheel_popup_shown"));
        intro._letsGoButton!.Click();
        Assert.False(intro.SceneObject.ActiveSelf);
        Assert.True(_host.Wheel._mainPanel!.ActiveSelf);
        Assert.Single(_host.Events("wonder_wheel_popup_continue"));

        _host.Rt.Scenes.LoadScene(Scenes.BuildList.Game);
        _host.Step();
        _host.Run(0.4f);
        Assert.True(_host.Wheel.IsInitialized);
        Assert.False(_host.Wheel._startPanel!.SceneObject.ActiveSelf);
        // The log spans both loads, so a single event means that the second load did not show the
        // introduction.
        Assert.Single(_host.Events("wonder_wheel_popup_shown"));
    }
}
