/*
 * Drives the ad manager's rewarded videos against a scripted ad SDK and checks what reaches the
 * result callback, the static events and the event log. Tests call Start first, which creates the
 * manager and points its single result callback at _results. They then queue fills or failures per
 * ad unit, step the host so the SDK delivers them, and call Show; an outcome has to be queued
 * before the step or show that uses it. Sdk.Close ends the ad on screen, and that is when a shown
 * ad gives its result.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using static Knockforge.Game.Tests.Ads.AdsHost;
using Category = Knockforge.Game.Ads.Mediation.VantorRewardedAd.RewardedAdCategory;
using Source = Knockforge.Game.Ads.Mediation.VantorRewardedAd.RewardedAdSource;

namespace Knockforge.Game.Tests.Ads;

public sealed class RewardedTests : IDisposable
{
    readonly AdsHost _host = new();
    readonly List<VTRewardedAdResult> _results = new();
    /// <summary>
    /// Null until Start has run, so a test has to call Start before Show or any other use of the
    /// manager.
    /// </summary>
    VTAdvertisementManager _m = null!;

    public void Dispose() => _host.Dispose();

    FakeAdMediationSdk Sdk => _host.Sdk;

    /// <summary>Rewarded loads only; the main unit (or the chain's first) has been requested.</summary>
    void Start(bool chain = false)
    {
        // Written before the manager is initialised, so the first request already goes to the
        // chain's first unit and not to the main one.
        if (chain) _host.AdConfig.postbid_rewarded = Chain(Slot(), Slot(order: 1, multiplier: 1.2), Slot(order: 2, multiplier: 1.5));
        _m = VTAdvertisementManager.Instance;
        _m.Init(new AdInitConfig { loadInterstitial = false });
        _m.rewardedAdResultCallback = _results.Add;
        // Initialisation must finish within 1 s of host time. The further 1.1 s carries the host
        // past the first load request, so a fill queued after Start has a request to answer.
        Assert.True(_host.Until(() => _m._isMediationInitialized, 1));
        _host.Run(1.1);
    }

    void Show() => _m.showRewardedVideo(Category.Income, Source.Other, "claimX3");

    void LoadMain(double revenue = 0.02)
    {
        Sdk.QueueFill(MainRewarded, revenue);
        _host.Step();
    }

    [Theory]
    [InlineData(true, false, VTRewardedAdResult.Finished)]
    [InlineData(false, false, VTRewardedAdResult.Skipped)]
    [InlineData(false, true, VTRewardedAdResult.Finished)]
    public void A_closed_ad_pays_only_when_the_reward_was_earned_or_granted_on_dismiss(bool rewarded, bool grantOnDismiss, VTRewardedAdResult expected)
    {
        // Turns on the remote switch that pays on dismissal. Without it an ad closed with no
        // reward ends as Skipped, as in the second row.
        if (grantOnDismiss) _host.Remote("dunvale_rewarded_grant_on_dismiss_enabled", "true");
        Start();
        LoadMain();
        int rewards = 0;
        VTAdvertisementManager.OnVantorAdsRewardedVideoReceivedRewardEvent += _ => rewards++;
        Assert.True(_m.isRewardedVideoAvailable);
        // The earned reward has amount 0 and an empty label, so Finished must follow from the
        // reward being reported, not from its size or name.
        Sdk.QueueShow(MainRewarded, rewarded ? FakeShow.Rewarded with { RewardAmount = 0, RewardLabel = "" } : FakeShow.NotRewarded);
        Show();
        _host.Step();
        // Read while the ad is still on screen: closing requests a refill, and a new request
        // brings a new adUuid.
        var tappedUuid = _m.RewardedTracking.adUuid;
        Sdk.Close();

        Assert.Equal([expected], _results);
        Assert.Equal(expected == VTRewardedAdResult.Finished ? 1 : 0, rewards);
        Assert.Single(_host.Events("ad_placement_rewarded_ad_tapped"));
        var skipped = _host.Events("ad_placement_rewarded_ad_skipped");
        if (expected == VTRewardedAdResult.Skipped)
        {
            // Sent from the record of the ad that closed, not from the refill's fresh one.
            var p = Assert.Single(skipped).Parameters;
            Assert.Contains("ad_placement_category: income", p);
            Assert.Contains("ad_placement_item: claimX3", p);
            Assert.Contains("mediation_info: " + tappedUuid + "|", p);
        }
        else Assert.Empty(skipped);
        var closed = Assert.Single(_host.AdEvents("OnRewardedVideoClosedEvent"));
        // The field is true only for a grant made on dismissal. An ad whose reward was earned
        // leaves it null, although it ends as Finished too.
        Assert.Equal(grantOnDismiss ? true : null, (bool?)closed["grantedOnDismiss"]);
        Assert.Equal(2, Sdk.CallsOf("LoadRewarded").Count()); // the refill
    }

    [Fact]
    public void A_display_failure_of_the_last_unit_shows_an_earlier_ready_one_and_the_caller_hears_only_its_close()
    {
        Start(chain: true);
        Sdk.QueueFill(RA, 0.005).QueueFill(RB, 0.007).QueueFill(RC, 0.011);
        _host.Steps(3);
        // RC fails at display while RB still holds its fill, so RB takes the screen. The caller
        // hears nothing about the failure, because the replacement ad will still give a result.
        Sdk.QueueDisplayFailure(RC);
        Sdk.QueueShow(RB, FakeShow.NotRewarded);
        Show();
        _host.Steps(2);
        Assert.Equal(RB, Sdk.OnScreenUnit);
        Assert.Empty(_results);
        Sdk.Close();
        Assert.Equal([VTRewardedAdResult.Skipped], _results);
    }

    [Fact]
    public void A_display_failure_with_nothing_ready_makes_the_first_unit_pending_and_shows_it_once_loaded()
    {
        Start(chain: true);
        // RB gets no ad, which leaves RA as the one ready unit. When RA then fails to display,
        // nothing can replace it and the show has to wait for a new load.
        Sdk.QueueFill(RA, 0.005).QueueNoFill(RB);
        _host.Steps(2);
        Sdk.QueueDisplayFailure(RA);
        Show();
        _host.Steps(2);
        Assert.True(_m._pendingRewardedShowAfterFail);
        Assert.Equal(RA, _m._pendingShowRewardedAdUnitId);
        Assert.Empty(_results);

        // The late fill goes on screen without a second call to Show, and its close answers the
        // caller's first request.
        Sdk.QueueFill(RA, 0.006);
        _host.Step();
        Assert.Equal(RA, Sdk.OnScreenUnit);
        Sdk.Close();
        Assert.Equal([VTRewardedAdResult.Finished], _results);
    }

    [Fact]
    public void A_pending_show_that_never_loads_reports_failed_and_a_late_fill_is_not_shown()
    {
        Start(chain: true);
        Sdk.QueueFill(RA, 0.005).QueueNoFill(RB);
        _host.Steps(2);
        int failedToPlay = 0;
        VTAdvertisementManager.OnVantorAdsRewardedVideoFailedToPlayEvent += () => failedToPlay++;
        Sdk.QueueDisplayFailure(RA);
        Show();
        // Stops 0.5 s short of the timeout, where the caller must still have no answer. The next 1
        // s ends 0.5 s past it and brings exactly one Failed.
        _host.Run(VTAdvertisementManager.PendingRewardedShowTimeoutSeconds - 0.5);
        Assert.Empty(_results);
        _host.Run(1);
        Assert.Equal([VTRewardedAdResult.Failed], _results);
        Assert.Equal(1, failedToPlay);
        Assert.False(_m._pendingRewardedShowAfterFail);

        Sdk.QueueFill(RA, 0.006);
        _host.Step();
        Assert.Null(Sdk.OnScreenUnit);
    }

    [Fact]
    public void Load_failures_retry_after_the_periods_in_turn_and_a_fill_resets_them_without_a_show_failed_event()
    {
        Start();
        var indices = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Sdk.QueueNoFill(MainRewarded);
            _host.Step();
            // Waits run 2, 4, 8, 16 s and start over, so the fifth failure (i = 4) waits 2 s
            // again. The runs below end 0.1 s before and 0.1 s after each period to pin the retry
            // to it.
            double period = new[] { 2, 4, 8, 16 }[i % 4];
            int before = Sdk.CallsOf("LoadRewarded").Count();
            _host.Run(period - 0.1);
            Assert.Equal(before, Sdk.CallsOf("LoadRewarded").Count());
            _host.Run(0.2);
            Assert.Equal(before + 1, Sdk.CallsOf("LoadRewarded").Count());
            indices.Add(_m.rewardedRequestTimerIndex);
        }
        Assert.Equal([1, 2, 3, 0, 1], indices);
        LoadMain();
        Assert.Equal(0, _m.rewardedRequestTimerIndex);
        Assert.Empty(_host.Events("ad_placement_rewarded_ad_show_failed"));
        Assert.Equal(5, _host.AdEvents("OnRewardedVideoFailedEvent").Count);
    }

    [Fact]
    public void A_display_failure_of_the_main_unit_reaches_the_caller_as_failed_and_requests_it_again()
    {
        Start();
        LoadMain();
        Sdk.QueueDisplayFailure(MainRewarded, -5, "broken video");
        // Drops the load made during Start, so LoadOrder below holds just the new request that
        // follows the failure.
        Sdk.ClearCalls();
        Show();
        _host.Step();
        Assert.Equal([VTRewardedAdResult.Failed], _results);
        Assert.Equal([MainRewarded], Sdk.LoadOrder);
        Assert.Equal("broken video", (string?)Assert.Single(_host.AdEvents("OnRewardedVideoFailedToPlayEvent"))["errorMessage"]);
    }

    [Fact]
    public void The_result_callback_is_replaced_by_a_later_assignment_and_nothing_shows_when_nothing_is_ready()
    {
        Start();
        var second = new List<VTRewardedAdResult>();
        _m.rewardedAdResultCallback = second.Add;
        // Nothing is loaded yet, so this show makes no SDK call. It gives the callback nothing
        // either: second ends with the single Finished of the later show.
        Show();
        _host.Step();
        Assert.Null(Sdk.OnScreenUnit);
        Assert.Empty(Sdk.CallsOf("ShowRewarded"));
        LoadMain();
        Show();
        _host.Step();
        Sdk.Close();
        Assert.Empty(_results);
        Assert.Equal([VTRewardedAdResult.Finished], second);
    }

    [Fact]
    public void Two_requests_in_a_row_get_two_ad_uuids()
    {
        Start();
        var first = _m.RewardedTracking.adUuid;
        Sdk.QueueNoFill(MainRewarded);
        _host.Step();
        // Passes the first retry period of 2 s, so a second request has gone out and carries its
        // own id.
        _host.Run(2.1);
        Assert.NotEqual(first, _m.RewardedTracking.adUuid);
        // The id has 26 characters, digits and capitals without I, L, O and U, which is the ULID
        // alphabet.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{26}$", _m.RewardedTracking.adUuid);
    }
}
