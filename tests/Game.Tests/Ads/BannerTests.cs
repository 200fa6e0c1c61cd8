/*
 * Exercises the manager's banner loading against the fake mediation SDK, reading results from the
 * fake's recorded calls and from the log. Every test calls Start first, which leaves mediation
 * initialised with interstitial and rewarded loads off. Time then moves by stepped frames: a
 * banner asked for straight after initialisation waits about two seconds, so tests that run 2.1
 * seconds first get their request without that wait. Answers queued on the fake are used up in
 * order by the banner's requests.
 */
using Knockforge.Engine.Rendering;
using Knockforge.Game.Ads.Mediation;
using static Knockforge.Game.Tests.Ads.AdsHost;

namespace Knockforge.Game.Tests.Ads;

public sealed class BannerTests : IDisposable
{
    readonly AdsHost _host = new();
    VTAdvertisementManager _m = null!;

    public void Dispose() => _host.Dispose();

    int BannerLoads => _host.Sdk.LoadsOf(Banner).Count;

    void Start()
    {
        _m = VTAdvertisementManager.Instance;
        _m.Init(new AdInitConfig { loadInterstitial = false, loadRewarded = false });
        Assert.True(_host.Until(() => _m._isMediationInitialized, 1));
    }

    [Fact]
    public void A_banner_asked_for_right_after_initialisation_waits_two_seconds_and_stays_hidden_without_auto_show()
    {
        Start();
        _m.loadBanner(false);
        _host.Run(1.9);
        Assert.Empty(_host.Sdk.CallsOf("CreateBanner"));
        // The wait ends within the next 0.2 seconds (1.9 + 0.2 = 2.1), so the answer has to be
        // queued before those frames run.
        _host.Sdk.QueueFill(Banner, 0.0004);
        _host.Run(0.2);
        Assert.Equal(1, BannerLoads);
        var load = _host.Sdk.LoadsOf(Banner)[0];
        Assert.Equal("False", load.ExtraParameters!["adaptive_banner"]);
        Assert.Equal("MY_BANNER_PLACEMENT", _host.Sdk.CallsOf("SetBannerPlacement").Single().Value);
        _host.Step();
        Assert.Single(_host.AdEvents("OnAdLoadedEvent"));
        Assert.False(_host.Sdk.IsBannerShowing(Banner));
        Assert.Equal(new Color(1, 1, 1), _host.Sdk.BannerBackground(Banner));
    }

    [Fact]
    public void A_banner_retried_after_a_failure_shows_itself_and_each_request_counts_a_cycle()
    {
        Start();
        _host.Run(2.1);
        _m.loadBanner(false);
        // The first request takes the no-fill, and the retry about two seconds later takes the
        // fill.
        _host.Sdk.QueueNoFill(Banner).QueueFill(Banner, 0.0004);
        _host.Steps(3);
        Assert.Equal(1, _m.bannerAdCycleId);
        Assert.Single(_host.AdEvents("OnAdFailedEvent"));
        _host.Run(2.1);
        _host.Steps(3);
        Assert.Equal(2, _m.bannerAdCycleId);
        Assert.True(_host.Sdk.IsBannerShowing(Banner));
        var requests = _host.AdEvents("OnBannerRequested");
        Assert.Equal([1, 2], requests.Select(r => (int)r["cycleId"]!));
        // A missing key gives null here, while an explicit JSON null would give a token, so the
        // key itself must be absent.
        Assert.All(requests.Concat(_host.AdEvents("OnAdLoadedEvent")), r => Assert.Null(r["recentRewardedEcpms"]));
    }

    [Fact]
    public void A_destroyed_banner_stops_retrying_and_only_a_new_load_brings_it_back()
    {
        Start();
        _host.Run(2.1);
        _m.loadBanner(true);
        _host.Sdk.QueueNoFill(Banner);
        _host.Steps(3);
        _m.hideBanner();
        _m.destroyBanner();
        // Forty seconds is far beyond the retry delay of about two seconds, so a surviving retry
        // would raise the load count to 2.
        _host.Run(40);
        Assert.Equal(1, BannerLoads);
        Assert.Equal(1, _host.CountLog("Banner retry stopped: the banner was destroyed"));

        _host.Sdk.QueueFill(Banner, 0.0004);
        _m.loadBanner(true);
        _host.Steps(3);
        Assert.True(_host.Sdk.IsBannerShowing(Banner));
    }

    [Fact]
    public void A_banner_destroyed_while_its_load_waits_is_never_requested()
    {
        Start();
        _m.loadBanner(true);
        _host.Run(1);
        // The load is one second into its two-second wait; the following three seconds take the
        // clock past the moment it would have been sent.
        _m.destroyBanner();
        _host.Run(3);
        Assert.Empty(_host.Sdk.CallsOf("CreateBanner"));
    }

    [Theory]
    [InlineData("#ff000080", 1f, 0f, 0f, 0.5f)]
    [InlineData("navy", 0f, 0f, 0.5f, 1f)]
    [InlineData("not a colour", 1f, 1f, 1f, 1f)]
    public void The_background_colour_is_applied_after_the_next_request_only_when_it_parses(string text, float r, float g, float b, float a)
    {
        Start();
        _host.Run(2.1); // the first loads set white
        _m.SetBannerBackground("#ffffff");
        _m.loadBanner(false);
        _host.Step();
        // White is already applied, so the next request shows whether this text changes it. Alpha
        // 80 in hex is 128 / 255, which rounds to 0.5, and text that does not parse leaves white
        // in place.
        _m.SetBannerBackground(text);
        _m.loadBanner(false);
        _host.Step();
        var c = _host.Sdk.BannerBackground(Banner)!.Value;
        Assert.Equal((r, g, b, a), (c.R, MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2)));
    }

    [Fact]
    public void The_adaptive_flag_and_the_height_reach_the_sdk()
    {
        Start();
        _m.SetAdaptiveBannerEnabled(true);
        _host.Run(2.1);
        _m.loadBanner(false);
        _host.Steps(2);
        Assert.Equal("True", _host.Sdk.LoadsOf(Banner)[0].ExtraParameters!["adaptive_banner"]);
        Assert.Equal(50f * Knockforge.Platform.PhoneServices.Device.ScreenDensity, _m.GetBannerHeight());
    }
}
