using Knockforge.Platform.Ads;

namespace Knockforge.Platform.Tests.Ads;

public sealed class FakeAdMediationSdkTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly FakeAdMediationSdk _sdk = new();
    readonly List<string> _seen = new();

    public FakeAdMediationSdkTests()
    {
        _sdk.AttachTo(_host.Rt);
        _sdk.SdkInitialized += () => _seen.Add("init");
        _sdk.InterstitialLoaded += (id, info) => _seen.Add("loaded " + id + " " + info.Revenue);
        _sdk.InterstitialLoadFailed += (id, e) => _seen.Add("failed " + id + " " + e.Code);
        _sdk.InterstitialDisplayed += (id, _) => _seen.Add("displayed " + id);
        _sdk.InterstitialDisplayFailed += (id, e, _) => _seen.Add("display failed " + id + " " + e.Message);
        _sdk.InterstitialHidden += (id, _) => _seen.Add("hidden " + id);
        _sdk.RewardedLoaded += (id, _) => _seen.Add("loaded " + id);
        _sdk.RewardedDisplayed += (id, _) => _seen.Add("displayed " + id);
        _sdk.RewardedReceivedReward += (id, r, _) => _seen.Add("reward " + id + " " + r.Amount);
        _sdk.RewardedHidden += (id, _) => _seen.Add("hidden " + id);
        _sdk.InitializeSdk();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loads_end_with_the_outcomes_queued_per_unit_in_order_after_their_latency()
    {
        _sdk.QueueFill("a", 0.01, latency: 0.5).QueueNoFill("a").QueueFill("b", 0.02);
        _sdk.LoadInterstitial("a");
        _sdk.LoadInterstitial("b");
        _host.Step(0.1f);
        Assert.Equal(["init", "loaded b 0.02"], _seen);
        Assert.False(_sdk.IsInterstitialReady("a"));
        _host.Step(0.5f);
        Assert.True(_sdk.IsInterstitialReady("a"));

        // A load with nothing queued waits until an outcome is queued.
        _sdk.LoadInterstitial("c");
        _host.Steps(3);
        Assert.Equal(["c"], _sdk.WaitingLoads);
        _sdk.QueueNoFill("c");
        _host.Step();
        Assert.Equal("failed c 204", _seen[^1]);
    }

    [Fact]
    public void Each_load_records_the_extra_parameters_in_force_and_a_null_value_removes_one()
    {
        _sdk.DefaultOutcome = AdLoadOutcome.NoFill();
        _sdk.SetExtraParameter("wide", "1");
        _sdk.SetInterstitialExtraParameter("a", "floor", "5.00");
        _sdk.SetInterstitialExtraParameter("a", "wide", "unit");
        _sdk.LoadInterstitial("a");
        _host.Step();
        _sdk.SetInterstitialExtraParameter("a", "floor", null);
        _sdk.SetInterstitialLocalExtraParameter("a", "bid", "reply");
        _sdk.LoadInterstitial("a");
        var loads = _sdk.LoadsOf("a");
        Assert.Equal(new Dictionary<string, string> { ["wide"] = "unit", ["floor"] = "5.00" }, loads[0].ExtraParameters);
        Assert.Equal(new Dictionary<string, string> { ["wide"] = "unit" }, loads[1].ExtraParameters);
        Assert.Equal("reply", loads[1].LocalExtraParameters!["bid"]);
    }

    [Theory]
    [InlineData(true, new[] { "displayed r", "reward r 1", "hidden r" })]
    [InlineData(false, new[] { "displayed r", "hidden r" })]
    public void A_rewarded_ad_stays_on_screen_until_closed_and_rewards_as_scripted(bool rewarded, string[] expected)
    {
        _sdk.QueueFill("r", 0.03).QueueShow("r", rewarded ? FakeShow.Rewarded : FakeShow.NotRewarded);
        _sdk.LoadRewarded("r");
        _host.Step();
        _sdk.ShowRewarded("r", "claim");
        Assert.False(_sdk.IsRewardedReady("r"));
        _host.Step();
        Assert.Equal("r", _sdk.OnScreenUnit);
        Assert.Equal("claim", _sdk.ShowingAd!.Placement);
        _sdk.Close();
        Assert.Equal(expected, _seen.Skip(2));
        Assert.Null(_sdk.OnScreenUnit);
    }

    [Fact]
    public void A_show_fails_as_scripted_when_not_ready_or_while_another_ad_is_on_screen()
    {
        _sdk.ShowInterstitial("none");
        _host.Step();
        Assert.Equal("display failed none The ad is not ready", _seen[^1]);

        _sdk.QueueFill("a", 0.01).QueueFill("b", 0.01).QueueDisplayFailure("b", message: "broken");
        _sdk.LoadInterstitial("a");
        _sdk.LoadInterstitial("b");
        _host.Step();
        _sdk.ShowInterstitial("a");
        _host.Step();
        _sdk.ShowInterstitial("b");
        _host.Step();
        Assert.Equal("display failed b Another full-screen ad is showing", _seen[^1]);
        _sdk.Close();
        _sdk.QueueFill("b", 0.01);
        _sdk.LoadInterstitial("b");
        _host.Step();
        _sdk.ShowInterstitial("b");
        _host.Step();
        Assert.Equal("display failed b broken", _seen[^1]);
    }

    [Fact]
    public void Revenue_is_paid_on_a_worker_thread_and_a_destroyed_banner_drops_its_load()
    {
        var revenueThreads = new List<int>();
        _sdk.InterstitialRevenuePaid += (_, _) => revenueThreads.Add(Environment.CurrentManagedThreadId);
        _sdk.BannerRevenuePaid += (_, _) => revenueThreads.Add(Environment.CurrentManagedThreadId);
        int bannerLoads = 0;
        _sdk.BannerLoaded += (_, _) => bannerLoads++;

        _sdk.QueueFill("a", 0.01);
        _sdk.LoadInterstitial("a");
        _host.Step();
        _sdk.ShowInterstitial("a");
        _host.Step();
        _sdk.QueueFill("banner", 0.001, latency: 1);
        _sdk.CreateBanner("banner", BannerPosition.BottomCenter);
        _host.Step();
        _sdk.DestroyBanner("banner");
        _host.Step(1.5f);
        Assert.Equal(0, bannerLoads);
        Assert.False(_sdk.IsBannerCreated("banner"));

        _sdk.QueueFill("banner", 0.001);
        _sdk.CreateBanner("banner", BannerPosition.BottomCenter);
        _sdk.ShowBanner("banner");
        _host.Steps(2);
        Assert.True(_sdk.IsBannerShowing("banner"));
        Assert.Equal(2, revenueThreads.Count);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, revenueThreads);
    }

    [Fact]
    public void Nothing_loads_before_initialisation_and_a_held_initialisation_completes_on_demand()
    {
        var held = new FakeAdMediationSdk { HoldInitialization = true };
        held.AttachTo(_host.Rt);
        held.QueueFill("a", 0.01);
        held.InitializeSdk();
        _host.Step();
        Assert.False(held.IsInitialized);
        held.LoadInterstitial("a");
        _host.Step();
        Assert.False(held.IsInterstitialReady("a"));
        held.FinishInitialization();
        held.LoadInterstitial("a");
        _host.Step();
        Assert.True(held.IsInterstitialReady("a"));
    }
}
