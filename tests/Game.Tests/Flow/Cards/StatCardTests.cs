/*
 * Checks the menu's cards that sell stat upgrades: which stats have one, what they show, and the
 * three ways to pay, by coins, skip-its or an ad. StartWith either keeps the shipped stats or
 * swaps in a test's own records before the cards are built, and returns the cards. A press on a
 * card then goes through its stat unit to the wallet, the saved level and price, and the event
 * log, and the tests read all of these. Saved levels, remote settings and the culture are set
 * before StartWith, while coins and skip-its are given after it.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.TestKit;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Flow.Cards;

public sealed class StatCardTests : IDisposable
{
    readonly FlowHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A game scene whose stats service sells the given records on cards (unit i sells record i).</summary>
    StatUI[] StartWith(Action<StatsHandler.StatUnit>? unitSetup, params Stat[] records)
    {
        // The order inside matters: the records and units are replaced first, unitSetup adjusts
        // the units, InitStats takes them in, and only then are the cards built from the result.
        // The callback runs during the host's start, when the scene's stats service already
        // exists.
        _host.ExtraScene = rt =>
        {
            var stats = _host.Scene.Stats;
            if (records.Length > 0)
            {
                stats.statsDB = new StatsDB { stats = records };
                stats.stats = records.Select((r, i) => new StatsHandler.StatUnit { id = i, statType = r.statType, price = 40, offset = 20 }).ToArray();
                foreach (var u in stats.stats) unitSetup?.Invoke(u);
                stats.InitStats();
            }
            var canvas = UIFactory.CreateCanvas("Menu", 10);
            StatCards.Build(canvas.SceneObject, stats);
        };
        _host.Start();
        // Units without a card are left out, so an index into the result matches the unit's index
        // only when the units before it have cards too.
        return _host.Scene.Stats.stats.Where(u => u.statUI != null).Select(u => u.statUI!).ToArray();
    }

    static Stat Rate(int maxLevel = 10) => new("Rate", "Punches", null, maxLevel, 10f, 30f, StatTypes.Rate);

    StatsHandler.StatUnit Unit => _host.Scene.Stats.stats[0];
    /// <summary>
    /// Reads -1 as long as no price has been saved, which tells an untouched price from one saved
    /// at its starting value.
    /// </summary>
    int SavedPrice => _host.Rt.Prefs.GetInt("StatPrice" + "Rate", -1);

    /// <summary>
    /// There is a unit for each stat type, but only four have a card. Year stands for the rest: its
    /// text and purchase updates must cope without a card, and upgrading it still saves level 1.
    /// </summary>
    [Fact]
    public void The_shipped_menu_sells_four_stats_on_cards_and_the_others_skip_card_calls()
    {
        var cards = StartWith(null);
        Assert.Equal(["Rate", "Range", "Power", "Income"], cards.Select(c => c.stat!.name));
        // A card whose next level reads as the current one sells nothing the player can see.
        foreach (var c in cards) Assert.NotEqual(c.from!.Content, c.to!.Content);
        var stats = _host.Scene.Stats;
        Assert.Equal(Enum.GetValues<StatTypes>().Length, stats.stats.Length);
        var year = stats.stats.Single(u => u.statType == StatTypes.Year);
        Assert.Null(year.statUI);
        year.SetText(year.stat);
        year.UpdatePurchaseUI();
        stats.UpgradeStat(StatTypes.Year);
        Assert.Equal(1, SaveLoadManager.GetStat(StatTypes.Year));
    }

    /// <summary>
    /// Uses the real menu layout instead of a bare canvas, because size and overlap depend on where
    /// the cards sit.
    /// </summary>
    [Fact]
    public void In_the_menu_every_cards_description_reads_at_phone_size_and_its_lines_stay_clear_of_the_values()
    {
        _host.ExtraScene = rt => StatCards.Build(MenuScreens.Build(rt, null, Knockforge.Engine.Rendering.Color.White).StatCards, _host.Scene.Stats);
        _host.Start();
        _host.Steps(2);
        var cards = _host.Scene.Stats.stats.Where(u => u.statUI != null).Select(u => u.statUI!).ToList();
        Assert.Equal(4, cards.Count);
        foreach (var card in cards)
        {
            var text = card.descriptionText!;
            var box = text.RectTransform;
            // The box's height on screen over its height in layout units gives the scale, which
            // turns the font size into real pixels. At a scale of 0.5, for example, a font of 20
            // would just reach the limit of 10.
            float pixelsPerUnit = box.ScreenRect.Height / box.SizeDelta.Y;
            Assert.True(text.FontSize * pixelsPerUnit >= 10f, text.Content + " shows at " + text.FontSize * pixelsPerUnit + " px");
            Assert.True(((ILayoutElement)text).PreferredHeight <= box.SizeDelta.Y + 8f, text.Content + " needs more than its box");
            Assert.False(box.ScreenRect.Overlaps(card.from!.RectTransform.ScreenRect), text.Content + " runs into the values");
        }
    }

    /// <summary>
    /// The price is taken before it rises: 100 coins less 40 leave 60, and the next price is 60.
    /// That equals the wallet, so a second purchase goes through and ends at 0. Only then does the
    /// cover come down over the card.
    /// </summary>
    [Fact]
    public void A_coin_purchase_spends_the_price_raises_and_saves_it_and_upgrades()
    {
        var card = StartWith(null, Rate())[0];
        _host.Hold(CurrencyTypes.Coins, 100);
        Assert.Equal("40", card.priceText!.Content);
        Assert.Equal(-1, SavedPrice);
        Assert.False(card.cover!.ActiveSelf);

        card.buyButton!.Click();

        Assert.Equal(60, _host.Coins);
        Assert.Equal(60, SavedPrice);
        Assert.Equal("60", card.priceText.Content);
        Assert.Equal(1, SaveLoadManager.GetStat(StatTypes.Rate));
        Assert.Equal(1, Unit.level);
        Assert.Equal("Level 2", card.levelText!.Content);
        Assert.Contains("incremental_Rate@0", _host.Events());
        // 60 left and the price is 60: still affordable; after the next one coins are short.
        card.buyButton.Click();
        Assert.Equal(0, _host.Coins);
        Assert.True(card.cover.ActiveSelf);
    }

    /// <summary>
    /// Two limits apply, the skip-its held and the allowance from the remote setting. Two presses
    /// use up the allowance of 2 and bring 5 skip-its down to 3. Paying this way raises the stat
    /// but leaves the price at 40 and unsaved. The third press spends nothing and leaves the stat
    /// at 2.
    /// </summary>
    [Fact]
    public void Skip_its_pay_within_the_allowance_then_the_press_asks_for_an_ad()
    {
        _host.Remote["MaxSkipItCount"] = "2";
        var card = StartWith(null, Rate())[0];
        _host.Hold(CurrencyTypes.SkipIt, 5);
        Assert.True(card.skipItcover!.ActiveSelf);

        card.Buy();
        Assert.Equal(4, _host.SkipIts);
        Assert.Equal(1, card.maxSkipItCount);
        Assert.Equal(-1, SavedPrice);
        Assert.Equal(40, Unit.price);
        Assert.Equal(1, SaveLoadManager.GetStat(StatTypes.Rate));
        Assert.Contains("skip_it_used_for_Rate@0", _host.Events());
        Assert.DoesNotContain("incremental_Rate@0", _host.Events());

        card.Buy();
        Assert.Equal(0, card.maxSkipItCount);
        Assert.False(card.skipItcover.ActiveSelf);
        Assert.True(card.cover!.ActiveSelf);

        // Skip-its remain, but the allowance is used up: the ad, which is not ready.
        card.Buy();
        Assert.Equal(3, _host.SkipIts);
        Assert.Equal(2, SaveLoadManager.GetStat(StatTypes.Rate));
        Assert.Contains("rewarded_not_ready_Rate@0", _host.Events());
    }

    /// <summary>
    /// With nothing in the wallet the press goes to the ad, which the test setting lets finish
    /// within the call. The price rises from 40 to 60 as after a coin purchase, yet the unit's own
    /// level stays at 0: it counts purchases and is separate from the saved stat level.
    /// </summary>
    [Fact]
    public void A_finished_ad_upgrades_and_raises_the_price_but_not_the_purchase_counter()
    {
        _host.Remote["IsTestActive"] = "true";
        var card = StartWith(null, Rate())[0];
        card.Buy();
        Assert.Contains("rw_Rate_completed@0", _host.Events());
        Assert.Equal(1, SaveLoadManager.GetStat(StatTypes.Rate));
        Assert.Equal(60, SavedPrice);
        Assert.Equal(0, Unit.level);
        Assert.Equal(0, _host.Coins);
    }

    [Fact]
    public void A_maxed_stat_shows_its_mark_and_cannot_be_pressed_and_the_counter_refuses_beyond_the_maximum()
    {
        SaveLoadManager.SetStat(StatTypes.Rate, 3);
        var card = StartWith(null, Rate(maxLevel: 3))[0];
        Assert.True(card.levelMaxedOut!.ActiveSelf);
        Assert.False(card.buyButton!.Interactable);

        _host.Hold(CurrencyTypes.Coins, 1000);
        // The purchase counter does not follow the saved stat, so it is brought to the maximum by
        // hand. Buy is called on the unit because the card's button is already off.
        Unit.level = 3;
        Unit.Buy(false);
        Assert.Equal(1000, _host.Coins);
        Assert.Equal(3, SaveLoadManager.GetStat(StatTypes.Rate));
    }

    /// <summary>
    /// From 0.54 to 1.14 over 10 levels is 0.06 a level. The current value is 0.54 x 100 + 1 = 55,
    /// and the next is 0.60 x 100 + 1 = 61.
    /// </summary>
    [Theory]
    [InlineData("en-US", "x55.0%", "x61.0%")]
    [InlineData("de-DE", "x55,0%", "x61,0%")]
    public void Shown_values_are_the_stat_times_the_multiplier_plus_the_offset_in_the_device_culture(string culture, string from, string to)
    {
        // Set before the cards are built, since their texts are formatted then; the scope lasts
        // until the test ends.
        using var _ = new CultureScope(culture);
        var card = StartWith(u => { u.UITextMultiplier = 100f; u.offset = 1; u.prefix = "x"; u.suffix = "%"; },
            new Stat("Rate", "", null, 10, 0.54f, 1.14f, StatTypes.Rate))[0];
        Assert.Equal(from, card.from!.Content);
        Assert.Equal(to, card.to!.Content);
    }

    /// <summary>
    /// The curve is read at level / 10, following integralMaxLevel and not the maximum level of 60,
    /// and each level gained adds one reading to the base of 2. The offset is set to 0 so that the
    /// bare stat is shown.
    /// </summary>
    [Fact]
    public void A_curve_stat_shows_its_own_values_now_and_after_the_next_level()
    {
        var power = new Stat("Power", "", null, 60, 2f, 0f, StatTypes.Power)
        {
            usesLegacySystem = false, integralMaxLevel = 10, changeCurve = Curve.Linear(0f, 1f, 1f, 2f),
        };
        SaveLoadManager.SetStat(StatTypes.Power, 3);
        var card = StartWith(u => u.offset = 0, power)[0];
        // 2 + curve(0) + curve(0.1) + curve(0.2) = 5.3; the next level adds curve(0.3) = 1.3.
        Assert.Equal("5.3", card.from!.Content);
        Assert.Equal("6.6", card.to!.Content);
        _host.Hold(CurrencyTypes.Coins, 100);
        card.Buy();
        Assert.Equal("6.6", card.from.Content);
    }

    /// <summary>
    /// The cover shows whether a card has caught up with the wallet. 500 coins would pay the price
    /// of 40, so a cover still in place during the run means the card was not refreshed. It has to
    /// go once the level has ended, which is why the test waits for the end of play first and for
    /// the cover second.
    /// </summary>
    [Fact]
    public void Wallet_changes_during_a_run_leave_the_cards_until_the_level_end_refresh()
    {
        var card = StartWith(null, Rate())[0];
        Assert.True(card.cover!.ActiveSelf);
        _host.Scene.TapToStart.Click();
        Assert.True(_host.Ui.IsGameActive);
        _host.Hold(CurrencyTypes.Coins, 500);
        Assert.True(card.cover.ActiveSelf);

        _host.Ui.StartRoutine(_host.Ui.LevelComplete(false));
        _host.StepUntil(() => !_host.Ui.IsGameActive);
        _host.StepUntil(() => !card.cover.ActiveSelf, what: "the level end's card refresh");
    }
}
