/*
 * Checks when the manager allows interstitials, banners and the rate-us prompt, and what it
 * reports about each decision. Rules stores remote values and the level, then initialises the
 * manager; tests shift its state by hand and compare the returned result with the rule-check event
 * read back from the log. The countdown behind the delay rules is ticked through a replaceable
 * static timer factory, so no real time passes. The rate-us tests instead complete levels through
 * the SDK and count launches on a fake review service.
 */
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Ads;

public sealed class DisplayRulesTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The manager with its rules initialised (as the first-load routine does) at the given level.</summary>
    VTAdvertisementManager Rules(int level = 16, params (string Key, object Value)[] remote)
    {
        // Remote values and the level go in before the manager is initialised, because the rules
        // and their countdowns are set up from them.
        foreach (var (k, v) in remote) _host.Remote(k, v);
        _host.Level(level);
        var m = _host.Initialized();
        // The host's install is brand new, 0 days old against 1 ad-free day, so the flag is
        // cleared to let the rules after it answer.
        m.isAdFreeDay = false;
        return m;
    }

    /// <summary>
    /// The gate is strict: level 15 is still refused with a first level of 15, and 16 is the lowest
    /// that passes.
    /// </summary>
    [Theory]
    [InlineData(10, AdShowResult.LevelNotReached, "first_level_to_display: 15")]
    [InlineData(15, AdShowResult.LevelNotReached, "first_level_to_display: 15")]
    [InlineData(16, AdShowResult.Allowed, "result: Allowed, display_logic: level_based, level: 16")]
    public void With_the_defaults_the_level_gate_decides(int level, AdShowResult expected, string reported)
    {
        var m = Rules(level);
        Assert.Equal(expected, m.ShouldShowInterstitial());
        var e = Assert.Single(_host.Events("ads_interstitial_rule_check"));
        Assert.Equal(level, e.Level);
        Assert.Contains(reported, e.Parameters);
    }

    [Fact]
    public void The_ad_free_day_the_switch_and_the_level_frequency_each_answer_first_in_their_order()
    {
        var m = Rules(20);
        m.isAdFreeDay = true;
        Assert.Equal(AdShowResult.AdFreePeriod, m.ShouldShowInterstitial());
        Assert.Contains("days_since_install: 0, ad_free_days: 1", _host.Events("ads_interstitial_rule_check")[0].Parameters);
        m.isAdFreeDay = false;
        // Level 20 minus 19 is 1 level since the last ad, less than the required 2.
        m._lastLevelAdDisplayed = 19;
        Assert.Equal(AdShowResult.LevelFrequency, m.ShouldShowInterstitial());
        Assert.Contains("level_frequency: 2, levels_since_last_ad: 1", _host.Events("ads_interstitial_rule_check")[1].Parameters);

        _host.Restart();
        var off = Rules(20, ("dunvale_interstitial_enabled", "false"));
        // The ad-free day is set as well, to prove that the switch is checked before it.
        off.isAdFreeDay = true;
        Assert.Equal(AdShowResult.InterstitialDisabled, off.ShouldShowInterstitial());
        Assert.Contains("dunvale_interstitial_enabled: 0", _host.Events("ads_interstitial_rule_check").Last().Parameters);
    }

    [Theory]
    [InlineData(false, 30, 30)]
    [InlineData(true, 50, 10)]
    public void An_interstitial_or_a_rewarded_close_within_the_interval_locks_the_timer(bool rewarded, double secondsAgo, int remaining)
    {
        var m = Rules();
        // Keeps the recorded display time positive when up to 50 seconds are subtracted from now.
        _host.Run(100);
        double now = _host.Rt.Time.RealtimeSinceStartup;
        if (rewarded) m._lastTimeRewardedDisplayed = now - secondsAgo;
        else m._lastTimeAdDisplayed = now - secondsAgo;
        Assert.Equal(AdShowResult.TimerCooldown, m.ShouldShowInterstitial());
        var text = rewarded ? "TimerLock: Rewarded cooldown still in interval: " : "TimerLock: Still in interval: ";
        // The log gives the seconds left of the 60-second interval: 60 - 30 = 30 for the
        // interstitial, 60 - 50 = 10 for the rewarded ad.
        Assert.Equal(1, _host.CountLog(text + remaining));
        Assert.Contains("display_interval: 60", _host.Events("ads_interstitial_rule_check")[0].Parameters);
    }

    [Theory]
    [InlineData("level_based", 10, true)]
    [InlineData("incremental", 10, false)]
    [InlineData("all", 95, true)]
    public void Before_any_interstitial_the_incremental_logics_wait_for_the_first_display_time(string logic, double at, bool ready)
    {
        // No display time is set, so the logic alone decides: level_based ignores the first
        // display time, incremental is still waiting at 10 seconds and all is ready by 95.
        var m = Rules(remote: ("dunvale_ads_display_logic", logic));
        Assert.Equal(ready, m.IsTimerReady(at));
    }

    [Fact]
    public void An_interval_of_0_and_both_level_gates_off_never_block()
    {
        var m = Rules(0, ("dunvale_ads_interstitial_display_interval", 0), ("dunvale_ads_interstitial_first_level_to_display", -1),
            ("dunvale_ads_interstitial_level_frequency", -1));
        // An ad shown this very moment at level 0 would fail the default interval of 60 and the
        // default first level of 15, so Allowed proves that these settings lift both.
        m._lastTimeAdDisplayed = _host.Rt.Time.RealtimeSinceStartup;
        Assert.Equal(AdShowResult.Allowed, m.ShouldShowInterstitial());
    }

    [Fact]
    public void The_first_delay_counts_down_once_a_second_and_lifts_one_tick_after_reaching_0()
    {
        // Play time counts in milliseconds: 100.5 of the 120 seconds have passed, and the 19.5
        // left are reported as 20.
        _host.Core.timeSpend = 100_500;
        var m = Rules(remote: ("dunvale_ads_first_interstitial_delay", 120));
        var delay = m.InterstitialDelay;
        Assert.Equal(20, delay.Remaining);
        Assert.Equal(AdShowResult.FirstDelayLock, m.ShouldShowInterstitial());
        Assert.Contains("first_delay_remaining: 20", _host.Events("ads_interstitial_rule_check")[0].Parameters);
        Assert.Equal(2, _host.Ticks.Count); // the interstitial's first, then the banner's
        var tick = _host.Ticks[0];
        // Twenty ticks take Remaining from 20 to 0 with the lock still held. The 21st releases it
        // and disposes the timer, which removes the tick from the host's list; the delegate was
        // therefore taken out beforehand.
        for (int i = 0; i < 20; i++) tick();
        Assert.True(delay.IsLocked);
        tick();
        Assert.False(delay.IsLocked);
        Assert.Single(_host.Ticks); // the interstitial's timer stopped
    }

    [Fact]
    public void Countdown_ticks_from_many_threads_take_exactly_one_second_each()
    {
        var countdown = new RuleCountdown();
        Action? tick = null;
        // Replaces the host's factory before Start, so the test holds the tick itself. The host's
        // timer removes its tick from a plain List on Dispose, which must not happen on several
        // threads at once; this one does nothing.
        RuleCountdown.TimerFactory = t => { tick = t; return new NoTimer(); };
        countdown.Start(4000);
        // Eight threads of 500 ticks make exactly the 4000 seconds, so a single lost decrement
        // would leave Remaining above 0.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => { for (int i = 0; i < 500; i++) tick!(); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, countdown.Remaining);
        Assert.True(countdown.IsLocked);
        // Eight more ticks race for the release; Remaining must stay at 0 rather than go negative.
        var late = Enumerable.Range(0, 8).Select(_ => new Thread(() => tick!())).ToList();
        late.ForEach(t => t.Start());
        late.ForEach(t => t.Join());
        Assert.False(countdown.IsLocked);
        Assert.Equal(0, countdown.Remaining);
    }

    sealed class NoTimer : IDisposable
    {
        public void Dispose() { }
    }

    [Fact]
    public void The_banner_rule_reports_its_delay_switch_and_ad_free_day()
    {
        var m = Rules();
        Assert.Equal(AdShowResult.BannerDisabled, m.ShouldShowBanner());
        _host.Restart();
        m = Rules(remote: ("dunvale_banner_enabled", "true"));
        Assert.Equal(AdShowResult.BannerDelayLock, m.ShouldShowBanner());
        // The delay is still locked at this point, so the changed answer shows that the ad-free
        // day is checked before it.
        m.isAdFreeDay = true;
        Assert.Equal(AdShowResult.AdFreePeriod, m.ShouldShowBanner());
        // The log survives the restart, so the BannerDisabled check from the first process is
        // skipped.
        var events = _host.Events("ads_banner_rule_check").Skip(1).ToList();
        Assert.Equal(["result: BannerDelayLock, banner_delay_remaining: 1200", "result: AdFreePeriod, days_since_install: 0, ad_free_days: 1"],
            events.Select(e => e.Parameters));
        Assert.All(events, e => Assert.Equal(-1, e.Level));
    }
}

public sealed class RateUsTests : IDisposable
{
    readonly AdsHost _host = new();
    readonly FakeStoreReviewService _review = new();

    /// <summary>
    /// Field initialisers run before this body, so the host has already installed its own service
    /// fakes when the review fake goes in.
    /// </summary>
    public RateUsTests() => PhoneServices.StoreReview = _review;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_the_switch_off_a_completed_level_does_nothing()
    {
        _host.Manager();
        Obrix.LevelCompleted(11, "", null);
        _host.Step();
        Assert.Equal(0, _review.FlowRequests);
        Assert.Empty(_host.Events("RateUsEvent_NotShowCalled"));
        Assert.Empty(_host.Events("RateUsEvent_ShowCalled"));
    }

    [Theory]
    [InlineData(true, 11)]
    [InlineData(false, 0)]
    public void Level_11_asks_once_and_later_levels_never_again_after_a_shown_review(bool shown, int lastLevel)
    {
        // With no first delay the timer is ready at once, which leaves the level as the one reason
        // for the refusal at level 10.
        _host.Remote("dunvale_rate_us_first_delay", 0);
        if (!shown) _review.QueueLaunchResult(Knockforge.Platform.ReviewStepResult.Failed("no"));
        var m = _host.Manager();
        m._isRateUsEnabled = true;
        m.InitRateUs();
        _host.Level(10);
        Obrix.LevelCompleted(10, "", null);
        _host.Level(11);
        Obrix.LevelCompleted(11, "", null);
        _host.Steps(3);
        Assert.Equal(1, _review.Launches);
        Assert.Equal(lastLevel, m._lastLevelRateUsDisplayed);
        Assert.Equal(shown ? 1 : 0, _host.CountLog(shown ? "Rate Us popup was shown successfully" : "nothing"));
        _host.Level(12);
        Obrix.LevelCompleted(12, "", null);
        _host.Steps(3);
        // A shown review records level 11 and blocks level 12. A failed launch leaves the recorded
        // level at 0, so level 12 asks again and makes the second launch.
        Assert.Equal(shown ? 1 : 2, _review.Launches);
        var notShown = _host.Events("RateUsEvent_NotShowCalled");
        Assert.Contains("is_level_ready: False, is_timer_ready: True", notShown[0].Parameters);
    }
}
