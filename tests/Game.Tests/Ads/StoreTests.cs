/*
 * Plays purchases, restores and pauses through the real store window and controller on a headless
 * game scene, with a scripted platform store beneath them. A test first sets what the launch
 * should find, such as owned items, receipts, remote amounts or extra scene objects, and then
 * calls Start, which loads the scene and normally waits until units and products are paired. After
 * that it buys, clicks or steps frames and compares the save, the wallet, the event log and the
 * answers the store got. One host is one launch, so tests that need a relaunch or other settings
 * dispose _host and assign a new one.
 */
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.TestKit;
using Knockforge.Game.Ads.Store;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Platform.Purchasing;
using Knockforge.Sdk;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Ads;

public sealed class StoreTests : IDisposable
{
    const string NoAds = "noads_knockforge", Starter = "starterpack_knockforge", Pack1 = "noadspack1_knockforge",
        Pack2 = "noadspack2_knockforge", Money1 = "money1_knockforge", Double = "doublepunchpack_knockforge";

    /// <summary>
    /// Not readonly, because some tests replace it with a second launch. Dispose closes whichever
    /// host is current, even one the test has closed already, so closing twice has to be harmless.
    /// </summary>
    StoreHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes ownership straight to the save with no purchase, so no coins, stats or events follow.
    /// Called before Start it is what the launch finds and marks units from; called after Start it
    /// changes the save but not the marks already on screen.
    /// </summary>
    static void Own(params string[] ids)
    {
        foreach (var id in ids) SaveLoadManager.SetIAPItem(id);
    }

    [Fact]
    public void The_first_store_controller_outlives_scene_loads_destroys_later_copies_and_takes_each_scenes_panel()
    {
        Own(Double);
        _host.Start();
        var first = _host.Handler;
        var firstPanel = _host.Panel;
        // The second load builds another store controller. That copy has to remove itself, and the
        // surviving one has to take over the new scene's panel and units, or it would go on
        // working with objects of the old scene.
        _host.Rt.Scenes.LoadSceneNow(StoreHost.GameScene);
        _host.Step();
        Assert.Same(first, IAPHandler.Instance);
        Assert.Single(_host.Rt.AllObjects(), o => o.Name == "IAPHandler");
        Assert.NotSame(firstPanel, _host.Panel);
        Assert.Same(_host.Panel.units, first.units);
        // The new scene's units are paired with the store's products and marked from the save.
        Assert.All(first.units, u => Assert.NotNull(u.product));
        Assert.True(_host.Unit(Double).isBought);
        Assert.Equal("$3.99", _host.Unit(Double).priceText!.Content);
    }

    // ------------------------------------------------------------ what may be bought

    [Theory]
    [InlineData(Money1, new[] { Money1, Money1 }, true)]        // a consumable, however often bought
    [InlineData(Double, new string[0], true)]                   // no relations, not owned
    [InlineData(Double, new[] { Double }, false)]                // owned
    [InlineData(Starter, new string[0], true)]                  // the parent may still be bought
    [InlineData(Starter, new[] { NoAds }, false)]               // the parent is owned
    [InlineData(NoAds, new[] { Starter, Pack1 }, true)]          // a child is not owned yet
    [InlineData(NoAds, new[] { Starter, Pack1, Pack2 }, false)]  // every child is owned
    [InlineData(Pack2, new[] { Starter, Pack1, Pack2 }, false)]  // a child while its parent cannot be bought
    public void A_unit_may_be_bought_by_its_kind_its_counter_and_its_relations(string id, string[] owned, bool expected)
    {
        _host.Start();
        // Ownership is written after Start, so the answer must come from the save at the time of
        // the call and not from marks set at launch. The unit and the handler have to agree on it.
        Own(owned);
        Assert.Equal(expected, _host.Unit(id).CanPurchase());
        Assert.Equal(expected, _host.Handler.CanPurchase(id));
    }

    [Theory]
    // unit, through a relation, owned | the units then shown bought ("id" bought, "id!" bought through a relation only)
    [InlineData(Money1, false, new[] { Money1 }, "")]
    [InlineData(NoAds, false, new[] { NoAds }, "noads noadspack1! noadspack2! starterpack!")]
    [InlineData(Starter, false, new[] { Starter }, "noads! starterpack")]
    [InlineData(Starter, true, new string[0], "starterpack!")]
    public void Marking_bought_spreads_one_step_to_the_parent_and_children(string id, bool fromChild, string[] owned, string expected)
    {
        _host.Start();
        Own(owned);
        // Marking no-ads marks its three bundles through the relation. Marking the starter pack
        // marks its parent but not the other bundles, since the spread stops after one step. With
        // fromChild true the unit marks itself alone, as disabled, and passes nothing on. The coin
        // pack never shows as bought.
        _host.Unit(id).SetAsBought(fromChild);
        var shown = _host.Handler.units.Where(u => u.isBought)
            .Select(u => u.productId.Replace("_knockforge", "") + (u.isDisabled ? "!" : ""));
        Assert.Equal(expected, string.Join(" ", shown.OrderBy(s => s)));
    }

    [Theory]
    // owned at the start | the renew offers shown
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { NoAds }, true, true)]            // bundles marked through no-ads: their refills open
    [InlineData(new[] { Starter, NoAds }, false, true)]  // the starter pack bought itself keeps its refill closed
    public void Refill_offers_open_when_their_bundle_was_marked_bought_through_a_relation(string[] owned, bool starterRenew, bool pack2Renew)
    {
        // Has to come before Start, because the launch decides which refill offers open from the
        // units it marks out of the save.
        Own(owned);
        _host.Start();
        Assert.Equal(starterRenew, _host.Rt.FindObject("starterpack_renew_knockforge", true)!.ActiveSelf);
        Assert.Equal(pack2Renew, _host.Rt.FindObject("noadspack2_renew_knockforge", true)!.ActiveSelf);
    }

    [Fact]
    public void A_reported_purchase_shows_its_offers_at_once()
    {
        _host.Start();
        // The second argument lets the search find inactive objects; this offer is still closed
        // when it is looked up.
        var renew = _host.Rt.FindObject("starterpack_renew_knockforge", true)!;
        Assert.False(renew.ActiveSelf);
        // Here the purchase report itself opens the refill, with no scene load in between. The
        // same items found in the save at launch leave it closed, as the row with both owned shows
        // above.
        _host.Buy(Starter);
        Assert.True(renew.ActiveSelf);
    }

    [Fact]
    public void An_offer_whose_bought_relative_lists_it_as_a_child_latches_closed()
    {
        // The offer starts with shouldOpen true. Its related product no-ads is owned and lists the
        // starter pack as a child, so the launch sets isDisabled and turns shouldOpen off for
        // good.
        var latched = new IAPHandler.OpenProducts { relatedProductIds = [NoAds], id = Starter, shouldOpen = true };
        // Runs right after the scene is built and before its first frame, so the added offer is in
        // the panel's list when the store starts.
        _host.ExtraScene = rt =>
        {
            latched.openObj = new SceneObject(rt, "Latched offer");
            rt.FindFirst<IAPPanel>(true)!.openProducts.Add(latched);
        };
        Own(NoAds);
        _host.Start();
        Assert.True(latched.isDisabled);
        Assert.False(latched.shouldOpen);
        Assert.False(latched.openObj!.ActiveSelf);
    }

    // ------------------------------------------------------------ purchases

    [Theory]
    [InlineData(Money1, new[] { 9999 })]                // listed: the remote amounts
    [InlineData("money2_knockforge", new[] { 7500 })]   // not listed: the unit's own
    [InlineData("money3_knockforge", new[] { 30000 })]  // a negative amount: the unit's own, logged
    public void Remote_amounts_replace_a_units_own_only_when_they_list_it_with_no_negative_amount(string id, int[] expected)
    {
        // The same text serves the three rows: money1 is listed, money2 is absent and money3 has a
        // negative amount. That is why the log about money3 is expected whichever unit a row looks
        // at.
        _host.Remote["IAPQuantities"] = "{\"money1_knockforge\": [9999], \"money3_knockforge\": [-5]}";
        _host.Start();

        Assert.Equal(expected, _host.Unit(id).remoteValues);
        Assert.NotEqual(0, _host.Logs.Count("'money3_knockforge' a negative amount"));
    }

    [Theory]
    [InlineData(Money1, 0)]   // a consumable's transaction is finished and gone
    [InlineData(Double, 1)]   // a non-consumable is confirmed too and stays as its receipt
    public void A_purchase_is_granted_and_saved_before_the_store_hears_complete(string id, int keptTransactions)
    {
        _host.Start();
        var onDisk = new List<string>();
        // Reads the prefs file at the moment the store gets its answer. The grant must already be
        // on disk then; if the answer went first, a kill between the two would lose a paid item.
        _host.Store.OnAnswer = (_, _) => onDisk.Add(File.ReadAllText(_host.Rt.Prefs!.FilePath!));
        var order = new List<string>();
        // Notes how many purchased events exist when the completion handlers run. The expected 0
        // fixes the order: handlers first, analytics event after.
        _host.Handler.onPurchaseCompleted += () => order.Add("completed with " + _host.Events(IAPHandler.iapItemPurchased).Count + " purchased events");

        _host.Buy(id);

        Assert.Equal([(id, PurchaseProcessingResult.Complete)], _host.Store.Answers);
        Assert.Contains("\"IAP_Item_Purchased_" + id + "\": {\"t\": \"i\", \"v\": 1}", Assert.Single(onDisk));
        Assert.Equal(1, SaveLoadManager.GetIAPItem(id));
        Assert.Equal(keptTransactions, _host.Store.Transactions.Count);
        Assert.All(_host.Store.Transactions, t => Assert.False(t.Pending));
        Assert.Equal(["completed with 0 purchased events"], order);
        Assert.Equal(["iap_item_tapped (product_id: " + id + ")", "iap_item_purchased (product_id: " + id + ")"], _host.Events("iap_"));
        Assert.Equal(1, _host.Logs.Count("Successfully purchased ProductDefinition(id: " + id));
        // The coin pack credits 2,500 coins, while the punch pack raises the companion level from
        // 0 to 1.
        if (id == Money1) Assert.Equal(2500, _host.Coins);
        else Assert.Equal(1, StatsHandler.GetInstance()!.GetStat(StatTypes.CompanionLevel)!.level);
    }

    [Theory]
    [InlineData(PurchaseFailureReason.UserCancelled, false)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, false)]
    [InlineData(PurchaseFailureReason.StoreUnavailable, true)] // refused by the manager: the store never answers
    public void A_failed_or_refused_purchase_ends_the_wait_and_grants_nothing(PurchaseFailureReason reason, bool refused)
    {
        // Holding initialisation back makes the purchase manager refuse the purchase itself, so
        // the store is never asked. Units are not paired with products in that case, so Start must
        // not wait for it.
        if (refused) _host.Store.HoldInitialization = true;
        else _host.Store.QueuePurchase(FakePurchase.Fail(reason));
        _host.Start(waitForStore: !refused);
        // A level is running so that the purchase has something to pause. The last checks then
        // prove that a failure gives the pause back and restores the time scale.
        _host.Ui.StartLevel();

        _host.Unit(Money1).PurchaseProduct();
        _host.StepUntil(() => _host.Handler.purchaseConcluded && !IAPHandler.IsWaitingMarket, what: "the end of the wait");
        _host.Step();

        Assert.Equal(0, _host.Coins);
        Assert.Equal(0, SaveLoadManager.GetIAPItem(Money1));
        Assert.Equal("iap_payment_failed (product_id: money1_knockforge, reason: " + reason + ")", _host.Events("iap_payment_failed").Single());
        Assert.Equal(1, _host.Logs.Count("Purchase Failed because: " + reason));
        Assert.Equal(refused ? 1 : 0, _host.Logs.Count("Manager has not initilized."));
        Assert.False(_host.Panel.waitPanel!.ActiveSelf);
        Assert.True(_host.Ui.IsGameActive);
        Assert.Equal(1f, _host.Rt.Time.TimeScale);
    }

    [Theory]
    // a delivery nobody asked for is granted by its product id; an owned one is confirmed without a grant
    [InlineData("money2_knockforge", false, 7500, 1)]
    [InlineData(Double, true, 0, 0)]
    public void A_delivery_sent_again_at_start_is_granted_by_its_id_or_confirmed_when_owned(string id, bool owned, long coins, int purchasedEvents)
    {
        if (owned) Own(id);
        // A pending receipt is a paid delivery the store repeats at launch, with no tap before it.
        // The controller has only the product id to find the unit by.
        _host.Store.AddReceipt(id, pending: true);
        _host.Start();
        _host.Step();

        Assert.Equal([(id, PurchaseProcessingResult.Complete)], _host.Store.Answers);
        Assert.Equal(coins, _host.Coins);
        // The counter is 1 in both rows for different reasons: money2 has just been granted, while
        // the punch pack was owned before and its delivery adds nothing, so the companion level
        // stays 0 as well.
        Assert.Equal(1, SaveLoadManager.GetIAPItem(id));
        Assert.Equal(purchasedEvents, _host.Events(IAPHandler.iapItemPurchased).Count);
        Assert.Equal(owned ? 1 : 0, _host.Logs.Count("Product is already owned. ProductDefinition(id: " + id));
        Assert.Equal(0, StatsHandler.GetInstance()!.GetStat(StatTypes.CompanionLevel)!.level);
    }

    /// <summary>What a kill leaves: the prefs file and the store's transactions as they were on disk at that moment.</summary>
    sealed record DiskState(string? Prefs, List<StoreTransaction> Transactions);

    [Theory]
    [InlineData(0)] // the store has kept the paid transaction; nothing is granted yet
    [InlineData(1)] // the grant is on disk; the store has not yet heard it is complete
    [InlineData(2)] // the store has finished the transaction
    public void A_kill_at_any_step_of_a_purchase_neither_loses_nor_doubles_it_at_the_next_launch(int killAt)
    {
        var moments = new List<DiskState>();
        // Takes what a kill at this moment would leave on disk. The list is copied, so a
        // transaction the store removes later stays in the snapshot; Prefs is null when no file
        // has been written yet.
        DiskState Now(IReadOnlyList<StoreTransaction> transactions)
        {
            var path = _host.Rt.Prefs!.FilePath!;
            return new DiskState(File.Exists(path) ? File.ReadAllText(path) : null, transactions.ToList());
        }
        _host.Start();
        _host.Store.OnTransactionsSaved = t => moments.Add(Now(t));
        // This snapshot falls between the two the store takes on saving its transactions, so the
        // moments are in order: 0 kept pending, 1 answered, 2 finished.
        _host.Store.OnAnswer = (_, _) => moments.Add(Now(_host.Store.Transactions));
        _host.Buy(Money1);
        Assert.Equal(3, moments.Count); // kept pending, answered, finished
        Assert.Equal(2500, _host.Coins);
        var killed = moments[killAt];
        _host.Dispose();

        using var folder = new TempDataFolder("kf-relaunch");
        // With no saved prefs the new launch finds an empty folder, just as the killed one would
        // have left it.
        if (killed.Prefs != null) File.WriteAllText(folder.File(Prefs.FileName), killed.Prefs);
        _host = new StoreHost(folder.Path);
        // The store exists once the host is built, but its transactions have to be in place before
        // Start, which has the store deliver them.
        _host.Store.KeptTransactions = killed.Transactions.ToList();
        _host.Start();
        _host.Steps(3);

        // The total is 2,500 from each moment. From 0 the relaunch makes the grant, from 1 it
        // finds the grant in the save and only confirms the repeated delivery, and from 2 nothing
        // is left to deliver.
        Assert.Equal(2500, _host.Coins);
        Assert.Equal(1, SaveLoadManager.GetIAPItem(Money1));
        Assert.Empty(_host.Store.KeptTransactions);
        Assert.All(_host.Store.Answers, a => Assert.Equal(PurchaseProcessingResult.Complete, a.Answer));
        // Closes the relaunched host before the using declaration removes the folder it keeps its
        // prefs in.
        _host.Dispose();
    }

    [Fact]
    public void Two_pending_purchases_of_one_product_are_each_granted_once()
    {
        // Two paid transactions share one product id, so a repeat has to be recognised by
        // transaction and not by product. Each credits 2,500 coins, 5,000 together, and each gets
        // its own answer.
        _host.Store.AddReceipt(Money1, pending: true).AddReceipt(Money1, pending: true);
        _host.Start();
        _host.Steps(3);

        Assert.Equal(5000, _host.Coins);
        Assert.Equal(2, SaveLoadManager.GetIAPItem(Money1));
        Assert.Equal([(Money1, PurchaseProcessingResult.Complete), (Money1, PurchaseProcessingResult.Complete)], _host.Store.Answers);
        Assert.Empty(_host.Store.Transactions);
    }

    [Fact]
    public void A_delivery_that_no_unit_can_grant_stays_pending_with_the_store()
    {
        _host.ExtraScene = rt =>
        {
            var panel = rt.FindFirst<IAPPanel>(true)!;
            // Takes the one unit that could grant this product out of the panel before the store
            // starts, while the store still has the paid delivery.
            panel.units = panel.units.Where(u => u.productId != "money3_knockforge").ToArray();
        };
        _host.Store.AddReceipt("money3_knockforge", pending: true);
        _host.Start(waitForStore: false);
        _host.Steps(5);
        // Pending keeps the paid transaction with the store for a later delivery. Complete would
        // finish a consumable's transaction, and the player would have paid for nothing.
        Assert.Equal([("money3_knockforge", PurchaseProcessingResult.Pending)], _host.Store.Answers);
        Assert.True(Assert.Single(_host.Store.Transactions).Pending);
        Assert.Equal(0, _host.Coins);
    }

    [Fact]
    public void The_starter_pack_switches_no_ads_on_hides_the_banner_and_credits_its_coins_and_skip_its_at_once()
    {
        // This PrizeHandler has no popup built for it, so the prizes are credited at once, and the
        // log line checked below counts the rows: one for coins, one for skip-its.
        _host.ExtraScene = rt => new SceneObject(rt, "PrizeHandler").AddComponent<PrizeHandler>();
        _host.Start();
        _host.StepUntil(() => _host.Ads.LoadsOf(AdsHost.Banner).Count > 0, what: "the banner request");
        // A banner has to be loaded before the purchase, otherwise there would be nothing to hide
        // and destroy.
        _host.Ads.QueueFill(AdsHost.Banner, 0.0004);
        _host.Step();

        _host.Buy(Starter);

        Assert.True(_host.Controller.isNoAdsEnabled);
        Assert.Equal(1, SaveLoadManager.GetIAPItem(NoAds));
        Assert.Single(_host.Ads.CallsOf("HideBanner"));
        Assert.Single(_host.Ads.CallsOf("DestroyBanner"));
        Assert.Equal((5000, 10), (_host.Coins, _host.SkipIts));
        Assert.Equal(1, _host.Logs.Count("prize popup not built; 2 row(s)"));
        // 30 frames are 0.5 s, well past the 0.15 s after which the thanks for a plain no-ads
        // purchase opens. For the pack it must stay closed.
        _host.Steps(30);
        Assert.False(_host.Panel.noAdsBoughtPanel!.ActiveSelf);
        Assert.True(_host.Panel.bannerCover!.ActiveSelf);
    }

    [Fact]
    public void Buying_no_ads_in_a_level_opens_the_thanks_after_a_real_015_s_and_keeps_the_level_paused_until_it_closes()
    {
        _host.Start();
        _host.Ui.StartLevel();
        _host.Panel.ShowPanel();
        _host.Buy(NoAds);
        Assert.False(_host.Panel.noAdsBoughtPanel!.ActiveSelf);
        _host.Steps(6); // 0.1 s
        Assert.False(_host.Panel.noAdsBoughtPanel.ActiveSelf);
        // Six frames were 0.1 s, and ten make about 0.167 s, just past the 0.15 s delay. The delay
        // must run on real time, because the paused level holds game time at 0.
        _host.Steps(4);
        Assert.True(_host.Panel.noAdsBoughtPanel.ActiveSelf);

        // The store window and the thanks panel hold the pause separately. Closing the store gives
        // back one hold, and the level resumes only once the thanks is closed too.
        _host.Panel.HidePanel();
        Assert.False(_host.Ui.IsGameActive);
        _host.Panel.CloseNoAdsBoughtPanel();
        Assert.True(_host.Ui.IsGameActive);
    }

    // ------------------------------------------------------------ restore

    [Fact]
    public void A_restore_grants_the_owned_non_consumables_without_popups_skips_consumables_and_restarts_the_level()
    {
        _host.ExtraScene = rt => new SceneObject(rt, "PrizeHandler").AddComponent<PrizeHandler>();
        // Receipts of finished purchases, not pending ones. Two are for items kept for good and
        // one is for a coin pack, which a restore must not pay out again.
        _host.Store.AddReceipt(NoAds).AddReceipt(Double).AddReceipt("money3_knockforge");
        _host.Start();
        int loads = _host.Rt.Scenes.LoadCount;

        _host.Panel.ShowPanel();
        _host.Panel.restorePurchaseButton!.Click();
        _host.Steps(3);

        Assert.Equal(["restore_purchase_tapped", "restore_purchase_completed"], _host.Events("restore_"));
        Assert.Equal(1, _host.Logs.Count("Restore succeeded."));
        Assert.Single(_host.Store.CallsOf("RestoreGooglePlayTransactions"));
        Assert.True(_host.Handler.IsPurchased(NoAds));
        Assert.Equal(1, SaveLoadManager.GetIAPItem(Double));
        Assert.Equal(0, SaveLoadManager.GetIAPItem("money3_knockforge"));
        Assert.Equal(0, _host.Coins);
        Assert.Equal(1, StatsHandler.GetInstance()!.GetStat(StatTypes.CompanionLevel)!.level);
        Assert.Equal(0, _host.Logs.Count("prize popup not built"));
        Assert.Empty(_host.Attribution.Revenues);
        // 15 frames are 0.25 s, longer than the 0.15 s delay of the thanks panel, so a panel that
        // was merely late would be caught here.
        _host.Steps(15);
        Assert.False(_host.Panel.noAdsBoughtPanel!.ActiveSelf);
        // The restart comes some frames after the restore, so the test waits for the load count to
        // rise. The checks after it then look at the reloaded scene.
        _host.StepUntil(() => _host.Rt.Scenes.LoadCount > loads, what: "the level restart");
        _host.Step();
        Assert.True(_host.Controller.isNoAdsEnabled);
        _host.StepUntil(() => _host.Panel.bannerCover!.ActiveSelf, what: "the banner cover after the restart");
    }

    /// <summary>
    /// The Android row uses the Amazon store, so support depends on the store as well as the
    /// platform. The Windows row makes its call but logs no completion.
    /// </summary>
    [Theory]
    [InlineData(StorePlatform.IPhonePlayer, AndroidStores.GooglePlay, "RestoreAppleTransactions", "restore_purchase_tapped restore_purchase_completed")]
    [InlineData(StorePlatform.WindowsStoreX64Player, AndroidStores.GooglePlay, "RestoreMicrosoftTransactions", "restore_purchase_tapped")]
    [InlineData(StorePlatform.LinuxPlayer, AndroidStores.GooglePlay, "",
        "restore_purchase_tapped restore_purchase_failed (reason: LinuxPlayer is not a supported platform for the IAP restore.)")]
    [InlineData(StorePlatform.Android, AndroidStores.Amazon, "",
        "restore_purchase_tapped restore_purchase_failed (reason: Android is not a supported platform for the IAP restore.)")]
    public void Restore_goes_the_platforms_way_and_an_unsupported_platform_reports_the_failure(StorePlatform platform, string androidStore,
        string call, string events)
    {
        _host.Store.PlatformKind = platform;
        _host.Store.AndroidStore = androidStore;
        _host.Store.AddReceipt(NoAds);
        _host.Start();
        _host.Handler.RestorePurchase();
        _host.Steps(3);
        var restores = _host.Store.Calls.Where(c => c.Method.StartsWith("Restore", StringComparison.Ordinal)).Select(c => c.Method);
        Assert.Equal(call == "" ? [] : [call], restores);
        Assert.Equal(events, string.Join(" ", _host.Events("restore_")));
        // The store holds a no-ads receipt in each row, yet here only the Apple call ends with the
        // item owned.
        Assert.Equal(call == "RestoreAppleTransactions", _host.Handler.IsPurchased(NoAds));
        Assert.Equal(call == "" ? 1 : 0, _host.Logs.Count(platform + " is not a supported platform for the IAP restore.", LogLevel.Warning));
    }

    [Fact]
    public void A_failed_restore_is_logged_and_reported_with_the_stores_error()
    {
        // The store's own error text has to reach both the log line and the event's reason.
        _host.Store.RestoreResult = (false, "network down");
        _host.Start();
        _host.Handler.RestorePurchase();
        _host.Steps(2);
        Assert.Equal(["restore_purchase_tapped", "restore_purchase_failed (reason: network down)"], _host.Events("restore_"));
        Assert.Equal(1, _host.Logs.Count("Restore failed. network down"));
    }

    // ------------------------------------------------------------ pause holds

    [Fact]
    public void A_purchase_from_the_store_in_a_level_keeps_it_paused_until_the_popup_and_the_store_have_closed()
    {
        _host.Start();
        var ui = _host.Ui;
        ui.StartLevel();
        // Keeps the store's answer back until ReleasePurchase, so the wait panel can be checked
        // while the purchase is still open.
        _host.Store.HoldPurchases = true;

        _host.Panel.ShowPanel();
        Assert.False(ui.IsGameActive);
        _host.Unit(Money1).button!.Click();
        _host.Steps(3);
        Assert.True(_host.Panel.waitPanel!.ActiveSelf);
        _host.Store.ReleasePurchase();
        _host.Steps(3);
        Assert.False(IAPHandler.IsWaitingMarket);
        Assert.False(_host.Panel.waitPanel.ActiveSelf);
        Assert.Equal(2500, _host.Coins);
        // The wait for the store is over, but the prize popup and the store window still hold the
        // pause, so the time scale stays 0.
        Assert.False(ui.IsGameActive);
        Assert.Equal(0f, _host.Rt.Time.TimeScale);

        // The prize popup took its own hold; collecting closes it after 0.5 s of real time.
        PrizeHandler.instance!.HidePrizePanel();
        _host.StepUntil(() => !PrizeHandler.instance!.isBusy, what: "the prize popup's close");
        Assert.False(ui.IsGameActive);
        _host.Panel.HidePanel();
        Assert.True(ui.IsGameActive);
        // Releasing the last hold has to restore the physics step of 0.02 s along with the time
        // scale.
        Assert.Equal((1f, 0.02f), (_host.Rt.Time.TimeScale, _host.Rt.Time.FixedDeltaTime));
        // The pause ends as soon as HidePanel is called, while the panel object is given 10 more
        // frames to become inactive.
        _host.Steps(10);
        Assert.False(_host.Panel.panel!.ActiveSelf);
    }

    [Fact]
    public void The_menus_shop_button_opens_the_store_window_for_a_tap_and_the_tap_starts_no_level()
    {
        SaveLoadManager.SetFakeLevel(5);
        _host.Start();
        _host.Steps(120); // the transition circle opens up
        var shop = _host.Ui.shopButton!;
        Assert.True(shop.SceneObject.ActiveInHierarchy);
        var at = shop.GetComponent<Knockforge.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // The tap goes through the input system at the button's centre, not through Click, so it
        // could also reach the tap that starts a level. A frame between down and up lets both be
        // seen.
        _host.Input.PointerDownAt(at);
        _host.Step();
        _host.Input.PointerUp();
        _host.Step();
        Assert.True(_host.Panel.isPanelActive);
        Assert.True(_host.Panel.panel!.ActiveSelf);
        Assert.False(_host.Ui.levelStarted);
    }

    [Fact]
    public void Opening_the_store_from_the_menu_pauses_nothing()
    {
        _host.Start();
        // No level has started, so opening the window must take no hold, and closing it must leave
        // the time scale at 1.
        _host.Panel.ShowPanel();
        Assert.False(_host.Ui.levelPaused);
        Assert.Equal(0, _host.Ui.PauseHolds);
        _host.Panel.HidePanel();
        Assert.Equal(1f, _host.Rt.Time.TimeScale);
    }

    [Fact]
    public void Pause_holds_stack_and_the_level_runs_only_when_the_last_is_released()
    {
        _host.Start();
        var ui = _host.Ui;
        ui.StartLevel();
        ui.StopGame();
        ui.StopGame();
        ui.ContinueGame();
        Assert.Equal((false, 0f), (ui.IsGameActive, _host.Rt.Time.TimeScale));
        ui.ContinueGame();
        Assert.Equal((true, 1f), (ui.IsGameActive, _host.Rt.Time.TimeScale));
        // With no hold left it restores as before: harmless.
        ui.ContinueGame();
        // The extra release leaves the count at 0 and not at -1, where the next StopGame would
        // bring it only to 0 and fail to pause.
        Assert.Equal((true, 0, 1f), (ui.IsGameActive, ui.PauseHolds, _host.Rt.Time.TimeScale));
    }

    // ------------------------------------------------------------ display and revenue

    [Theory]
    [InlineData("Get ? coins and ? skip-its", new[] { 5000, 10 }, "Get 5K coins and 10 skip-its")]
    [InlineData("? coins\\nfor upgrades", new[] { 2500 }, "2.5K coins\nfor upgrades")]
    [InlineData("No ads\\nat all", new int[0], "No ads\nat all")]
    [InlineData("? and ?", new[] { 7 }, "7 and ?")]
    public void A_description_shows_its_amounts_in_unit_form_at_the_marks(string description, int[] amounts, string shown)
    {
        // Each "?" takes the next amount in order, 5000 as 5K and 2500 as 2.5K, and a mark with no
        // amount left stays as it is. A written backslash and n becomes a line break.
        var unit = new IAPHandler.IAPUnit { description = description, remoteValues = amounts };
        // The culture is fixed because the decimal point in 2.5K would otherwise follow the
        // machine's settings.
        using (new CultureScope("en-US")) Assert.Equal(shown, unit.Describe());
    }

    [Theory]
    // Year | the 2000-year pack shown bought and not for sale
    [InlineData(1999.9f, false)]
    [InlineData(2000f, true)]
    [InlineData(2500f, true)]
    public void A_year_pack_that_would_not_raise_the_year_shows_bought_and_is_not_for_sale(float year, bool spent)
    {
        _host.Start();
        var stat = StatsHandler.GetInstance()!.GetStat(StatTypes.Year)!;
        // Shifts the stat by the gap to the wanted year, so its effect equals that year whatever
        // its base is. At 1999.9 the 2000 pack still raises it; at exactly 2000 it no longer does.
        stat.UpdateOffset(year - stat.GetEffect());
        var unit = _host.Unit("punch2000_knockforge");
        // The stat was changed directly and not by a purchase, so the unit has to be redrawn by
        // hand.
        unit.UpdateUI();
        Assert.Equal("2000 YEARS", unit.amountTexts[0]!.Content);
        Assert.Equal(spent, unit.boughtPanel!.ActiveSelf);
        Assert.Equal(!spent, unit.button!.SceneObject.ActiveSelf);
        Assert.Equal(!spent, unit.CanPurchase());
        Assert.Equal("x2.5K", _host.Unit(Money1).amountTexts[0]!.Content);
    }

    [Fact]
    public void A_year_pack_raises_the_year_to_its_amount_and_then_shows_bought_while_a_coin_pack_never_does()
    {
        _host.Start();
        _host.Buy("punch1500_knockforge");
        Assert.Equal(1500f, StatsHandler.GetInstance()!.GetStat(StatTypes.Year)!.GetEffect());
        Assert.True(_host.Unit("punch1500_knockforge").boughtPanel!.ActiveSelf);
        // The year is now 1500: the pack sets it to its amount, which leaves the 2000 pack with
        // something to raise.
        Assert.True(_host.Unit("punch2000_knockforge").CanPurchase());
        _host.Buy(Money1);
        Assert.False(_host.Unit(Money1).boughtPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("abc123", true)]
    [InlineData("", false)]
    public void A_sale_books_its_price_and_reports_it_by_its_token_when_it_has_one(string token, bool reported)
    {
        _host.Dispose();
        // The token is a host setting given at construction, so the host made for the test is
        // closed and replaced. With no token the settings are null.
        _host = new StoreHost(token == "" ? null : new Dictionary<string, string>([StoreHost.Token(Money1, token)]));
        _host.Start();
        _host.Buy(Money1);
        Assert.Equal(reported ? [(token, 0.99, "USD")] : [], _host.Attribution.Revenues);
        Assert.Equal(reported ? 1 : 0, _host.Logs.Count("<AD> Event: ADJUST_IAP JSON: money1_knockforge"));
        // The price is booked as lifetime revenue in both rows; the token decides only whether the
        // sale is also reported to attribution.
        Assert.Equal(0.99f, LtvManager.GetInstance().IapLifetimeRevenue, 3);
    }
}
