/*
 * Checks when the offer scheduler opens popups, which in-run buttons it shows, and how a skip-it
 * or a rewarded ad pays for an offer. Remote lists and saved purchases are set first, Start brings
 * up the scene, and anything that needs live objects is changed between Start and ToSchedule,
 * which runs the frames up to the scheduler's start routine. Popups and Buttons then read the
 * outcome as plain values. The last tests build a RewardedButton of their own and count its
 * grants, with RewardedReady and CloseAd steering the ads.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.LiveOps;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Ads;
using Knockforge.Platform.Ads;
using Zemka.Stats;
using RewardType = Knockforge.Game.Flow.RewardedPanel.RewardType;

namespace Knockforge.Game.Tests.Flow.Menus;

/// <summary>The offer scheduler of the real game scene, its in-run buttons and the skip-it or ad button.</summary>
public sealed class OfferSchedulerTests : IDisposable
{
    const string NoAds = "noads_knockforge", Starter = "starterpack_knockforge", StarterRenew = "starterpack_renew_knockforge",
        InfiniteRenew = "noadspack2_renew_knockforge";

    /// <summary>Both in-run kinds listed at level 1, at the start and during play.</summary>
    const string BothButtons = "{'1':{whenStart:['companion','tripleClone'],whenPlay:['companion','tripleClone']}}";

    readonly StoreHost _host = new();

    public OfferSchedulerTests()
    {
        SaveLoadManager.SetFakeLevel(1);
        // StoreHost switches the scheduled popups off; these tests schedule their own.
        _host.Remote.Remove("RewardLevels");
        _host.Remote.Remove("IapOfferLevels");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The manager is looked up on each use because it exists only once the scene has started. The
    /// exception names the cause if a test asks too early.
    /// </summary>
    RewardedPanelManager Manager => RewardedPanelManager.instance ?? throw new InvalidOperationException("no offer scheduler");

    /// <summary>The open offer popups, oldest first: a reward kind's name or a store offer's.</summary>
    List<string> Popups() => _host.Rt.FindAll<RewardedPanel>()
        .Where(p => p.IsAlive && p != Manager.rewardedPanelLayouts)
        .Select(p => p._currentRewarded?.Type.ToString() ?? p._currentIapOffer?.Type.ToString() ?? "?").ToList();

    /// <summary>Which in-run buttons show (companion, triple clone).</summary>
    bool[] Buttons() => Manager.rewardedButtonWithTypes.Select(e => e.button!.ActiveSelf).ToArray();

    StatsHandler Stats => StatsHandler.GetInstance()!;
    float CompanionEffect => Stats.GetTotalEffect(StatTypes.CompanionLevel);

    /// <summary>
    /// Setting a run-only effect does not notify the listeners of the stats; UpdateStats does.
    /// Calling both lets whatever listens see the new companion effect.
    /// </summary>
    void RaiseCompanion(float by)
    {
        Stats.SetTempEffect(StatTypes.CompanionLevel, by, false);
        Stats.UpdateStats();
    }

    /// <summary>Runs the frames up to the scheduler's start routine (0.25 s of game time and a frame).</summary>
    void ToSchedule() => _host.Steps(20);

    // ------------------------------------------------------------------ the start routine

    [Theory]
    // daily login switched on, its day claimed, PVP mode | the popups, the in-run buttons
    [InlineData(false, false, false, "year StarterPack", true)]
    [InlineData(true, false, false, "", false)]   // a login reward waits: nothing is offered
    [InlineData(true, true, false, "year StarterPack", true)]
    [InlineData(false, true, false, "year StarterPack", true)]
    [InlineData(false, false, true, "", false)]   // PVP mode offers nothing
    public void At_the_start_the_schedule_opens_reward_then_store_popups_and_the_buttons_unless_a_login_reward_waits_or_in_pvp(
        bool dailyOn, bool dayClaimed, bool pvp, string popups, bool companionButton)
    {
        // This lists the year reward for level 1. No store offers are set here, since the
        // constructor removed IapOfferLevels, so the expected StarterPack comes from what the game
        // uses without that key.
        _host.Remote["RewardLevels"] = "{'1':['year']}";
        if (dailyOn) _host.Remote["DailyLoginActive"] = "true";
        // The claim of day 1 is written to the prefs before the start, so the scene finds it there
        // when the schedule is decided.
        if (dayClaimed) _host.Rt.Prefs.SetInt(DailyLoginRewardManager.GetRewardKey(1), 1);
        _host.ExtraScene = rt => LiveOpsScenes.Build(rt);
        _host.Start();
        // The player exists only after Start, and the mode must be set before ToSchedule, because
        // the start routine decides then whether to offer anything.
        if (pvp) PlayerBehaviour.Instance!.isPVP = true;
        // Nothing may be open yet. This shows that the popups found later come from the start
        // routine and not from building the scene.
        Assert.Empty(Popups());
        ToSchedule();

        Assert.Equal(popups, string.Join(" ", Popups()));
        Assert.Equal([companionButton, false], Buttons());
    }

    [Theory]
    // the layout listed, products owned | the store popup it opens
    [InlineData("StarterPack", new string[0], "StarterPack")]
    [InlineData("StarterPack", new[] { Starter, NoAds }, "StarterPackWithoutNoAds")]   // owned, its related product owned: the next pack
    [InlineData("StarterPack", new[] { NoAds }, "StarterPackWithoutNoAds")]            // marked bought through no-ads
    [InlineData("StarterPack", new[] { Starter }, "")]                                 // the related product is not owned
    [InlineData("StarterPack", new[] { NoAds, StarterRenew }, "StarterPackWithoutNoAds")] // a consumable pack is never bought for good
    [InlineData("NoAdsSkipItPack", new[] { NoAds }, "InfinitySkipItPack")]
    [InlineData("NoAdsSkipItPack", new[] { NoAds, InfiniteRenew }, "")]                // the next pack is bought too
    public void A_bought_store_offer_hands_over_to_its_next_pack_when_its_related_product_is_owned(string listed, string[] owned, string popup)
    {
        // An empty reward list keeps reward popups away, so the joined text below holds store
        // offers alone and "" means that none opened.
        _host.Remote["RewardLevels"] = "{}";
        _host.Remote["IapOfferLevels"] = "{'1':['" + listed + "']}";
        // Ownership is saved before the scene starts. For example, owning the no-ads product alone
        // is enough to turn a listed StarterPack into StarterPackWithoutNoAds, while owning the
        // starter product alone gives no popup.
        foreach (var id in owned) SaveLoadManager.SetIAPItem(id);
        _host.Start();
        ToSchedule();

        Assert.Equal(popup, string.Join(" ", Popups()));
    }

    // ------------------------------------------------------------------ in-run buttons

    [Theory]
    // companion effect, the companion's next button | companion and triple-clone buttons shown
    [InlineData(0f, 1, true, true)]
    [InlineData(1f, 1, false, true)]    // the companion hands over to its next button
    [InlineData(1f, -1, false, false)]  // no next button: the carried-over flag hides the triple clone
    [InlineData(2f, 1, false, false)]   // no companion offer any more, and no triple clone
    public void The_in_run_buttons_at_the_start_follow_the_companion_effect_and_the_carried_over_flag(float effect, int next,
        bool companion, bool triple)
    {
        _host.Remote["RewardLevels"] = "{}";
        _host.Remote["IapOfferLevels"] = "{}";
        _host.Remote["RewardButtonLevels"] = BothButtons;
        _host.Start();
        // Entry 0 is the companion and entry 1 the triple clone. The link is changed after Start,
        // when the manager exists, and before the start routine reads it: 1 hands over to the
        // triple clone, -1 to nothing.
        Manager.rewardedButtonWithTypes[0].nextButtonIndex = next;
        RaiseCompanion(effect);
        ToSchedule();

        Assert.Equal([companion, triple], Buttons());
    }

    [Fact]
    public void A_currency_change_rechecks_the_buttons_against_the_companion_effect()
    {
        _host.Remote["RewardLevels"] = "{}";
        _host.Remote["IapOfferLevels"] = "{}";
        _host.Remote["RewardButtonLevels"] = BothButtons;
        _host.Start();
        ToSchedule();
        Assert.Equal([true, true], Buttons());

        // UpdateStats is left out on purpose here, so the currency change on the next line is what
        // makes the buttons look at the effect again.
        Stats.SetTempEffect(StatTypes.CompanionLevel, 1f, false);
        _host.Wallet.UpdateCurrency(5, CurrencyTypes.Coins, false, false, false);
        Assert.Equal([false, true], Buttons());
        Assert.True(Manager.rewardedButtonWithTypes[1].shouldShow);

        // Run-only effects add up, so the second 1 brings the companion effect to 2. At 2 the
        // triple clone is withdrawn as well, both on screen and in its shouldShow flag.
        Stats.SetTempEffect(StatTypes.CompanionLevel, 1f, false);
        _host.Wallet.UpdateCurrency(5, CurrencyTypes.Coins, false, false, false);
        Assert.Equal([false, false], Buttons());
        Assert.False(Manager.rewardedButtonWithTypes[1].shouldShow);
    }

    /// <summary>
    /// The rows cover the order of payment: a held skip-it is spent at once (2 become 1), no
    /// skip-it and no ad grants nothing and logs that, and a ready ad grants once it has been
    /// closed.
    /// </summary>
    [Theory]
    // skip-its held, a rewarded ad ready | granted, skip-its left, events
    [InlineData(2, false, true, 1, "skip_it_used_for_offerButton")]
    [InlineData(0, false, false, 0, "rewarded_not_ready_AdManager")]
    [InlineData(0, true, true, 0, "rw_companion_impression rw_companion_completed")]
    public void An_in_run_button_pays_with_a_skip_it_at_once_else_with_a_finished_ad(int skipIts, bool adReady, bool granted,
        int skipItsLeft, string events)
    {
        _host.Remote["RewardLevels"] = "{}";
        _host.Remote["IapOfferLevels"] = "{}";
        _host.Remote["RewardButtonLevels"] = BothButtons;
        _host.Start();
        // UpdateCurrency takes a change, not a total. Subtracting what the wallet holds makes the
        // balance exactly skipIts, whatever the scene starts with.
        _host.Wallet.UpdateCurrency(skipIts - _host.SkipIts, CurrencyTypes.SkipIt, false, false, false);
        if (adReady) RewardedReady();
        ToSchedule();
        Assert.Equal([true, true], Buttons());
        float before = CompanionEffect;

        // The manager's entry holds a scene object, so the clickable component is found by
        // matching that object. Single fails if it has no Button or more than one.
        _host.Rt.FindAll<Button>().Single(b => b.SceneObject == Manager.rewardedButtonWithTypes[0].button).Click();
        if (adReady) CloseAd();

        // A granted companion offer disappears and leaves the triple clone showing, with the
        // companion effect up by 1. Without a grant both buttons stay and the effect is unchanged.
        Assert.Equal(granted ? [false, true] : [true, true], Buttons());
        Assert.Equal(before + (granted ? 1f : 0f), CompanionEffect);
        Assert.Equal(skipItsLeft, _host.SkipIts);
        // Each event is cut to its first word, and the prefixes leave out unrelated events. What
        // remains is compared in order, so an impression must come before its completion.
        Assert.Equal(events, string.Join(" ", _host.Events().Select(e => e.Split(' ')[0])
            .Where(e => e.StartsWith("skip_it") || e.StartsWith("rw_") || e.StartsWith("rewarded_"))));
    }

    // ------------------------------------------------------------------ the skip-it or ad button

    VTAdvertisementManager Mediation => VTAdvertisementManager.Current ?? throw new InvalidOperationException("no mediation manager");

    /// <summary>
    /// The order matters: mediation has to be initialised before the fill is queued, and the second
    /// wait returns only when the manager itself reports a rewarded ad.
    /// </summary>
    void RewardedReady()
    {
        _host.StepUntil(() => Mediation._isMediationInitialized, what: "the mediation start-up");
        _host.Ads.QueueFill(AdsHost.MainRewarded, 0.02);
        _host.StepUntil(() => Mediation.isRewardedVideoAvailable, what: "a ready rewarded ad");
    }

    /// <summary>
    /// An ad appears some frames after the click, so closing waits until one is on screen. The
    /// extra frame lets the result of the closing reach the game.
    /// </summary>
    void CloseAd()
    {
        _host.StepUntil(() => _host.Ads.OnScreenUnit != null, what: "the ad on screen");
        _host.Ads.Close();
        _host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_offer_popup_pays_by_a_skip_it_or_a_finished_ad_then_closes(bool ad)
    {
        _host.Remote["RewardLevels"] = "{'1':['year']}";
        _host.Remote["IapOfferLevels"] = "{}";
        _host.Start();
        // With an ad the balance is set to 0, so a skip-it can't pay. Without one it is set to 1,
        // which the claim must spend. Either way the test ends with 0 held.
        _host.Wallet.UpdateCurrency((ad ? 0 : 1) - _host.SkipIts, CurrencyTypes.SkipIt, false, false, false);
        if (ad) RewardedReady();
        ToSchedule();
        // The scheduler's layout panel is itself a RewardedPanel in the scene, so it has to be
        // left out for Single to find the one real popup.
        var popup = Assert.Single(_host.Rt.FindAll<RewardedPanel>(), p => p.IsAlive && p != Manager.rewardedPanelLayouts);
        float year = Stats.GetStatValue(StatTypes.Year);

        var claim = popup.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "Claim" && b.SceneObject.ActiveInHierarchy);
        claim.Click();
        if (ad) CloseAd();
        _host.Steps(60);

        Assert.Equal(year + 100f, Stats.GetStatValue(StatTypes.Year));
        Assert.False(popup.IsAlive);
        Assert.Equal(0, _host.SkipIts);
    }

    /// <summary>
    /// Holds one button with its three holders and separate counters for the two ways of paying, so
    /// a test can tell which way granted.
    /// </summary>
    sealed class PayButton
    {
        public required RewardedButton Button;
        public required SceneObject Ad, SkipIt, Wait;
        public int SkipItGrants, AdGrants;
    }

    /// <summary>
    /// The PayButton object is made first, with its Button still null, because the skip-it callback
    /// captures it to count. The real RewardedButton is filled in afterwards, and SetButton adds
    /// the callback for the ad way.
    /// </summary>
    PayButton MakePayButton()
    {
        var obj = new SceneObject(_host.Rt, "Pay");
        var button = obj.AddComponent<Button>();
        var pay = new PayButton
        {
            Button = null!, Ad = new SceneObject(_host.Rt, "Ad", obj.Transform), SkipIt = new SceneObject(_host.Rt, "Skip-it", obj.Transform),
            Wait = new SceneObject(_host.Rt, "Wait", obj.Transform),
        };
        pay.Wait.SetActive(false);
        pay.Button = obj.AddComponent(new RewardedButton
        {
            button = button, adHolder = pay.Ad, skipItHolder = pay.SkipIt, waitImage = pay.Wait, eventName = "test",
            skipItEvent = [() => pay.SkipItGrants++],
        });
        pay.Button.SetButton(() => pay.AdGrants++);
        // One frame lets the new component start and choose its look before a test reads the
        // holders.
        _host.Step();
        return pay;
    }

    [Fact]
    public void The_button_spends_skip_its_up_to_its_budget_then_waits_for_a_ready_ad_and_grants_once()
    {
        _host.Start(waitForStore: false);
        // Five skip-its are held against a budget of three. Two must remain at the end, which
        // separates a spent budget from an empty wallet.
        _host.Wallet.UpdateCurrency(5 - _host.SkipIts, CurrencyTypes.SkipIt, false, false, false);
        var pay = MakePayButton();
        Assert.Equal(3, pay.Button._maxSkipItCount);

        for (int i = 0; i < 3; i++)
        {
            // The skip-it look is checked before each click, so the budget may not run out early.
            // After the third click the look must have changed to the ad holder.
            Assert.True(pay.SkipIt.ActiveSelf);
            pay.Button.button!.Click();
        }
        Assert.Equal((3, 0, 2L), (pay.SkipItGrants, pay.AdGrants, _host.SkipIts));
        Assert.Equal(3, _host.Events("skip_it_used_for_test").Count);
        // Skip-its are still held, but this button's budget is spent: the ad look.
        Assert.False(pay.SkipIt.ActiveSelf);
        Assert.True(pay.Ad.ActiveSelf);

        pay.Button.button!.Click();
        pay.Button.button!.Click();   // a second click while waiting starts no second wait
        _host.Steps(30);
        Assert.True(pay.Button.isWaiting);
        Assert.True(pay.Wait.ActiveSelf);
        Assert.Equal(0, pay.AdGrants);

        // The ad that becomes ready ends the wait and runs the ad callback. The two clicks above
        // give one grant, and the skip-its stay at 2.
        RewardedReady();
        _host.Step();
        Assert.Equal((3, 1, 2L), (pay.SkipItGrants, pay.AdGrants, _host.SkipIts));
        Assert.False(pay.Button.isWaiting);
        Assert.False(pay.Wait.ActiveSelf);
    }

    [Fact]
    public void A_wait_ends_without_a_grant_when_the_button_is_hidden()
    {
        _host.Start(waitForStore: false);
        // Taking away exactly what is held leaves 0, so the click has to go the ad way.
        _host.Wallet.UpdateCurrency(-_host.SkipIts, CurrencyTypes.SkipIt, false, false, false);
        var pay = MakePayButton();
        Assert.True(pay.Ad.ActiveSelf);
        pay.Button.button!.Click();
        _host.Steps(3);
        Assert.True(pay.Button.isWaiting);

        // Hiding comes before an ad is made ready. The wait must end by itself first, so the ad
        // that arrives afterwards finds nobody waiting and the counter stays at 0.
        pay.Button.SceneObject.SetActive(false);
        _host.StepUntil(() => !pay.Button.isWaiting, what: "the end of the wait");
        RewardedReady();
        _host.Steps(3);
        Assert.Equal(0, pay.AdGrants);
    }
}
