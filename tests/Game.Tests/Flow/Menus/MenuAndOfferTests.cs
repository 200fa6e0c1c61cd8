/*
 * Checks which offers and menu tabs a level opens, how the tutorial hand and the prize popup share
 * the screen, and how a few small widgets count and switch. Starting the host builds the game
 * scene and, through a callback set in the constructor, adds the menu and the offer screens to it.
 * The offer rules read the saved level and the remote values when they are asked, so those tests
 * set them after the start; the menu's locks are settled at the start and need them before it.
 * Popups and tabs work over several frames, so those tests step the host until the state they need
 * is reached.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using RewardType = Knockforge.Game.Flow.RewardedPanel.RewardType;
using IapType = Knockforge.Game.Flow.RewardedPanel.IapType;

namespace Knockforge.Game.Tests.Flow.Menus;

/// <summary>The offer rules, the menu's tab locks, the prize popup and the small widgets, in a headless game scene.</summary>
public sealed class MenuAndOfferTests : IDisposable
{
    readonly FlowHost _host = new();
    /// <summary>
    /// Null until Start has run the callback, so a test may use the menu or the offers only after
    /// starting the host.
    /// </summary>
    MenuScene? _menu;
    OfferScene? _offers;

    public MenuAndOfferTests()
    {
        // The callback runs while the host builds its scene and not here in the constructor, so
        // the host's UI exists by the time the offer screens ask for it.
        _host.ExtraScene = rt =>
        {
            _menu = MenuScreens.Build(rt, null, Knockforge.Engine.Rendering.Color.White);
            _offers = OfferScreens.Build(rt, _host.Ui);
        };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fetched again at each use, so no test keeps an instance from before its scene started.
    /// </summary>
    static RemoteHelper Rules => RemoteHelper.GetInstance();

    // ------------------------------------------------------------------ offer rules

    public static TheoryData<string, int, string?, string?, bool> RewardCases => new()
    {
        // case, displayed level, "RewardLevels", "RewardButtonLevels", ShouldShowReward(year) / ShouldShowRewardButton(companion, start)
        { "default schedule has no year", 3, null, null, false },
        { "custom schedule names year", 3, "{'3':['year']}", null, true },
        { "custom schedule keyed by level mod 20", 23, "{'3':['year']}", null, true },
        { "unparsable schedule reads as its default", 3, "{'3':[year", null, false },
        { "wrongly shaped entry answers false", 3, "{'3':'year'}", null, false },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Rewarded_offer_schedule(string _, int level, string? rewardLevels, string? buttonLevels, bool expected)
    {
        _host.Start();
        // The schedule has 20 keys' worth of levels and then repeats: level 23 is looked up as 23
        // mod 20 = 3 and finds the entry written for level 3.
        SaveLoadManager.SetFakeLevel(level);
        if (rewardLevels != null) _host.Remote["RewardLevels"] = rewardLevels;
        if (buttonLevels != null) _host.Remote["RewardButtonLevels"] = buttonLevels;
        // The two bad schedules fail differently. Text that cannot be parsed is replaced by the
        // default, which has no year offer; a parsed entry holding a string where a list belongs
        // just answers no. Neither may throw.
        Assert.Equal(expected, Rules.ShouldShowReward(RewardType.year));
    }

    [Theory]
    [InlineData(25, null, true)]
    [InlineData(26, null, false)] // the default has no key "6"
    [InlineData(2, "{'2':{whenStart:'companion'}}", false)]
    [InlineData(2, "not json", true)]
    public void Companion_button_schedule(int level, string? buttonLevels, bool expected)
    {
        _host.Start();
        SaveLoadManager.SetFakeLevel(level);
        if (buttonLevels != null) _host.Remote["RewardButtonLevels"] = buttonLevels;
        // Levels wrap here as well: 26 is looked up as 6 and 25 as 5. Unreadable text at level 2
        // answers yes because the default schedule then applies and offers the companion there.
        Assert.Equal(expected, Rules.ShouldShowRewardButton(RewardType.companion, true));
    }

    [Fact]
    public void Fixed_rules_punchbag_claims_flying_punch_level_door_and_start_level()
    {
        _host.Start();
        // Ten recorded claims still leave the offer open and the eleventh closes it, so the limit
        // counts 10 as allowed.
        for (int i = 0; i < 10; i++) SaveLoadManager.SetRewardCountByRewardType(RewardType.punchbag);
        Assert.True(Rules.RewardedRules(RewardType.punchbag));
        SaveLoadManager.SetRewardCountByRewardType(RewardType.punchbag);
        Assert.False(Rules.RewardedRules(RewardType.punchbag));

        while (SaveLoadManager.GetRewardedFlyingPunchLevel() < 52) SaveLoadManager.SetRewardedFlyingPunchLevel();
        // The loop raises the saved level until it is no longer below 52. The offer is still open
        // there, and one more raise closes it.
        Assert.True(Rules.RewardedRules(RewardType.flyingPunch));
        SaveLoadManager.SetRewardedFlyingPunchLevel();
        Assert.False(Rules.RewardedRules(RewardType.flyingPunch));

        // No filling-door registry in this scene.
        Assert.False(Rules.RewardedRules(RewardType.door));

        // The start level is inclusive: closed at 4, open at 5. The default schedule has no year
        // offer, yet the answer at 5 is yes, so these fixed rules are apart from the schedule and
        // both have to be asked.
        _host.Remote["RewardLevelsStartLevel"] = "5";
        SaveLoadManager.SetFakeLevel(4);
        Assert.False(Rules.RewardedRules(RewardType.year));
        SaveLoadManager.SetFakeLevel(5);
        Assert.True(Rules.RewardedRules(RewardType.year));
    }

    [Theory]
    [InlineData(1, null, true, true)]
    [InlineData(3, null, true, true)]
    [InlineData(2, null, false, true)]
    [InlineData(7, null, false, false)]
    [InlineData(1, "{1:[StarterPack", false, true)] // broken: no offer, yet counted as an offer level
    public void Store_offer_schedule(int level, string? schedule, bool starter, bool offerLevel)
    {
        _host.Start();
        SaveLoadManager.SetFakeLevel(level);
        if (schedule != null) _host.Remote["IapOfferLevels"] = schedule;
        // The two questions can disagree. Level 2 is an offer level in the default schedule, but
        // for another offer than the starter pack; level 7 is none at all.
        Assert.Equal(starter, Rules.ShouldShowIapOffer(new RewardedPanel.IapOffer { Type = IapType.StarterPack }));
        Assert.Equal(offerLevel, Rules.IsIapOfferLevel());
    }

    [Fact]
    public void Offer_kinds_carry_their_product_ids()
    {
        // The ids are written out because they do not follow from the names of the kinds:
        // InfinitySkipItPack is sold under an id that begins with "noadspack2". A derived id would
        // name a product the store does not know.
        Assert.Equal("starterpack_renew_knockforge", RewardedPanel.ProductId(IapType.StarterPackWithoutNoAds));
        Assert.Equal("noadspack2_renew_knockforge", RewardedPanel.ProductId(IapType.InfinitySkipItPack));
        Assert.Equal("empty", RewardedPanel.ProductId(IapType.empty));
    }

    // ------------------------------------------------------------------ menu

    [Theory]
    [InlineData(2, null, false, false, false)]
    [InlineData(3, null, true, true, false)]
    [InlineData(5, null, true, false, false)]
    [InlineData(3, "3.9", true, false, false)] // truncated to 3 for the lock
    public void Menu_locks_by_level(int level, string? shopLevel, bool bar, bool shopCovered, bool pvpCovered)
    {
        // Level and shop level go in before Start, because the menu decides on its bar and covers
        // while it starts.
        SaveLoadManager.SetFakeLevel(level);
        if (shopLevel != null) _host.Remote["ShopPanelLevel"] = shopLevel;
        _host.Start();
        Assert.Equal(bar, _menu!.Menu.holder!.ActiveSelf);
        // With the bar hidden the covers are out of sight, so their state is left unchecked for
        // level 2.
        if (!bar) return;
        // Tab 0 is the shop, tab 2 the PvP page and tab 1 the page the menu opens on. By default
        // the shop is still covered at level 3 and open at 5.
        Assert.Equal(shopCovered, _menu.Menu.tabs[0].cover!.ActiveSelf);
        Assert.Equal(pvpCovered, _menu.Menu.tabs[2].cover!.ActiveSelf);
        Assert.Equal(1, _menu.Menu.currentTab);
    }

    [Fact]
    public void Tabs_reach_their_targets_after_02_s_and_the_current_tab_again_does_nothing()
    {
        SaveLoadManager.SetFakeLevel(5);
        _host.Start();
        var menu = _menu!.Menu;
        _host.Steps(3); // the tab scaler selects the middle page a frame after the start
        menu.SetTab(0);
        // 0.3 s is longer than the 0.2 s the tabs take, so the sizes and the position are read at
        // their final values.
        _host.StepsFor(0.3f, HeadlessHostFrame);
        Assert.Equal(menu.selectedTabSize, menu.tabs[0].button!.SizeDelta);
        Assert.Equal(menu.unselectedTabSize, menu.tabs[1].button!.SizeDelta);
        float width = menu.canvas!.Rect.Width;
        // Choosing the leftmost tab moves the strip of pages one canvas width to the right of its
        // middle position. The comparison is to two decimals because the value comes from a tween.
        Assert.Equal(width, menu.frames!.AnchoredPosition.X, 2);
        Assert.True(menu.tabs[0].vcam!.ActiveSelf);
        Assert.False(menu.tabs[1].vcam!.ActiveSelf);

        // The list is copied before the second call. Comparing the live list with itself would
        // pass even if SetTab had replaced its tweens.
        var tweens = menu.tabTweens.ToList();
        menu.SetTab(0);
        Assert.Equal(tweens, menu.tabTweens);
    }

    [Fact]
    public void The_pvp_tutorial_runs_once_at_the_unlock_level()
    {
        SaveLoadManager.SetFakeLevel(3);
        _host.Start();
        var hand = _menu!.Tutorial.handHolder!;
        // The hand is up from the start at level 3, the level that opens the PvP tab.
        Assert.True(hand.ActiveSelf);
        // The tab scaler has to select the middle page first; a tab chosen before that could be
        // overridden by it.
        _host.Steps(3);
        _menu.Menu.SetTab(2);
        _host.Steps(30);
        // Choosing the PvP tab does not end the tutorial: the hand stays up, now for the enter
        // button on that page. The saved key is set by then, so the tutorial is recorded as done
        // before that button is pressed.
        Assert.True(hand.ActiveSelf);
        Assert.Equal(1, _host.Rt.Prefs.GetInt(TutorialHandler.SavedKey));
    }

    [Fact]
    public void The_pvp_tutorial_hand_and_its_dimming_step_aside_while_a_popup_covers_what_it_points_at()
    {
        SaveLoadManager.SetFakeLevel(3);
        _host.Remote["IapOfferLevels"] = "{}"; // no scheduled offer over the menu but the popups below
        _host.Start();
        var tutorial = _menu!.Tutorial;
        // A tutorial without a canvas group counts as fully visible, so a missing group fails the
        // checks for 0.
        float Shown() => tutorial.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
        // The hand also stands aside during the opening transition, so its first visible state has
        // to be waited for.
        _host.StepUntil(() => !tutorial.IsStandingAside, what: "the hand after the opening transition");
        Assert.Equal(1f, Shown());

        _offers!.Prize.GivePrize([new Prize("One", 1, null, null)]);
        _host.Steps(40);
        // The hand is hidden through its alpha while its object stays active. Deactivating it
        // would look the same to the player but lose the tutorial's place.
        Assert.Equal(0f, Shown());
        Assert.True(tutorial.handHolder!.ActiveSelf);
        _offers.PrizeCollect.Click();
        _host.StepUntil(() => !_offers.Prize.isBusy, what: "the popup's close");
        // The popup stops being busy before the hand has reacted, so two more steps pass before
        // the alpha is read.
        _host.Steps(2);
        Assert.Equal(1f, Shown());

        // At the enter button it behaves the same.
        _menu.Menu.SetTab(2);
        _host.Steps(30);
        Assert.Equal(1f, Shown());
        _offers.Prize.GivePrize([new Prize("Two", 2, null, null)]);
        _host.Steps(40);
        Assert.Equal(0f, Shown());
    }

    /// <summary>
    /// Length of one frame in seconds, used to turn times into steps: 0.3 s is about 18 frames.
    /// </summary>
    const float HeadlessHostFrame = 1f / 60f;

    // ------------------------------------------------------------------ prize popup

    [Fact]
    public void Prize_popup_shows_rows_grants_after_collect_in_order_and_resumes_before_the_tap()
    {
        _host.Start();
        var popup = _offers!.Prize;
        // Each grant writes its name here, so the list shows both whether the grants ran and in
        // which order.
        var order = new List<string>();
        popup.SetHeader(null, null);
        Assert.Equal(PrizeHandler.DefaultHeader, popup.header!.Content);
        popup.GivePrize([new Prize("One", 1, null, () => order.Add("one")), new Prize("Two", 2, null, () => order.Add("two"))]);
        // Time stops within the GivePrize call, with no step in between.
        Assert.Equal(0f, _host.Rt.Time.TimeScale);
        // The popup opens and fills its rows during these steps although the time scale is 0, so
        // its own timing must not depend on scaled time.
        _host.Steps(40);
        var rows = popup.prizeParent!.Children.Select(t => t.SceneObject.GetComponent<PrizeUIUnit>()!).ToList();
        Assert.Equal(2, rows.Count);
        // A single item shows no count; from two on the row says "x2". The row without an icon
        // also leaves its glyph empty.
        Assert.False(rows[0].countText!.SceneObject.ActiveSelf);
        Assert.Equal("x2", rows[1].countText!.Content);
        Assert.Equal("", rows[0].iconGlyph!.Content);
        // The wallet's skip-it icon is a plain disc: its row draws the token's chevrons on it.
        var skipIt = _host.Rt.FindFirst<CurrenciesHandler>()!.GetCurrencyIcon(CurrencyTypes.SkipIt);
        rows[0].Init(new Prize("Skip-its", 3, skipIt, null));
        Assert.Equal(Knockforge.Game.Flow.Screens.OfferScreens.SkipItGlyph, rows[0].iconGlyph!.Content);
        // Showing the rows grants nothing. The actions run only after the collect press.
        Assert.Empty(order);

        // A second popup waits for the first.
        popup.GivePrize([new Prize("Three", 3, null, () => order.Add("three"))]);
        _offers.PrizeCollect.Click();
        // The grants come some frames after the press, so the test waits for both before it
        // compares their order.
        _host.StepUntil(() => order.Count == 2, what: "the first grants");
        Assert.Equal(["one", "two"], order);
        // The number of rows tells the two popups apart: the first had two, the second has one. An
        // active panel alone could still be the first one closing.
        _host.StepUntil(() => popup.prizePanel!.ActiveSelf && popup.prizeParent!.ChildCount == 1, what: "the second popup");
        _offers.PrizeCollect.Click();
        _host.StepUntil(() => !popup.isBusy, what: "the second close");
        Assert.Equal(["one", "two", "three"], order);
        // Before the tap to start the popup's hold is released too: the level does not start frozen.
        Assert.Equal(1f, _host.Rt.Time.TimeScale);
        // Each popup takes a hold on the game and must give it back. One left over after two
        // popups would keep the run paused.
        Assert.Equal(0, _host.Ui.PauseHolds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_prize_popup_time_runs_again_whether_or_not_the_run_has_started(bool started)
    {
        _host.Start();
        // The popup can open before the tap to start or during a run. The steps after the click
        // let the run begin before the popup stops it.
        if (started)
        {
            _host.Scene.TapToStart.Click();
            _host.Steps(3);
            Assert.True(_host.Ui.levelStarted);
        }
        var popup = _offers!.Prize;
        int taken = 0;
        popup.GivePrize([new Prize("One", 1, null, () => taken++)]);
        Assert.Equal(0f, _host.Rt.Time.TimeScale);
        _host.Steps(40);
        _offers.PrizeCollect.Click();
        _host.StepUntil(() => !popup.isBusy, what: "the close");

        // Granted exactly once, however many frames the close takes.
        Assert.Equal(1, taken);
        Assert.Equal(1f, _host.Rt.Time.TimeScale);
        Assert.Equal(0, _host.Ui.PauseHolds);
        // Closing the popup resumes time but must not start a run the player has not tapped for.
        Assert.Equal(started, _host.Ui.levelStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_prizes_open_no_popup_and_keep_the_time_running(bool empty)
    {
        _host.Start();
        var popup = _offers!.Prize;
        // Null and an empty list are treated alike: no panel, no busy flag and no hold on time. A
        // popup without rows would stop the game for nothing.
        popup.GivePrize(empty ? [] : null);
        _host.Steps(3);
        Assert.False(popup.prizePanel!.ActiveSelf);
        Assert.False(popup.isBusy);
        Assert.Equal(1f, _host.Rt.Time.TimeScale);
    }

    [Fact]
    public void Both_headings_fall_back_to_their_defaults_and_keep_given_texts()
    {
        _host.Start();
        var popup = _offers!.Prize;
        // One heading gets an empty string and the other null, and both must fall back. Each is
        // decided on its own, without regard to the other.
        popup.SetHeader("", null);
        Assert.Equal((PrizeHandler.DefaultHeader, PrizeHandler.DefaultHeader2), (popup.header!.Content, popup.header2!.Content));
        popup.SetHeader("WELL DONE", "YOU WON");
        Assert.Equal(("WELL DONE", "YOU WON"), (popup.header.Content, popup.header2.Content));
    }

    // ------------------------------------------------------------------ widgets

    [Fact]
    public void Info_panel_and_money_tracer_texts()
    {
        _host.Start();
        var obj = new SceneObject(_host.Rt, "Info");
        var label = Knockforge.Engine.UI.UIFactory.CreateText(obj, "", 10f);
        var from = Knockforge.Engine.UI.UIFactory.CreateText(obj, "", 10f);
        var to = Knockforge.Engine.UI.UIFactory.CreateText(obj, "", 10f);
        var info = obj.AddComponent(new InfoPanel
        {
            infos = [new InfoPanel.Info(), new InfoPanel.Info { label = "CARDS", description = "d" }], labelText = label, levelFromText = from, levelToText = to,
        });
        // The first argument is an index into infos, so 1 picks the "CARDS" entry; 3 and 4 go into
        // the from and to texts.
        info.ShowPanel(1, 3, 4);
        Assert.Equal(("CARDS", "Level 3", "Level 4"), (label.Content, from.Content, to.Content));

        SaveLoadManager.SetFakeLevel(7);
        var tracer = new SceneObject(_host.Rt, "Tracer").AddComponent<MoneyTracer>();
        _host.Hold(CurrencyTypes.Coins, 350);
        // The tracer notes the level and the wallet's balance less its own money value: 350 - 0
        // here.
        tracer.OnLevelComplete();
        Assert.Equal(" \n 7 - 350", _host.Rt.Prefs.GetString(MoneyTracer.SavedKey));
        // With 500 remembered and 350 in the wallet the entry is 350 - 500 = -150. The entry goes
        // behind the earlier ones in the saved string, so only the end is compared.
        tracer.money = 500;
        tracer.OnLevelComplete();
        Assert.EndsWith(" \n 7 - -150", _host.Rt.Prefs.GetString(MoneyTracer.SavedKey));
    }

    [Fact]
    public void Hold_button_fires_at_press_then_at_025_s_and_every_01_s()
    {
        _host.Start();
        var obj = new SceneObject(_host.Rt, "Hold");
        var hold = obj.AddComponent<HoldButton>();
        int clicks = 0;
        hold.onClick += () => clicks++;
        // One step lets the component start before it is pressed.
        _host.Step();
        // The press is given both as pointer state and as the HoldBegin call, as a real press on
        // the button would bring both.
        _host.Input.PointerDownAt(new System.Numerics.Vector2(1f, 1f));
        hold.HoldBegin();
        Assert.Equal(1, clicks);
        _host.StepsFor(0.5f, HeadlessHostFrame);
        // In 0.5 s the clicks fall at 0, 0.25, 0.35 and 0.45 s, which makes four; a fifth is
        // allowed for frame rounding.
        Assert.InRange(clicks, 4, 5);
        // Switched off with the pointer still down, the button must stop repeating without waiting
        // for the release.
        hold.interactable = false;
        int now = clicks;
        _host.StepsFor(0.3f, HeadlessHostFrame);
        Assert.Equal(now, clicks);
    }

    [Theory]
    // held for (s) | clicks: one at the press, one at 0.25 s, then one every 0.1 s
    [InlineData(0f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 4)]
    public void Hold_button_clicks_by_how_long_it_is_held(float seconds, int expected)
    {
        _host.Start();
        var hold = new SceneObject(_host.Rt, "Hold").AddComponent<HoldButton>();
        int clicks = 0;
        hold.onClick += () => clicks++;
        _host.Step();
        _host.Input.PointerDownAt(new System.Numerics.Vector2(1f, 1f));
        hold.HoldBegin();
        _host.StepsFor(seconds, HeadlessHostFrame);
        _host.Input.PointerUp();
        hold.HoldEnd();
        // Another half second passes after the release. A repeat that kept running would add
        // several clicks in that time and miss the expected count.
        _host.StepsFor(0.5f, HeadlessHostFrame);
        Assert.Equal(expected, clicks);
        Assert.False(hold.buttonValues.isPressed);
    }

    /// <summary>
    /// A shop panel of three tabs with one item each (tab 1 the skip-it tab), its pages hidden as a
    /// scene holds them until a tab shows its page; pages, items and tab buttons.
    /// </summary>
    (MultiTabBehaviour shop, SceneObject[] pages, SceneObject[] items, Knockforge.Engine.UI.Button[] buttons) Shop(int itemGoneAtStart = -1)
    {
        var root = new SceneObject(_host.Rt, "Shop panel");
        var pages = new SceneObject[3];
        var items = new SceneObject[3];
        var buttons = new Knockforge.Engine.UI.Button[3];
        var tabs = new MultiTabBehaviour.Tab[3];
        for (int i = 0; i < 3; i++)
        {
            pages[i] = new SceneObject(_host.Rt, "Page " + i, root.Transform);
            pages[i].SetActive(false);
            items[i] = new SceneObject(_host.Rt, "Item " + i, pages[i].Transform);
            // The item's own flag says whether it is offered. Its page is hidden at first, so
            // ActiveInHierarchy would be false for every item. The default of -1 matches no index
            // and leaves all three offered.
            items[i].SetActive(i != itemGoneAtStart);
            var image = Knockforge.Engine.UI.UIFactory.CreateImage(root, Knockforge.Engine.Rendering.Color.White, new System.Numerics.Vector2(10f), "Tab " + i);
            buttons[i] = image.SceneObject.AddComponent<Knockforge.Engine.UI.Button>();
            tabs[i] = new MultiTabBehaviour.Tab { sceneObject = pages[i], image = image, childObjects = [items[i]], index = i };
        }
        // The component is added last, with its tabs already filled in, so it never starts on an
        // empty or half-built list.
        return (root.AddComponent(new MultiTabBehaviour { tabs = tabs }), pages, items, buttons);
    }

    [Theory]
    // infinite skip-its, items gone before the store's change | the tab shown (-1 none), tab buttons interactable
    [InlineData(false, "", 0, "TTT")]
    [InlineData(false, "2", 0, "TTT")]       // a purchase elsewhere leaves the current tab
    [InlineData(false, "0", 1, "FTT")]       // the current tab's last item gone: the first tab that offers one
    [InlineData(false, "0 1 2", -1, "FFF")]  // nothing left: no tab shown
    [InlineData(true, "", 0, "TFT")]         // the skip-it tab is shut at the start
    [InlineData(true, "0", 2, "FFT")]        // and never chosen, though its item is offered
    [InlineData(true, "0 2", -1, "FFF")]
    public void The_shop_tabs_move_off_an_emptied_tab_and_never_to_the_skip_it_tab_with_infinite_skip_its(bool infinite, string gone,
        int shown, string interactable)
    {
        // Owning the first of the skip-it products is what makes skip-its infinite. It is saved
        // before the shop exists, so the tab is already shut when the shop starts.
        if (infinite) SaveLoadManager.SetIAPItem(SkipItHandler.Instance.skipItProductIds[0]);
        _host.Start();
        var (shop, pages, items, buttons) = Shop();
        // The first step starts the shop, which selects tab 0 in each of these cases, as its item
        // is still offered then.
        _host.Step();
        Assert.Equal(0, shop.currentTab);

        // The list of items gone is a string such as "0 2". Dropping empty entries makes "" mean
        // no item; otherwise int.Parse would fail on it.
        foreach (var i in gone.Split(' ', StringSplitOptions.RemoveEmptyEntries)) items[int.Parse(i, System.Globalization.CultureInfo.InvariantCulture)].SetActive(false);
        // Taking an item away does not move the tabs by itself. The listener is what the store's
        // change calls, and here the test calls it directly.
        shop.IapListener();

        Assert.Equal(shown, shop.currentTab);
        // At most one page may be visible. For -1 no index matches, so all three pages have to be
        // hidden.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), pages.Select(p => p.ActiveSelf));
        // One letter per tab in order: "FFT" with infinite skip-its means tab 0 is emptied, tab 1
        // is shut for good and only tab 2 can be pressed.
        Assert.Equal(interactable, string.Concat(buttons.Select(b => b.Interactable ? "T" : "F")));
    }

    [Fact]
    public void A_shop_tab_with_nothing_offered_at_the_start_is_shut()
    {
        _host.Start();
        var (shop, pages, _, buttons) = Shop(itemGoneAtStart: 1);
        // No listener is called here: the shop has to notice the missing item in its own start,
        // while tabs 0 and 2 stay usable.
        _host.Step();
        Assert.Equal(0, shop.currentTab);
        Assert.False(buttons[1].Interactable);
        Assert.False(pages[1].ActiveSelf);
        Assert.True(buttons[2].Interactable);
    }
}
