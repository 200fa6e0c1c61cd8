/*
 * Covers interstitials from request to dismissal, both with the plain main unit and with a
 * post-bid chain of up to three units. Tests queue fills, no-fills or display failures on the fake
 * SDK, step frames so that its replies reach the manager, then check load order, the unit on
 * screen and the logged events. StartChain must run before LoadAll, since it leaves the chain's
 * first request waiting for an answer. Fills are given as revenue per impression, while floors and
 * reported eCPMs are a thousand times that.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform.Ads;
using static Knockforge.Game.Tests.Ads.AdsHost;
using Source = Knockforge.Game.Ads.Mediation.VantorInterstitialAd.InterstitialAdSource;

namespace Knockforge.Game.Tests.Ads;

public sealed class InterstitialTests : IDisposable
{
    readonly AdsHost _host = new();
    VTAdvertisementManager _m = null!;

    public void Dispose() => _host.Dispose();

    FakeAdMediationSdk Sdk => _host.Sdk;

    /// <summary>Interstitial chain a (x1), b (x1.2), c (x1.5); rewarded loads switched off.</summary>
    void StartChain()
    {
        // The chain has to be in the configuration before Init, which builds the post-bid state
        // from it.
        _host.AdConfig.postbid_interstitial = Chain(Slot(), Slot(order: 1, multiplier: 1.2), Slot(order: 2, multiplier: 1.5));
        _m = VTAdvertisementManager.Instance;
        _m.Init(new AdInitConfig { loadRewarded = false });
        Assert.True(_host.Until(() => _m._isMediationInitialized, 1));
        // The first load goes out one second after initialisation, so unit a is now requested and
        // unanswered.
        _host.Run(1.1);
    }

    void LoadAll()
    {
        // The fills are worth eCPMs of 5, 7 and 11. A unit is requested once the one before it has
        // filled, hence a frame for each.
        Sdk.QueueFill(IA, 0.005).QueueFill(IB, 0.007).QueueFill(IC, 0.011);
        _host.Step();
        _host.Step();
        _host.Step();
    }

    [Fact]
    public void The_chain_loads_in_order_each_unit_floored_by_the_previous_fill_and_the_highest_ready_one_shows()
    {
        StartChain();
        LoadAll();
        Assert.Equal([IA, IB, IC], Sdk.LoadOrder);
        var loads = Sdk.LoadOrder.Select((id, i) => Sdk.Calls.Where(c => c.Method == "LoadInterstitial").ElementAt(i).ExtraParameters!).ToList();
        // The first unit has no earlier fill to beat, so it carries no floor. The next ones ask
        // for the previous eCPM times their own multiplier: 5 x 1.2 = 6.00 and 7 x 1.5 = 10.50.
        Assert.False(loads[0].ContainsKey("jC7Fp"));
        Assert.Equal("6.00", loads[1]["jC7Fp"]);
        Assert.Equal("10.50", loads[2]["jC7Fp"]);
        Assert.All(loads, p => Assert.Equal("true", p["disable_auto_retries"]));
        // The three requests belong to one cycle, so the id moves once and not per unit.
        Assert.Equal(1, _m.interstitialCycleId);

        Assert.True(_m.isInterstitialReady);
        _m.showInterstitial(Source.Other);
        _host.Step();
        Assert.Equal(IC, Sdk.OnScreenUnit);
    }

    [Fact]
    public void A_display_failure_falls_back_to_an_earlier_ready_unit_without_reporting_a_failure()
    {
        StartChain();
        LoadAll();
        int failures = 0;
        VTAdvertisementManager.OnVantorAdsInterstitialAdShowFailedEvent += () => failures++;
        // Unit c has the highest eCPM and is tried first; its failure leaves b, at 7, as the best
        // of the ready units.
        Sdk.QueueDisplayFailure(IC);
        _m.showInterstitial(Source.Other);
        _host.Step();
        _host.Step();
        Assert.Equal(IB, Sdk.OnScreenUnit);
        Assert.Equal(0, failures);
        Assert.Empty(_host.AdEvents("OnInterstitialFailedToShowEvent"));
    }

    [Fact]
    public void A_display_failure_with_nothing_ready_is_reported_and_the_pending_unit_shows_once_it_loads()
    {
        StartChain();
        // With no fill for b, a is the one ready unit, and its display failure leaves nothing to
        // fall back on.
        Sdk.QueueFill(IA, 0.005).QueueNoFill(IB);
        _host.Step();
        _host.Step();
        int failures = 0;
        VTAdvertisementManager.OnVantorAdsInterstitialAdShowFailedEvent += () => failures++;
        Sdk.QueueDisplayFailure(IA);
        _m.showInterstitial(Source.LevelComplete);
        _host.Step();
        _host.Step();

        Assert.Equal(1, failures);
        Assert.Single(_host.AdEvents("OnInterstitialFailedToShowEvent"));
        Assert.True(_m._pendingInterstitialShowAfterFail);
        Assert.Equal(IA, _m._pendingShowInterstitialAdUnitId);
        Assert.Contains("ad_placement_source: level_complete", Assert.Single(_host.Events("ad_placement_interstitial_ad_show_failed")).Parameters);

        // No second show call is made: the pending flag and unit id kept from the failure make
        // this fill go straight on screen, after which the flag is cleared.
        Sdk.QueueFill(IA, 0.004);
        _host.Step();
        _host.Step();
        Assert.Equal(IA, Sdk.OnScreenUnit);
        Assert.False(_m._pendingInterstitialShowAfterFail);
    }

    [Fact]
    public void A_dismissed_ad_sends_its_own_closed_event_and_the_cycle_start_unit_is_requested_again()
    {
        StartChain();
        LoadAll();
        _m.showInterstitial(Source.InLevel);
        _host.Step();
        // Taken before closing, because the reload replaces the tracking id and the closed event
        // must still carry the id of the ad that was shown.
        var shownUuid = _m.InterstitialTracking.adUuid;
        Sdk.ClearCalls();
        Sdk.Close();
        _host.Step();

        // The calls were cleared after display and a and b are still loaded, so the shown unit c
        // is the one requested again.
        Assert.Equal([IC], Sdk.LoadOrder);
        var closed = Assert.Single(_host.Events("ad_placement_interstitial_ad_closed")).Parameters;
        Assert.Contains("ad_placement_source: in_level", closed);
        Assert.Contains("mediation_info: " + shownUuid + "|", closed);
        Assert.NotEqual(shownUuid, _m.InterstitialTracking.adUuid);
        var dismissed = Assert.Single(_host.AdEvents("OnInterstitialDismissedEvent"));
        // The ad stays up for only a frame or two of stepped time, which gives the narrow range.
        Assert.InRange((long)dismissed["displayDurationMs"]!, 10, 40);
    }

    [Fact]
    public void Readiness_questions_are_reported_throttled_and_changes_go_out_at_once()
    {
        var m = _host.Initialized();
        // Ten questions at 0.4-second spacing, from 0 to 3.6 seconds, produce one record; the
        // other nine are counted as suppressed.
        for (int i = 0; i < 10; i++)
        {
            Assert.False(m.isInterstitialReady);
            _host.Run(0.4);
        }
        Assert.Single(_host.AdEvents("OnInterstitialUserShowCall"));
        // Brings the next question to 5.5 seconds after the first, beyond the throttle, so it is
        // recorded together with the count of 9.
        _host.Run(1.5);
        _ = m.isInterstitialReady;
        var calls = _host.AdEvents("OnInterstitialUserShowCall");
        Assert.Equal(2, calls.Count);
        Assert.Equal(9, (int)calls[1]["suppressedCalls"]!);
        Assert.Equal(MainInterstitial, (string?)calls[1]["adUnitId"]);

        Sdk.QueueFill(MainInterstitial, 0.01);
        _host.Step();
        Assert.True(m.isInterstitialReady);
        calls = _host.AdEvents("OnInterstitialUserShowCall");
        Assert.Equal(3, calls.Count);
        Assert.True((bool)calls[2]["isReadyToShow"]!);
        // The change to ready bypasses the throttle straight after the last record, with nothing
        // suppressed in between, so the key is left out.
        Assert.Null(calls[2]["suppressedCalls"]);
    }

    [Fact]
    public void A_main_unit_load_failure_sends_the_ad_event_but_no_placement_event_and_retries()
    {
        var m = _host.Initialized();
        _host.Run(1.1);
        LegacyAdError? error = null;
        VTAdvertisementManager.OnVantorAdsInterstitialFailedEvent += e => error = e;
        Sdk.QueueNoFill(MainInterstitial, mediatedCode: 3);
        _host.Step();
        Assert.Single(_host.AdEvents("OnInterstitialFailedEvent"));
        Assert.Empty(_host.Events("ad_placement_interstitial_ad_show_failed"));
        // The old-style error text starts with the mediated network's code, 3, that was queued
        // with the no-fill.
        Assert.Equal("3 : No Fill", error!.ToString());
        Sdk.ClearCalls();
        // The first retry comes after about two seconds; the index moving to 1 selects the next
        // retry period.
        _host.Run(2.1);
        Assert.Single(Sdk.CallsOf("LoadInterstitial"));
        Assert.Equal(1, m.interstitialRequestTimerIndex);
    }

    [Fact]
    public void A_shown_plain_interstitial_moves_the_display_counters_and_raises_its_shown_event()
    {
        var m = _host.Initialized();
        _host.Level(12);
        _host.Run(1.1);
        int shown = 0;
        VTAdvertisementManager.OnVantorAdsInterstitialShownEvent += () => shown++;
        Sdk.QueueFill(MainInterstitial, 0.02);
        _host.Step();
        m.showInterstitial(Source.Other);
        _host.Step();
        Assert.Equal(1, shown);
        // The level and time stored here are what the display rules later use for the level
        // frequency and the interval.
        Assert.Equal(12, m._lastLevelAdDisplayed);
        Assert.True(m._lastTimeAdDisplayed > 0);
        // Revenue of 0.02 per impression times 1000 gives an eCPM of 20.
        Assert.Equal([20.0], m._recentShownInterstitialEcpms);
        Assert.Equal(20.0, (double)_host.AdEvents("OnInterstitialShownEvent")[0]["eCPM"]!);
    }
}

/// <summary>
/// Follows a chain unit that keeps failing until it is disabled, and then the next cycle without
/// it.
/// </summary>
public sealed class InterstitialChainRetryTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_later_unit_out_of_retries_counts_a_fail_cycle_and_sits_out_once_disabled()
    {
        // Unit b is allowed a single failed cycle before it is disabled. Its max_retry of 0 still
        // lets one retry through, as the load order below shows.
        _host.AdConfig.postbid_interstitial = Chain(Slot(), Slot(order: 1, maxRetry: 0, maxFailCycles: 1), disableAfterFailCycles: true);
        var m = VTAdvertisementManager.Instance;
        m.Init(new AdInitConfig { loadRewarded = false });
        Assert.True(_host.Until(() => m._isMediationInitialized, 1));
        _host.Run(1.1);
        var sdk = _host.Sdk;
        // Two no-fills are queued for b: one for its request in the chain and one for the retry.
        sdk.QueueFill(IA, 0.005).QueueNoFill(IB).QueueNoFill(IB);
        _host.Steps(2);
        _host.Run(2.1); // first period: b is retried once
        _host.Step();
        _host.Run(4.1); // second period: b has no retry left
        // The second period sends no request. It finds b out of retries and a already filled, so
        // it counts the failed cycle, 1 of 1, and disables b.
        Assert.Equal([IA, IB, IB], sdk.LoadOrder);
        Assert.Equal(1, _host.CountLog("Retrying unit [1] " + IB + " (retry=1)"));
        Assert.Equal(1, _host.CountLog("Retry failed for unit[1]. Previous unit already ready; no request"));
        Assert.Equal(1, _host.CountLog("Unit[1] " + IB + " consecutive fail cycles: 1/1"));
        var b = m.InterstitialPostBid!.Config.Units[1];
        Assert.True(m.InterstitialPostBid.IsUnitDisabledDueToConsecutiveFails(b));
        // Losing b does not affect a, whose earlier fill is still waiting to be shown.
        Assert.True(m.isInterstitialReady);

        // a shows and refills; with b disabled the chain stops at a.
        m.showInterstitial(Source.Other);
        _host.Step();
        sdk.Close();
        sdk.QueueFill(IA, 0.006);
        _host.Steps(2);
        Assert.Equal([IA, IB, IB, IA], sdk.LoadOrder);
        Assert.Equal(1, _host.CountLog("Loaded unit[0] " + IA + ". Next unit[1] " + IB + " disabled (consecutive fails). Not requesting"));
    }
}
