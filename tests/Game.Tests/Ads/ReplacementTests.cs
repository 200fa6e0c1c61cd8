/*
 * Covers showing an interstitial in place of a rewarded ad: when it is allowed, how it is paid and
 * booked, and what happens when it fails. A typical test sets remote values, calls `Start` to
 * initialise the manager and queue one answer for each main unit, then calls `Show` and steps the
 * host until the fake SDK has an ad on screen. Results arrive through the callback that `Start`
 * installs and collect in `_results`. The later tests cover the history of shown eCPMs, which the
 * no-fill guard uses as its yardstick, and its stored copy.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using Newtonsoft.Json.Linq;
using static Knockforge.Game.Tests.Ads.AdsHost;
using Category = Knockforge.Game.Ads.Mediation.VantorRewardedAd.RewardedAdCategory;
using Source = Knockforge.Game.Ads.Mediation.VantorRewardedAd.RewardedAdSource;

namespace Knockforge.Game.Tests.Ads;

public sealed class ReplacementTests : IDisposable
{
    readonly AdsHost _host = new();
    readonly List<VTRewardedAdResult> _results = new();
    /// <summary>
    /// Unset until `Start` or the test itself assigns it, so remote values can be put in place
    /// before the manager exists.
    /// </summary>
    VTAdvertisementManager _m = null!;

    public void Dispose() => _host.Dispose();

    FakeAdMediationSdk Sdk => _host.Sdk;

    /// <summary>Both main units requested; fills queued for each (null: no fill).</summary>
    void Start(double? interstitialRevenue, double? rewardedRevenue)
    {
        _m = _host.Initialized();
        _m.rewardedAdResultCallback = _results.Add;
        // Lets both units send their requests before the answers are queued; the single step at
        // the end then delivers them.
        _host.Run(2.1);
        // Fills are given as revenue for one impression, while the manager's eCPM figures are a
        // thousand times larger: 0.005 here is 5.0 there.
        if (interstitialRevenue is { } i) Sdk.QueueFill(MainInterstitial, i, "InterNet");
        else Sdk.QueueNoFill(MainInterstitial);
        if (rewardedRevenue is { } r) Sdk.QueueFill(MainRewarded, r, "RewardNet");
        else Sdk.QueueNoFill(MainRewarded);
        _host.Step();
    }

    void Show() => _m.showRewardedVideo(Category.Booster, Source.Shop, "door");

    /// <summary>
    /// The comparison is strict. 0.012 beats 0.010, an equal 0.010 does not, and 0.015 loses to
    /// 0.010 times 1.6, which is 0.016.
    /// </summary>
    [Theory]
    [InlineData(0.012, 0.010, 1.0, true)]
    [InlineData(0.010, 0.010, 1.0, false)]
    [InlineData(0.015, 0.010, 1.6, false)]
    public void An_interstitial_replaces_a_ready_rewarded_ad_only_when_it_earns_more_than_the_multiplier_times_it(
        double inter, double rewarded, double multiplier, bool replaced)
    {
        _host.Remote("dunvale_rewarded_replacement_enabled", "true");
        _host.Remote("dunvale_rewarded_replacement_ecpm_multiplier", multiplier);
        Start(inter, rewarded);
        Show();
        _host.Step();
        Assert.Equal(replaced ? MainInterstitial : MainRewarded, Sdk.OnScreenUnit);
    }

    [Fact]
    public void With_both_switches_off_nothing_replaces_and_availability_follows_the_rewarded_units()
    {
        // The interstitial is ready and well paid, so only the switches keep it from standing in.
        Start(0.05, null);
        Assert.False(_m.isRewardedVideoAvailable);
        Show();
        _host.Step();
        Assert.Null(Sdk.OnScreenUnit);
    }

    [Fact]
    public void A_dismissed_replacement_pays_finished_as_a_rewarded_ad_and_books_its_revenue_for_the_rewarded_placement()
    {
        // Without adapters the revenue report and the analytics events checked below would not be
        // recorded.
        _host.AttachAdapters();
        _host.Remote("dunvale_rewarded_replacement_no_fill_enabled", "true");
        Start(0.03, null);
        int rewardedShown = 0, interstitialShown = 0, closed = 0;
        VTAdvertisementManager.OnVantorAdsRewardedVideoShownEvent += () => rewardedShown++;
        VTAdvertisementManager.OnVantorAdsInterstitialShownEvent += () => interstitialShown++;
        VTAdvertisementManager.OnVantorAdsRewardedVideoClosedEvent += () => closed++;
        // No rewarded ad filled, yet availability is true, because the ready interstitial can
        // stand in for it.
        Assert.True(_m.isRewardedVideoAvailable);
        Show();
        // Taken from the rewarded tracking and compared with the revenue report later, which ties
        // the interstitial's income to the rewarded placement.
        var uuid = _m.RewardedTracking.adUuid;
        _host.Step();
        _host.Step(); // the revenue reaches the main thread
        Assert.Equal(MainInterstitial, Sdk.OnScreenUnit);
        // The game hears only the rewarded event; the interstitial one stays silent, so listeners
        // cannot mistake this for an ordinary interstitial.
        Assert.Equal((1, 0), (rewardedShown, interstitialShown));

        var shownEvent = Assert.Single(_host.AdEvents("OnInterstitialShownEvent"));
        Assert.True((bool)shownEvent["isRewardedReplacement"]!);
        Assert.Equal("no_fill", (string?)shownEvent["replacementReason"]);
        var report = Assert.Single(_host.Attribution.AdRevenues);
        Assert.Equal("true", report.Parameters["is_rewarded_replacement"]);
        Assert.Equal("no_fill", report.Parameters["replacement_reason"]);
        Assert.Equal("booster", report.Parameters["ad_placement_category"]);
        Assert.Equal("shop", report.Parameters["ad_placement_source"]);
        Assert.Equal("door", report.Parameters["ad_placement_item"]);
        Assert.Equal(uuid, report.Parameters["ad_uuid"]);

        // Closing the interstitial is enough to earn the reward, since it has no reward signal of
        // its own. The rewarded closed event fires and no interstitial close is logged.
        Sdk.Close();
        Assert.Equal([VTRewardedAdResult.Finished], _results);
        Assert.Equal(1, closed);
        Assert.Empty(_host.Events("ad_placement_interstitial_ad_closed"));
        // Only the rewarded display time moves, so the replacement does not count as a shown
        // interstitial.
        Assert.Equal(0, _m._lastTimeAdDisplayed);
        Assert.True(_m._lastTimeRewardedDisplayed > 0);
        Assert.False(_m._isRewardedReplacementInFlight);
    }

    /// <summary>
    /// When the interstitial fails to display, a ready rewarded ad takes over within two steps;
    /// here it closes without a reward, hence Skipped. With nothing ready the player gets Failed,
    /// together with one show-failed event. Either way exactly one result is reported and the
    /// replacement state is cleared.
    /// </summary>
    [Theory]
    [InlineData(true, VTRewardedAdResult.Skipped)]
    [InlineData(false, VTRewardedAdResult.Failed)]
    public void A_replacement_that_fails_to_show_falls_back_to_rewarded_or_reports_failed(bool rewardedReady, VTRewardedAdResult expected)
    {
        _host.Remote("dunvale_rewarded_replacement_enabled", "true");
        _host.Remote("dunvale_rewarded_replacement_no_fill_enabled", "true");
        Start(0.05, rewardedReady ? 0.01 : null);
        Sdk.QueueDisplayFailure(MainInterstitial);
        Sdk.QueueShow(MainRewarded, FakeShow.NotRewarded);
        Show();
        _host.Steps(2);
        if (rewardedReady)
        {
            Assert.Equal(MainRewarded, Sdk.OnScreenUnit);
            Sdk.Close();
        }
        Assert.Equal([expected], _results);
        Assert.Equal(rewardedReady ? 0 : 1, _host.Events("ad_placement_rewarded_ad_show_failed").Count);
        Assert.Null(_m._activeReplacementImpression);
        Assert.True((bool)Assert.Single(_host.AdEvents("OnInterstitialFailedToShowEvent"))["isRewardedReplacement"]!);
    }

    /// <summary>
    /// The shown rewarded ads average 10, and 0.5 times that sets the bar at 5.0. The
    /// interstitial's 0.005 is exactly 5.0 and is blocked, because it must be above the bar.
    /// </summary>
    [Fact]
    public void The_no_fill_guard_blocks_cheap_interstitials_once_reported_until_the_drought_lifts_it()
    {
        _host.Remote("dunvale_rewarded_replacement_no_fill_enabled", "true");
        _host.Remote("dunvale_rewarded_replacement_no_fill_ecpm_multiplier", 0.5);
        _m = _host.Initialized();
        foreach (var ecpm in new[] { 8.0, 10.0, 12.0 }) _m.TrackShownEcpm(_m._recentShownRewardedEcpms, ecpm);
        _host.Run(2.1);
        Sdk.QueueNoFill(MainRewarded).QueueFill(MainInterstitial, 0.005);
        _host.Step();

        // Availability may be read many times, so the second read checks that the blocked event is
        // not sent again.
        Assert.False(_m.isRewardedVideoAvailable);
        Assert.False(_m.isRewardedVideoAvailable);
        var blocked = Assert.Single(_host.Events("rw_replacement_no_fill_guard_blocked"));
        Assert.Contains("ad_unit_id: " + MainInterstitial, blocked.Parameters);
        Assert.Contains("recent_rw_ecpm_avg: 10", blocked.Parameters);

        // Writes the loaded eCPM directly to probe both sides of the bar: 5.1 passes at once,
        // while 5.0 passes only after the long run without a rewarded fill.
        _m._loadedEcpmByAdUnit[MainInterstitial] = 5.1;
        Assert.True(_m.isRewardedVideoAvailable);
        _m._loadedEcpmByAdUnit[MainInterstitial] = 5.0;
        _host.Run(60);
        Assert.True(_m.isRewardedVideoAvailable);
        Assert.Single(_host.Events("rw_replacement_no_fill_guard_blocked"));
    }

    /// <summary>
    /// The setting is clamped rather than rejected: 50 becomes 20 and 0 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(50, 20)]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    public void The_recent_ecpm_window_is_limited_to_1_to_20(int setting, int kept)
    {
        _host.Remote("dunvale_recent_shown_ecpm_count", setting);
        var m = _host.Manager();
        for (int i = 1; i <= 30; i++) m.TrackShownEcpm(m._recentShownInterstitialEcpms, i);
        // Neither the huge value nor NaN may enter the window. With a window of 5 the list must
        // still be 26 to 30, oldest first.
        m.TrackShownEcpm(m._recentShownInterstitialEcpms, 20000);
        m.TrackShownEcpm(m._recentShownInterstitialEcpms, double.NaN);
        Assert.Equal(Enumerable.Range(31 - kept, kept).Select(i => (double)i), m._recentShownInterstitialEcpms);
        var stored = JObject.Parse(_host.Rt.DataFolder!.ReadText("recent_shown_ecpms")!);
        Assert.Equal(kept, ((JArray)stored["interstitialEcpms"]!).Count);
    }

    /// <summary>
    /// Of 27 stored numbers, -1 and 99999 are dropped first, and the last 20 of the remaining 25
    /// are kept, 6 to 25. Filtering after the cut would leave only 18.
    /// </summary>
    [Fact]
    public void A_stored_record_restores_its_last_20_valid_entries_and_a_broken_one_is_deleted()
    {
        var values = string.Join(",", Enumerable.Range(1, 25).Select(i => i.ToString()));
        _host.Rt.DataFolder!.WriteText("recent_shown_ecpms", "{\"rewardedEcpms\":[" + values + ",-1,99999]}");
        var m = _host.Manager();
        Assert.Equal(Enumerable.Range(6, 20).Select(i => (double)i), m._recentShownRewardedEcpms);
        Assert.Empty(m._recentShownInterstitialEcpms);
        // 24 is the mean of the newest three, 23, 24 and 25; the mean of all twenty would be 15.5.
        Assert.Equal(24.0, m.GetRecentRewardedEcpmAverage());

        // Restarts so that the next manager loads the record afresh. Text that cannot be parsed
        // leaves the history empty, is logged with its exception and is deleted, so it cannot fail
        // again at the next start.
        _host.Restart();
        _host.Rt.DataFolder!.WriteText("recent_shown_ecpms", "{not json");
        m = _host.Manager();
        Assert.Empty(m._recentShownRewardedEcpms);
        Assert.False(_host.Rt.DataFolder!.Exists("recent_shown_ecpms"));
        Assert.Contains(_host.Logs.Entries, e => e.Message.Contains("Failed to load persisted recent ecpms: ") && e.Exception != null);
    }
}
