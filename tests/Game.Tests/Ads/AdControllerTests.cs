/*
 * Drives the game's AdManager through a StoreHost and checks when rewards are paid, when an
 * interstitial falls due and when the banner is shown. The rewarded table replaces the static
 * availability and show hooks and reports results by hand, while other tests let the mediation
 * manager run against the host's ad SDK and queue fills for it. Remote values, the level and
 * purchases that a controller should start with are set before the scene loads. The timer tests
 * run on quarter-second frames, so a gap can be hit exactly.
 */
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Platform.Ads;
using static Knockforge.Game.Tests.Ads.AdsHost;

namespace Knockforge.Game.Tests.Ads;

public sealed class AdControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every row of a theory gets its
    /// own host and disposes it afterwards.
    /// </summary>
    readonly StoreHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks the host at each use instead of keeping a reference, so it is read only once a scene
    /// has been loaded.
    /// </summary>
    AdManager C => _host.Controller;

    public enum Entry { Claim, Incremental, RewardKind }

    /// <summary>The scene on frames of a quarter second, so game times add up exactly.</summary>
    void StartQuarterFrames()
    {
        // The one step after the load leaves game time at 0.25, so n further frames bring it to (n
        // + 1) / 4 seconds. The frame counts in the timer tests allow for this.
        _host.Rt.Scenes.LoadSceneNow(StoreHost.GameScene);
        _host.Step(0.25f);
    }

    void Quarter(int frames) => _host.Steps(frames, 0.25f);

    VTAdvertisementManager Mediation => VTAdvertisementManager.Current ?? throw new InvalidOperationException("no mediation manager");

    void MediationReady()
    {
        _host.StepUntil(() => Mediation._isMediationInitialized, what: "the mediation start-up");
    }

    // ------------------------------------------------------------ the rewarded road

    [Theory]
    // entry, test switch, ready, result | what was shown, events, times paid, answer, timer restarted
    [InlineData(Entry.Claim, "", true, VTRewardedAdResult.Finished, "Income/claimX3", "rw_claimX3_impression rw_claimX3_completed", 1, true, true)]
    [InlineData(Entry.Claim, "", true, VTRewardedAdResult.Skipped, "Income/claimX3", "rw_claimX3_impression", 0, true, false)]
    [InlineData(Entry.Claim, "", true, VTRewardedAdResult.Failed, "Income/claimX3", "rw_claimX3_impression", 0, true, false)]
    [InlineData(Entry.Claim, "", false, null, "", "rewarded_not_ready_claimX3", 0, false, false)]
    [InlineData(Entry.Claim, "remote", true, null, "", "rw_claimX3_completed", 1, false, true)]
    [InlineData(Entry.Claim, "build", false, null, "", "rw_claimX3_completed", 1, false, true)]
    [InlineData(Entry.Incremental, "", true, VTRewardedAdResult.Finished, "Upgrade/Rate", "rw_Rate_impression rw_Rate_completed", 1, null, true)]
    [InlineData(Entry.Incremental, "", false, null, "", "rewarded_not_ready_Rate", 0, null, false)]
    [InlineData(Entry.RewardKind, "", true, VTRewardedAdResult.Finished, "Booster/AdManager", "rw_door_impression rw_door_completed", 1, null, true)]
    [InlineData(Entry.RewardKind, "", true, VTRewardedAdResult.Skipped, "Booster/AdManager", "rw_door_impression", 0, null, false)]
    [InlineData(Entry.RewardKind, "", false, null, "", "rewarded_not_ready_AdManager", 0, null, false)]
    [InlineData(Entry.RewardKind, "remote", false, null, "", "rw_door_completed", 1, null, true)]
    public void A_rewarded_request_pays_only_for_a_finished_ad_or_in_test_mode_and_only_once(Entry entry, string test, bool ready,
        VTRewardedAdResult? result, string shown, string events, int paid, bool? answer, bool timerRestarted)
    {
        // The level is set before the start, and every event sent below must carry it.
        SaveLoadManager.SetFakeLevel(7);
        if (test == "remote") _host.Remote["IsTestActive"] = "true";
        _host.Start();
        if (test == "build") _host.Ui.IOSScriptable!.isTesting = true;
        var shows = new List<string>();
        // With both hooks replaced, no ad is really shown: the row decides whether one is ready,
        // and the show only records its category and item.
        AdManager.RewardedVideoAvailable = () => ready;
        AdManager.ShowRewardedVideo = (category, item) => shows.Add(category + "/" + item);
        // Marker values that a restart of the timer would overwrite. Game time does not go below
        // zero, so finding -100 afterwards proves that the timer was left alone.
        C.lastInterTime = -100f;
        C.readyToShowInter = true;
        int payments = 0;
        Action pay = () => payments++;

        // Stays null for the two entries that return nothing. A claim answers true only when an ad
        // was put up, so in test mode it answers false although it has paid.
        bool? answered = null;
        switch (entry)
        {
            case Entry.Claim: answered = C.ShowRewardedForClaim(pay, "claimX3"); break;
            case Entry.Incremental: C.ShowRewardedForIncremental(pay, "Rate"); break;
            // This entry names its impression and completion events after the reward type, but
            // uses "AdManager" as the item of the show and in the not-ready event.
            case Entry.RewardKind: C.ShowRewardedByRewardType(pay, RewardedPanel.RewardType.door); break;
        }
        // Rows without a result put up no ad, so there is nothing to report.
        if (result is { } r)
        {
            C.OnRewardedResult(r);
            // A late second report of the same ad.
            C.OnRewardedResult(r);
        }

        Assert.Equal(shown == "" ? [] : [shown], shows);
        var sent = _host.Events("rw_").Concat(_host.Events("rewarded_not_ready_")).ToList();
        // Two separately filtered lists are joined here, so the order of sending is lost. Sorting
        // both sides still catches missing, extra and doubled events.
        Assert.Equal(events.Split(' ').OrderBy(e => e), sent.OrderBy(e => e));
        Assert.All(sent, e => Assert.Equal([7], _host.EventLevels(e)));
        Assert.Equal(paid, payments);
        Assert.Equal(answer, answered);
        float now = _host.Rt.Time.GameTime;
        Assert.Equal(timerRestarted ? now : -100f, C.lastInterTime);
        Assert.Equal(!timerRestarted, C.readyToShowInter);
        if (timerRestarted) Assert.Equal(now, SaveLoadManager.GetLastInterstitialTime());
    }

    [Fact]
    public void A_claim_pays_after_the_mediation_managers_rewarded_ad_closes_with_its_reward()
    {
        _host.Start();
        MediationReady();
        // The fill can be queued only once the mediation has started and asks for ads.
        _host.Ads.QueueFill(MainRewarded, 0.02);
        _host.StepUntil(() => Mediation.isRewardedVideoAvailable, what: "a ready rewarded ad");
        int paid = 0;
        Assert.True(C.ShowRewardedForClaim(() => paid++, "claimX3"));
        _host.StepUntil(() => _host.Ads.OnScreenUnit != null, what: "the ad on screen");
        // The impression alone must not pay; the payment waits for the close and the frame after
        // it.
        Assert.Equal(0, paid);
        _host.Ads.Close();
        _host.Step();
        Assert.Equal(1, paid);
        Assert.Equal(["rw_claimX3_impression", "rw_claimX3_completed"], _host.Events("rw_"));
    }

    [Fact]
    public void A_later_copy_removes_only_its_own_component_and_the_first_controller_keeps_the_callback()
    {
        _host.Start();
        var first = C;
        // The first controller outlives this load, and the scene brings a second one that has to
        // step back.
        _host.Rt.Scenes.LoadSceneNow(StoreHost.GameScene);
        _host.Step();
        Assert.Same(first, AdManager.instance);
        Assert.Single(_host.Rt.FindAll<AdManager>());
        // The copy's object stays in its scene without the component.
        Assert.Equal(2, _host.Rt.AllObjects().Count(o => o.Name == "AdManager"));
        // Delegates are equal when both target and method match, so this also proves that the
        // callback belongs to the first instance.
        Assert.Equal(first.OnRewardedResult, Mediation.rewardedAdResultCallback);
    }

    // ------------------------------------------------------------ the interstitial timer

    [Fact]
    public void A_gap_of_exactly_the_frequency_is_not_due_and_the_next_frame_is()
    {
        StartQuarterFrames();
        Assert.Equal(0f, C.lastInterTime);
        // 100 frames in all make 25 s, the length of the gap. The comparison is strict, so 25 is
        // not yet due and 25.25 is.
        Quarter(99); // game time 25
        Assert.Equal(25f, _host.Rt.Time.GameTime);
        Assert.False(C.readyToShowInter);
        Quarter(1);
        Assert.True(C.readyToShowInter);
        Assert.Empty(_host.Ads.CallsOf("ShowInterstitial"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(10, true)]
    public void No_interstitial_is_due_below_the_inter_stage_however_long_the_gap(int level, bool due)
    {
        _host.Remote["InterStage"] = "3";
        SaveLoadManager.SetFakeLevel(level);
        StartQuarterFrames();
        // 100 s, four times the gap, so only the level can hold the interstitial back.
        Quarter(400);
        Assert.Equal(due, C.readyToShowInter);
    }

    [Theory]
    [InlineData("InGame", 1)]
    [InlineData("OnComplete", 0)]
    public void In_game_placement_shows_as_soon_as_due_while_on_complete_only_marks_it(string placement, int shownByTimer)
    {
        _host.Remote["InterPlacement"] = placement;
        _host.Remote["InterstitialFrequency"] = "5";
        StartQuarterFrames();
        while (!Mediation._isMediationInitialized) Quarter(1);
        // The wait above uses quarter frames as well, which keeps the exact time check at the end
        // of the test valid. The 30 frames that follow are 7.5 s, longer than the 5 s frequency.
        _host.Ads.QueueFill(MainInterstitial, 0.01);
        Quarter(30);
        Assert.Equal(shownByTimer, _host.Ads.CallsOf("ShowInterstitial").Count());
        Assert.Equal(shownByTimer, _host.Events("inter_showed").Count);
        Assert.Equal(shownByTimer == 0, C.readyToShowInter);
        if (shownByTimer == 1) return;

        C.ShowInterstitialAd();
        Quarter(1);
        Assert.Single(_host.Ads.CallsOf("ShowInterstitial"));
        Assert.Equal(["inter_showed"], _host.Events("inter_showed"));
        Assert.False(C.readyToShowInter);
        // The gap restarts at the moment of the call, and one frame of 0.25 s has passed since
        // then.
        Assert.Equal(_host.Rt.Time.GameTime - 0.25f, C.lastInterTime);
    }

    [Theory]
    // saved time, game time at the scene load | gap counted from, saved after
    [InlineData(500f, 20f, 20f, 0f)]   // an earlier launch's time: counted from now, 0 saved
    [InlineData(20f, 20f, 20f, 0f)]    // equal counts as an earlier launch
    [InlineData(10f, 20f, 10f, 10f)]   // this launch's: the gap carries across the reload
    public void The_saved_gap_start_carries_across_scene_loads_but_not_across_launches(float saved, float loadAt, float from, float savedAfter)
    {
        StartQuarterFrames();
        // For 20 s this is 80 - 1 = 79 frames, as the start has already run one.
        Quarter((int)(loadAt / 0.25f) - 1);
        Assert.Equal(loadAt, _host.Rt.Time.GameTime);
        SaveLoadManager.SetLastInterstitialTime(saved);
        _host.Rt.Scenes.LoadSceneNow(StoreHost.GameScene);
        Assert.Equal(from, C.lastInterTime);
        Assert.Equal(savedAfter, SaveLoadManager.GetLastInterstitialTime());
    }

    [Fact]
    public void Paused_time_does_not_count_toward_the_gap()
    {
        StartQuarterFrames();
        Quarter(59); // 15 s
        _host.Ui.StopGame();
        // These 400 frames would add 100 s if paused time counted, far more than the 10 s still
        // missing.
        Quarter(400);
        Assert.False(C.readyToShowInter);
        _host.Ui.ContinueGame();
        Quarter(40); // 25 s of game time
        Assert.False(C.readyToShowInter);
        Quarter(1);
        Assert.True(C.readyToShowInter);
    }

    [Fact]
    public void With_no_ads_owned_no_interstitial_falls_due_or_shows_and_no_banner_is_asked_for()
    {
        SaveLoadManager.SetIAPItem("noads_knockforge");
        StartQuarterFrames();
        while (!Mediation._isMediationInitialized) Quarter(1);
        // An ad is on offer, so a missing fill cannot be the reason that nothing is shown.
        _host.Ads.QueueFill(MainInterstitial, 0.01);
        Quarter(400);
        Assert.True(C.isNoAdsEnabled);
        Assert.True(C.IsSdkInitialized);
        Assert.False(C.readyToShowInter);
        // Forcing the flag proves that the show checks for no-ads itself and does not rely on the
        // timer never setting it.
        C.readyToShowInter = true;
        C.ShowInterstitialAd();
        Quarter(1);
        Assert.Empty(_host.Ads.CallsOf("ShowInterstitial"));
        Assert.Empty(_host.Ads.LoadsOf(Banner));
        Assert.True(_host.Panel.bannerCover!.ActiveSelf);
    }

    // ------------------------------------------------------------ banner

    [Fact]
    public void The_banner_loads_and_shows_after_the_start_up_and_one_that_loads_once_no_ads_is_on_goes_again()
    {
        _host.Start();
        MediationReady();
        Assert.True(C.IsSdkInitialized);
        _host.StepUntil(() => _host.Ads.LoadsOf(Banner).Count > 0, what: "the banner request");
        _host.Ads.QueueFill(Banner, 0.0004);
        _host.Step();
        // Kept as a baseline, since the later check is that this number no longer grows.
        int shows = _host.Ads.CallsOf("ShowBanner").Count();
        Assert.True(shows > 0);

        // No-ads arrives while a refill of the banner is on its way.
        SaveLoadManager.SetIAPItem("noads_knockforge");
        // The purchase is made after the start, so the controller has to be told to look again; it
        // then hides and destroys the banner once.
        C.CheckNoAds();
        Assert.True(C.isNoAdsEnabled);
        int hides = _host.Ads.CallsOf("HideBanner").Count(), destroys = _host.Ads.CallsOf("DestroyBanner").Count();
        Assert.Equal((1, 1), (hides, destroys));
        // Asks for a banner although no-ads is on, standing in for a load already under way. When
        // it fills it must not be shown, and must be hidden and destroyed, which takes both counts
        // from 1 to 2.
        Mediation.loadBanner(true);
        _host.StepUntil(() => _host.Ads.LoadsOf(Banner).Count > 1, what: "the late banner request");
        _host.Ads.QueueFill(Banner, 0.0004);
        _host.Step();
        Assert.Equal(shows, _host.Ads.CallsOf("ShowBanner").Count());
        Assert.Equal((2, 2), (_host.Ads.CallsOf("HideBanner").Count(), _host.Ads.CallsOf("DestroyBanner").Count()));
    }
}
