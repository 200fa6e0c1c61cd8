using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Tests.Flow;

public sealed class LevelEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own host
    /// and releases it through Dispose.
    /// </summary>
    readonly FlowHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Plays displayed level L from the tap to the prize offer, earning the given coins on the way.</summary>
    FlowHost PlayTo(int level, long heldAtTap, long earned, long skipIts = 0)
    {
        // Both progress numbers must be saved before Start, because the scene opens on the level
        // it finds there.
        SaveLoadManager.SetFakeLevel(level);
        SaveLoadManager.SetLastPlayedSceneIndex(level);
        _host.Start();
        // The balance held at the tap is the base of the prize: with 1000 held and 40 earned
        // afterwards the prize is 40, not 1040. Holding the coins after the tap would count them
        // as earned.
        _host.Hold(CurrencyTypes.Coins, heldAtTap);
        _host.Hold(CurrencyTypes.SkipIt, skipIts);
        _host.Scene.TapToStart.Click();
        _host.Wallet.UpdateCurrency(earned, CurrencyTypes.Coins, false, false, false);
        _host.Ui.StartRoutine(_host.Ui.LevelComplete(false));
        // The sequence stands still at this point until the continue is pressed. The prize money
        // is already known and the level already advanced, but the prize panel is not open yet.
        _host.StepUntil(() => _host.Scene.StatsContinue.Interactable, what: "the statistics continue");
        return _host;
    }

    [Fact]
    public void On_the_white_card_the_end_row_shows_one_mark_per_dot_in_colours_that_stand_out_from_it()
    {
        PlayTo(3, 0, 10);
        Color Of(SceneObject o) => o.GetComponent<Knockforge.Engine.UI.Image>()!.Color;
        var card = Of(_host.Ui.levelEndStats!.Transform.Find("Card")!.SceneObject);
        var row = _host.Ui.levelDots;
        // The line has no field of its own on the dot, so it is reached by name through the parent
        // of the first dot's animator.
        Assert.NotEqual(card, Of(row[0].anim!.Transform.Parent!.Find("Line")!.SceneObject));
        foreach (var dot in row)
        {
            // Counting by ActiveInHierarchy leaves out a mark whose own flag is on but whose
            // parent is hidden, so what is counted is what the player can see.
            var marks = new[] { dot.prevLevel!, dot.nextLevel!, dot.currentLevel! }.Where(m => m.ActiveInHierarchy).ToList();
            Assert.Single(marks);
            Assert.NotEqual(card, Of(marks[0]));
        }
    }

    [Fact]
    public void The_level_end_cards_are_opaque_so_the_hud_under_them_does_not_show_through()
    {
        PlayTo(2, 0, 10);
        // The card colour's alpha must be exactly 1. The panels not open at this moment are
        // checked too, since the colour can be read from a hidden object.
        foreach (var panel in new[] { _host.Ui.levelEndStats!, _host.Ui.levelCompletePanel!, _host.Ui.levelFailPanel! })
            Assert.Equal(1f, panel.Transform.Find("Card")!.SceneObject.GetComponent<Knockforge.Engine.UI.Image>()!.Color.A);
    }

    [Fact]
    public void The_level_end_takes_the_prize_advances_progress_before_the_damage_event_and_waits_for_continue()
    {
        // -1 means the damage event has not been raised yet; no saved level in this test has that
        // value.
        int fakeLevelAtDamageEvent = -1, indexAtDamageEvent = -1;
        _host.ExtraScene = _ => { };
        SaveLoadManager.SetFakeLevel(4);
        SaveLoadManager.SetLastPlayedSceneIndex(4);
        _host.Start();
        // The handler copies the saved progress at the moment of the event. Reading it after the
        // sequence could not tell whether progress or event came first.
        _host.Ui.OnDamageEvent += () =>
        {
            fakeLevelAtDamageEvent = SaveLoadManager.GetFakeLevel();
            indexAtDamageEvent = SaveLoadManager.GetLastPlayedSceneIndex();
        };
        _host.Hold(CurrencyTypes.Coins, 500);
        _host.Scene.TapToStart.Click();
        Assert.True(_host.Ui.IsGameActive);
        _host.Wallet.UpdateCurrency(120, CurrencyTypes.Coins, false, false, false);
        _host.Ui.StartRoutine(_host.Ui.LevelComplete(false));
        // No step lies between starting the routine and this check, so the game must become
        // inactive in the routine's first stretch, before its first wait.
        Assert.False(_host.Ui.IsGameActive);

        _host.StepUntil(() => _host.Scene.StatsContinue.Interactable);
        Assert.Equal(120, _host.Ui.levelEndPrizeMoney);
        Assert.Equal(5, SaveLoadManager.GetFakeLevel());
        Assert.Equal(5, SaveLoadManager.GetLastPlayedSceneIndex());
        // The statistics panel holds the sequence until the player continues.
        _host.Steps(300);
        // Still -1 after 300 steps: the event waits for the player's press and not for a timeout.
        Assert.Equal(-1, fakeLevelAtDamageEvent);
        Assert.False(_host.Ui.levelCompletePanel!.ActiveSelf);

        _host.Scene.StatsContinue.Click();
        _host.Step();
        // A single step after the press is enough for the event, and it already sees level 5 in
        // both numbers.
        Assert.Equal((5, 5), (fakeLevelAtDamageEvent, indexAtDamageEvent));
        Assert.True(_host.Ui.levelCompletePanel.ActiveSelf);
        // The start is logged under the level played and the completion under the one after it,
        // because the completion event is sent once progress has moved from 4 to 5.
        Assert.Contains("level_started@4", _host.Events());
        Assert.Contains("level_completed@5", _host.Events());
    }

    [Theory]
    [InlineData(300, 200)]  // coins spent during the run: no prize
    [InlineData(100, 100)]  // nothing earned
    public void A_run_that_ends_with_no_more_coins_than_it_began_has_a_prize_of_0(long atTap, long atEnd)
    {
        SaveLoadManager.SetFakeLevel(3);
        _host.Start();
        _host.Hold(CurrencyTypes.Coins, atTap);
        _host.Scene.TapToStart.Click();
        // Hold replaces the balance after the tap, so the run ends on exactly this amount. From
        // 300 to 200 the difference is -100, which must come out as a prize of 0 and not as a
        // negative one.
        _host.Hold(CurrencyTypes.Coins, atEnd);
        _host.Ui.StartRoutine(_host.Ui.LevelComplete(false));
        _host.StepUntil(() => _host.Scene.StatsContinue.Interactable);
        _host.ToPrize();
        Assert.Equal(0, _host.Ui.levelEndPrizeMoney);
        // With nothing to pay, no coin icon may be in flight either.
        Assert.Equal(0, _host.Wallet.FlightsUnderway);
    }

    // Marks (local x -> multiplier) as the scene has them: -240 x2, -120 x3, 0 x5, 120 x3, 240 x2.
    [Theory]
    [InlineData(-290f, 2f)]
    [InlineData(-130f, 3f)]
    [InlineData(5f, 5f)]
    [InlineData(-60f, 3f)]  // halfway between x3 and x5: the earlier mark wins
    [InlineData(181f, 2f)]
    public void Claim_by_skip_it_pays_prize_times_the_mark_under_the_arrow_with_the_income_multiplier(float arrowX, float multiply)
    {
        PlayTo(level: 6, heldAtTap: 1000, earned: 40, skipIts: 2);
        // The income multiplier is set after the 40 coins were earned, so it can act on the
        // claim's payment only and the prize stays at 40.
        _host.Wallet.SetCurrencyMultiplier(CurrencyTypes.Coins, 1.5f);
        _host.ToPrize();
        // The arrow swings and the prize text follows it.
        Assert.Equal("+" + (_host.Ui.GetMultiply() * 40f), _host.Ui.prizeMoneyText!.Content);

        long before = _host.Coins;
        // The mark nearest to the arrow decides. At 181 the distance is 59 to the mark at 240 and
        // 61 to the one at 120, so x2 wins; at -60 both neighbours are 60 away and the earlier x3
        // is taken.
        _host.ClaimAt(arrowX);

        long paid = (long)(40 * multiply);
        Assert.Equal(paid, _host.Ui.levelEndPrizeMoney);
        // The multiplied prize and the wallet's gain differ: at x3 the prize becomes 120, while
        // the wallet grows by 120 * 1.5 = 180.
        Assert.Equal(before + (long)(paid * 1.5), _host.Coins);
        Assert.Equal(1, _host.SkipIts);
        Assert.False(_host.Ui.multiplierArrowEnabled);
        Assert.Contains("skip_it_used_for_claimX3@7", _host.Events());
    }

    [Theory]
    [InlineData(0.95f, 3f)]  // marks 0.9 and 1.0 compare as 0 and 1: 1 is nearer
    [InlineData(0.4f, 2f)]
    [InlineData(5f, 3f)]
    public void Marks_compare_by_their_whole_x(float arrowX, float multiply)
    {
        _host.Start();
        // The marks lose their fraction but the arrow is not cut down with them. For 0.95 the
        // distances are 0.95 to mark 0 and 0.05 to mark 1, which gives x3; an arrow cut to 0 would
        // have given x2.
        _host.Ui.arrowPosList = [new(0.9f, 2f), new(1.0f, 3f)];
        _host.Ui.multiplierArrow!.AnchoredPosition = new System.Numerics.Vector2(arrowX, 0f);
        Assert.Equal(multiply, _host.Ui.GetMultiply());
        // Zero lies 1 away from both marks, so the tie goes to the first in the list.
        _host.Ui.arrowPosList = [new(-1f, 2f), new(1f, 4f)];
        _host.Ui.multiplierArrow.AnchoredPosition = System.Numerics.Vector2.Zero;
        Assert.Equal(2f, _host.Ui.GetMultiply());
    }

    [Fact]
    public void The_claim_pays_once_whatever_is_pressed_after_it()
    {
        PlayTo(level: 2, heldAtTap: 0, earned: 10, skipIts: 3);
        _host.ToPrize();
        _host.ClaimAt(0f);
        // Calling the method directly goes past the button's interactable state, so the claim
        // itself has to refuse a second payment. The click after it tries the other way in.
        _host.Ui.ShowRewardedForClaim();
        _host.Scene.ClaimBySkipIt.Click();

        // The arrow at 0 stands on the x5 mark: 10 coins earned plus 10 * 5 paid.
        Assert.Equal(10 + 50, _host.Coins);
        Assert.Equal(2, _host.SkipIts);
        Assert.False(_host.Scene.ClaimBySkipIt.Interactable);
        Assert.False(_host.Scene.ClaimByAd.Interactable);
        Assert.Single(_host.Events(), e => e.StartsWith("skip_it_used_for_", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_skip_it_and_with_no_ad_ready_nothing_is_paid_and_the_claim_stays_usable()
    {
        PlayTo(level: 3, heldAtTap: 0, earned: 25);
        _host.ToPrize();
        // With no skip-it in the wallet the ad button is shown in place of the skip-it button.
        Assert.True(_host.Scene.ClaimByAd.SceneObject.ActiveSelf);
        Assert.False(_host.Scene.ClaimBySkipIt.SceneObject.ActiveSelf);

        _host.ClaimAt(0f);
        _host.Scene.ClaimByAd.Click();
        _host.Steps(120);

        Assert.Equal(25, _host.Coins);
        Assert.Equal(25, _host.Ui.levelEndPrizeMoney);
        // A failed claim still leaves the arrow stopped, while the prize stays at the plain 25 and
        // the button can be pressed again.
        Assert.False(_host.Ui.multiplierArrowEnabled);
        Assert.True(_host.Scene.ClaimByAd.Interactable);
        // Two attempts, one through ClaimAt and one through the click, each log that no ad was
        // ready.
        Assert.Equal(2, _host.Events().Count(e => e == "rewarded_not_ready_claimX3@4"));
        // The one load is the scene's own start: a failed claim must not move on to the next
        // level.
        Assert.Equal(1, _host.Rt.Scenes.LoadCount);
    }

    [Fact]
    public void In_test_mode_the_ad_claim_pays_at_once()
    {
        _host.Remote["IsTestActive"] = "true";
        PlayTo(level: 3, heldAtTap: 0, earned: 25);
        _host.ToPrize();
        // The arrow at 120 stands on an x3 mark, so 25 * 3 = 75 is added with no ad result
        // delivered.
        _host.ClaimAt(120f);
        Assert.Equal(25 + 75, _host.Coins);
        Assert.Contains("rw_claimX3_completed@4", _host.Events());
    }

    [Theory]
    [InlineData(VTRewardedAdResult.Finished, 25 + 125)]
    [InlineData(VTRewardedAdResult.Skipped, 25)]
    [InlineData(VTRewardedAdResult.Failed, 25)]
    public void With_an_ad_ready_the_claim_pays_only_when_the_ad_finishes_and_only_once(VTRewardedAdResult result, long coins)
    {
        var shown = new List<string>();
        // The two hooks stand in for the ad service. Showing an ad only records the request, so
        // the ad stays open until the test delivers its result.
        AdManager.RewardedVideoAvailable = () => true;
        AdManager.ShowRewardedVideo = (category, item) => shown.Add(category + "/" + item);
        PlayTo(level: 3, heldAtTap: 0, earned: 25);
        _host.ToPrize();
        _host.ClaimAt(0f);
        Assert.Equal(["Income/claimX3"], shown);
        Assert.Equal(25, _host.Coins);

        // The same result is delivered twice. The first one settles the claim and the second must
        // find nothing left to pay: 25 + 25 * 5 = 150, never 275.
        AdManager.instance!.OnRewardedResult(result);
        AdManager.instance.OnRewardedResult(result);
        Assert.Equal(coins, _host.Coins);
        var events = _host.Events();
        Assert.Contains("rw_claimX3_impression@4", events);
        Assert.Equal(result == VTRewardedAdResult.Finished ? 1 : 0, events.Count(e => e == "rw_claimX3_completed@4"));
    }

    [Fact]
    public void After_the_claim_the_next_level_loads_behind_the_transition_and_starts_again()
    {
        PlayTo(level: 8, heldAtTap: 0, earned: 10, skipIts: 1);
        _host.ToPrize();
        // The panel and the transition are taken before the claim, because the host hands out the
        // new scene's objects once the next level has loaded.
        var first = _host.Ui;
        var circle = _host.Scene.Transition.anim!;
        _host.ClaimAt(0f);
        _host.StepUntil(() => circle.GetBool("on"), what: "the transition");
        // The transition is already on while the load count is still 1, so the screen is covered
        // before the scene is swapped.
        Assert.Equal(1, _host.Rt.Scenes.LoadCount);
        _host.StepUntil(() => _host.Rt.Scenes.LoadCount == 2, what: "the next scene");
        _host.Step();

        Assert.NotSame(first, InGameUI.instance);
        Assert.Equal("Level 9", _host.Scene.Controller.levelText!.Content);
        Assert.False(InGameUI.instance!.levelStarted);
        // The balance is read from the save, which shows that the 10 earned and the 50 claimed
        // survive the change of scene.
        Assert.Equal(60, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Contains("level_started@9", _host.Events());
    }

    [Fact]
    public void The_count_up_is_exact_for_prizes_beyond_32_bits()
    {
        const long huge = 5_000_000_000L;
        PlayTo(level: 3, heldAtTap: 0, earned: huge, skipIts: 1);
        _host.Scene.StatsContinue.Click();
        var text = _host.Scene.ClaimBySkipIt.GetComponentInChildren<Knockforge.Engine.UI.Text>(includeInactive: true)!;
        var seen = new List<long>();
        _host.StepUntil(() =>
        {
            // The condition runs at each step and doubles as the sampler. Values above the prize
            // are dropped because the same text later shows the prize times the mark under the
            // arrow.
            if (text.Content.StartsWith('+') && long.TryParse(text.Content[1..], out var v) && v <= huge) seen.Add(v);
            return seen.Count > 0 && seen[^1] == huge;
        }, what: "the full count-up");
        // At least one value between int.MaxValue (2,147,483,647) and the full prize must be seen,
        // so the counting itself, and not just its end value, is done in 64 bits.
        Assert.Contains(seen, v => v > int.MaxValue && v < huge);
        // A wrapped value would break the rising order.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(45, 20)]
    public void The_count_up_throws_one_icon_burst_per_coin_up_to_the_cap(long earned, int bursts)
    {
        PlayTo(level: 2, heldAtTap: 0, earned: earned);
        _host.Scene.StatsContinue.Click();
        _host.StepUntil(() => _host.Ui.multiplierArrowEnabled);
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            // The highest number of icons in the air at one time is kept. For 45 coins the cap of
            // 20 bursts gives 120 icons, so the bursts have to overlap in flight to reach it.
            most = Math.Max(most, _host.Wallet.FlightsUnderway);
        }
        // Each burst is six icons carrying nothing.
        Assert.Equal(bursts * 6, most);
        Assert.Equal(earned, _host.Coins);
    }

    [Theory]
    [InlineData(9, true, false)]   // level 10 next: a bonus level
    [InlineData(5, false, false)]
    public void The_statistics_badges_show_what_the_next_level_is(int level, bool bonus, bool pvp)
    {
        _host.Remote["PVPLevelIndex"] = "0";
        // The badges look at the level after the one just played: playing 9 makes 10 the next.
        PlayTo(level, 0, 0);
        Assert.Equal(bonus, _host.Ui.levelEndStatsNextLevelBonus!.ActiveSelf);
        Assert.Equal(pvp, _host.Ui.levelEndStatsNextLevelPVP!.ActiveSelf);
        Assert.True(_host.Ui.levelEndStatsLevels!.ActiveSelf);
    }

    [Fact]
    public void At_level_1_the_dot_row_of_the_statistics_stays_hidden()
    {
        PlayTo(1, 0, 0);
        Assert.False(_host.Ui.levelEndStatsLevels!.ActiveSelf);
    }

    [Fact]
    public void The_sequence_holds_while_a_popup_stops_the_game()
    {
        SaveLoadManager.SetFakeLevel(2);
        _host.Start();
        _host.Scene.TapToStart.Click();
        _host.Ui.StartRoutine(_host.Ui.LevelComplete(false));
        _host.Ui.StopGame();
        // The routine has started but has not yet saved progress. The 300 steps show that it is
        // held, and ContinueGame lets the same routine go on from there.
        _host.Steps(300);
        Assert.Equal(2, SaveLoadManager.GetFakeLevel());
        _host.Ui.ContinueGame();
        _host.StepUntil(() => SaveLoadManager.GetFakeLevel() == 3, what: "the progress step");
    }

    [Fact]
    public void No_thanks_goes_on_to_the_next_level_without_paying()
    {
        PlayTo(level: 2, heldAtTap: 0, earned: 30, skipIts: 1);
        _host.ToPrize();
        // The refusal becomes pressable later than the prize offer itself, so it needs a wait of
        // its own.
        _host.StepUntil(() => _host.Scene.NoThanks.Interactable, what: "the no-thanks choice");
        _host.Scene.NoThanks.Click();
        _host.StepUntil(() => _host.Rt.Scenes.LoadCount == 2, what: "the next scene");
        // The 30 coins were earned during the run; refusing the claim neither adds to them nor
        // spends the skip-it.
        Assert.Equal(30, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        Assert.Equal(1, SaveLoadManager.GetCurrency(CurrencyTypes.SkipIt));
    }

    [Fact]
    public void The_fail_sequence_sends_the_failed_event_and_shows_its_panel()
    {
        SaveLoadManager.SetFakeLevel(4);
        _host.Start();
        _host.Scene.TapToStart.Click();
        _host.Ui.StartRoutine(_host.Ui.LevelFail());
        _host.Steps(20);
        Assert.True(_host.Ui.levelFailPanel!.ActiveSelf);
        Assert.True(_host.Ui.levelFinished);
        // A failed run does not advance progress, so the event carries the level played, unlike
        // the completion event.
        Assert.Contains("level_failed@4", _host.Events());
        Assert.Equal(4, SaveLoadManager.GetFakeLevel());
    }

    [Fact]
    public void The_ad_controller_keeps_its_first_copy_across_level_loads()
    {
        _host.Start();
        var first = AdManager.instance;
        // Loading the game scene again must neither replace the controller nor leave a second one
        // beside it.
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        _host.Step();
        Assert.Same(first, AdManager.instance);
        Assert.Single(_host.Rt.FindAll<AdManager>());
    }
}
