/*
 * Checks how the manager starts: reading configuration, initialising mediation, requesting the
 * first ads, announcing itself and wiring the analytics, crash and attribution services. Manager
 * makes and initialises it without running a frame, and Initialized also steps until mediation is
 * up, so configuration, held replies and adapters must be set before those calls. Tests then step
 * manual time and inspect the fakes and the log. PreBidTests builds a host per test because its
 * settings have to be given to the constructor.
 */
using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Platform;
using Knockforge.Platform.Ads;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.Ads;

public sealed class MediationStartupTests : IDisposable
{
    readonly AdsHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_loads_come_one_second_after_initialisation_and_one_second_apart()
    {
        var m = _host.Initialized();
        double initialisedAt = _host.Rt.Time.RealtimeSinceStartup;
        var requests = new List<(string Unit, double At)>();
        _host.Sdk.ClearCalls();
        // Sixty frames of 0.05 seconds cap the search at 3 seconds. The fake's call list keeps
        // growing, so a unit is recorded just the first time it is seen.
        for (int i = 0; i < 60 && requests.Count < 2; i++)
        {
            _host.Step(0.05f);
            foreach (var call in _host.Sdk.Calls.Where(c => c.Method is "LoadInterstitial" or "LoadRewarded"))
                if (requests.All(r => r.Unit != call.AdUnitId)) requests.Add((call.AdUnitId!, _host.Rt.Time.RealtimeSinceStartup - initialisedAt));
        }
        Assert.Equal([AdsHost.MainInterstitial, AdsHost.MainRewarded], requests.Select(r => r.Unit));
        // The upper bound allows for one extra frame of 0.05 seconds, since a wait can only end on
        // a frame.
        Assert.InRange(requests[0].At, 1.0, 1.06);
        Assert.InRange(requests[1].At - requests[0].At, 1.0, 1.06);
        // Both formats' units are told not to retry by themselves only in chain or bid-floor mode.
        Assert.Empty(_host.Sdk.CallsOf("SetInterstitialExtraParameter"));
        Assert.Equal(VantorMediationIds.DefaultAppKey, _host.Sdk.SdkKey);
        Assert.True(m.IsAlive);
    }

    [Fact]
    public void Init_sends_ads_init_each_time_and_rebuilds_the_configuration()
    {
        var m = VTAdvertisementManager.Instance;
        m.init(true);
        // The first Init saw no chain section. The configuration is changed after this, so the
        // second Init has to read it afresh for the chain and the periods to appear.
        Assert.Null(m.InterstitialPostBid);
        _host.AdConfig.postbid_interstitial = AdsHost.Chain(AdsHost.Slot());
        _host.AdConfig.parameters.Add(new AdConfig.AdConfigParameter { key = "retry_periods", value = "3,x,9" });
        m.Init(new AdInitConfig { loadBanner = true, loadRewarded = false });

        var inits = _host.Events("ads_init");
        Assert.Equal(2, inits.Count);
        Assert.Equal(-1, inits[0].Level);
        Assert.Equal("load_interstitial: 1, load_rewarded: 1, load_banner: 0", inits[0].Parameters);
        Assert.Equal("load_interstitial: 1, load_rewarded: 0, load_banner: 1", inits[1].Parameters);
        Assert.NotNull(m.InterstitialPostBid);
        // The list 3,x,9 keeps its length: the entry that is not a number becomes 0 instead of
        // being dropped.
        Assert.Equal([3, 0, 9], m.timers);
    }

    [Theory]
    [InlineData(null, AdsHost.MainInterstitial)]
    [InlineData("", AdsHost.MainInterstitial)]
    [InlineData("custom-inter", "custom-inter")]
    public void Remote_unit_ids_replace_the_built_in_ones_unless_empty(string? remote, string expected)
    {
        // For null the key is never stored, which tests a missing remote value separately from an
        // empty one.
        if (remote != null) _host.Remote("vt_custom_interstitial_ad_unit_id_android", remote);
        _host.Initialized();
        // Long enough for the interstitial request at one second but not for the rewarded one at
        // two.
        _host.Run(1.1);
        Assert.Equal(expected, Assert.Single(_host.Sdk.CallsOf("LoadInterstitial")).AdUnitId);
    }

    [Fact]
    public void A_test_flow_with_missing_ids_is_switched_off_and_reported()
    {
        // The flow is asked for while none of its six unit ids is set. The manager turns it off,
        // lists the missing ids in the event and the log, and does not send the enabled event.
        _host.AdConfig.bidfloor_test_flow_enabled = true;
        _host.Manager();
        var e = Assert.Single(_host.Events("bidfloor_test_flow_disabled"));
        Assert.Equal("missing_ids: TestInterstitialHighAdUnitAndroid,TestInterstitialMidAdUnitAndroid,TestInterstitialNormalAdUnitAndroid,"
            + "TestRewardedHighAdUnitAndroid,TestRewardedMidAdUnitAndroid,TestRewardedNormalAdUnitAndroid", e.Parameters);
        Assert.Equal(1, _host.CountLog("<BIDFLOOR> Bid floor test flow disabled due to missing IDs: TestInterstitialHighAdUnitAndroid,"));
        Assert.Equal(0, _host.CountEvent("bidfloor_test_flow_enabled"));
    }

    [Fact]
    public void With_ads_disabled_by_the_open_response_mediation_never_starts()
    {
        // Set before the manager exists, because initialisation reads it to decide whether to
        // start mediation at all.
        _host.Core.openResponse!.internal_config.ads_disabled = true;
        var m = _host.Manager();
        // Three seconds would be enough for initialisation and both first loads, so their absence
        // is not a matter of timing.
        _host.Run(3);
        Assert.False(m.isRewardedVideoAvailable);
        Assert.False(m._isMediationInitialized);
        Assert.False(_host.Sdk.InitializationRequested);
        Assert.Equal(1, _host.CountLog("<MEDIATION> Ads are disabled via config"));
        Assert.Equal(0, _host.CountEvent("OnSdkInitializedEvent"));
    }

    [Fact]
    public void Before_initialisation_the_rewarded_question_is_false_and_logged_and_the_banner_is_not_loaded()
    {
        // Holds mediation between requested and finished, the state in which callers can already
        // reach the manager.
        _host.Sdk.HoldInitialization = true;
        var m = _host.Manager();
        _host.Step();
        Assert.False(m.isRewardedVideoAvailable);
        Assert.Equal(1, _host.Logs.Count(VTAdvertisementManager.NotInitializedError, LogLevel.Error));
        m.loadBanner(false);
        Assert.True(m._isBannerAutoShowEnabled, "loadBanner before initialisation must not record the flag");
        // Before initialisation the height is reported as -1 rather than as a size.
        Assert.Equal(-1f, m.GetBannerHeight());
        _host.Sdk.FinishInitialization();
        // The early banner call is dropped, not queued: four seconds after initialisation finishes
        // there is still no banner.
        _host.Run(4);
        Assert.Empty(_host.Sdk.CallsOf("CreateBanner"));
    }

    [Fact]
    public void The_announcement_waits_for_the_attribution_id_until_the_timeout()
    {
        // The attribution service never answers, so the one-second timeout is what releases the
        // announcement: nothing at 0.9 seconds, one announcement by 1.1.
        _host.Attribution.HoldReplies = true;
        _host.AttachAdapters();
        int announced = 0;
        // Subscribed before initialisation, since the announcement is raised once and a later
        // subscriber could miss it.
        VTAdvertisementManager.OnVantorAdsSdkInitializedEvent += () => announced++;
        _host.Initialized();
        _host.Run(0.9);
        Assert.Equal(0, announced);
        _host.Run(0.2);
        Assert.Equal(1, announced);
        Assert.Single(_host.Events("OnSdkInitializedEvent"));
        Assert.Equal(1, _host.CountLog("ADID fetch timed out after 1 seconds"));
    }

    [Fact]
    public void A_known_attribution_id_announces_at_once_and_becomes_the_sdk_user_id()
    {
        _host.AttachAdapters();
        int announced = 0;
        VTAdvertisementManager.OnVantorAdsSdkInitializedEvent += () => announced++;
        _host.Initialized();
        _host.Step();
        Assert.Equal(1, announced);
        // The SDK user id joins the core's user id and the attribution id with a bar, so it cannot
        // be complete until the attribution id is known.
        Assert.Equal("user-1|fake-adid", _host.Sdk.UserId);
        Assert.Equal(0, _host.CountLog("ADID fetch timed out"));
    }

    [Fact]
    public void The_analytics_service_start_readies_the_crash_reporter_and_passes_ids_and_consent()
    {
        var consent = (FakeConsentService)PhoneServices.Consent;
        // The two consents are stored with opposite values, so mixing them up would fail one of
        // the assertions below.
        consent.SetStored(ConsentPurpose.CrashReporting, false);
        consent.SetStored(ConsentPurpose.Analytics, true);
        _host.Remote("consent_mode_v2_enabled", "true");
        _host.AttachAdapters();
        int ready = 0;
        VTAdvertisementManager.OnAnalyticsServiceInitialized += () => ready++;
        _host.Manager();
        _host.Step();
        _host.Step();

        Assert.Equal(1, ready);
        Assert.True(CrashContext.IsReady, "the crash reporter was not started");
        Assert.True(_host.Analytics.AnalyticsCollection);
        Assert.Equal(["user-1"], _host.Analytics.UserIds);
        Assert.True(_host.Analytics.AnalyticsConsent);
        // Refused consent turns collection off but does not stop the crash reporter from starting,
        // so it is ready while collecting nothing.
        Assert.False(_host.Analytics.CrashCollection);
        Assert.Equal("instance_id: fake-instance", Assert.Single(_host.Events("analytics_instance_id")).Parameters);
    }

    [Fact]
    public void Without_an_analytics_adapter_the_crash_reporter_is_reported_unavailable()
    {
        // AttachAdapters is not called, so the manager finds no analytics adapter and logs a
        // warning instead of failing.
        _host.Manager();
        Assert.Equal(1, _host.Logs.Count("Crash reporter is unavailable", LogLevel.Warning));
        Assert.False(CrashContext.IsReady);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays_the_instance()
    {
        var first = _host.Manager();
        // Added directly to a scene object, bypassing Instance, as a duplicate in a loaded scene
        // would be. After one frame it is gone, and mediation has been initialised just once.
        var copy = new SceneObject(_host.Rt, "Copy").AddComponent<VTAdvertisementManager>();
        _host.Step();
        Assert.False(copy.IsAlive);
        Assert.Same(first, VTAdvertisementManager.Instance);
        Assert.Single(_host.Sdk.CallsOf("InitializeSdk"));
    }

    [Fact]
    public void The_start_up_hook_attaches_the_ads_adapter_and_level_events_reach_the_sdk()
    {
        var runtime = _host.Rt;
        // Runs the start-up hook itself in place of AttachAdapters, so the adapter must reach the
        // core by that route.
        ObrixAdsLoad.FirstSceneLoaded();
        Assert.IsType<ObrixAdsManager>(_host.Core.adsAdapter);
        Obrix.LevelStarted(7, "", null);
        var call = Assert.Single(_host.Sdk.CallsOf("TrackEvent"));
        Assert.Equal("level_start", call.Key);
        // The level travels as text, under the key value.
        Assert.Equal("7", ((IReadOnlyDictionary<string, string>)call.Value!)["value"]);
        Assert.NotNull(runtime);
    }
}

/// <summary>
/// Checks that the pre-bid SDK starts only when its ids are configured, and that its bid
/// accompanies the rewarded load.
/// </summary>
public sealed class PreBidTests
{
    [Fact]
    public void With_its_ids_empty_the_pre_bid_sdk_is_never_started()
    {
        using var host = new AdsHost();
        var m = host.Initialized();
        host.Run(2.1);
        Assert.False(host.PreBid.IsInitialized);
        Assert.Empty(host.PreBid.Requests);
        Assert.True(m._isMediationInitialized);
    }

    [Fact]
    public void A_configured_slot_bids_once_before_the_first_rewarded_load_and_the_reply_goes_with_it()
    {
        // The ids are passed as host settings, so they are in place before the process and the
        // manager start.
        using var host = new AdsHost(new Dictionary<string, string>
        {
            ["ads_prebid_app_id"] = "app-1",
            ["ads_prebid_rewarded_video_slot"] = "slot-rw",
        });
        host.PreBid.QueueReply(new PreBidReply("slot-rw", "p5"));
        host.Initialized();
        Assert.Equal("app-1", host.PreBid.AppId);
        Assert.Equal(["1.0", "2.0", "3.0"], host.PreBid.RichMediaVersions);
        // The first rewarded load is due about two seconds after initialisation, and the bid has
        // to be answered before it goes out.
        host.Run(2.1);
        Assert.Equal([("video", "slot-rw", 320, 480)], host.PreBid.Requests);
        var load = Assert.Single(host.Sdk.CallsOf("LoadRewarded"));
        Assert.Equal(new PreBidReply("slot-rw", "p5"), load.LocalExtraParameters![PreBidReply.ResponseParameterKey]);
        Assert.Equal(1, host.CountLog("<VTADS-APS> Rewarded success: slot slot-rw price p5"));

        // The failed load is retried about two seconds later. That makes two rewarded loads but
        // still one bid request, because the slot bids for the first load alone.
        host.Sdk.QueueNoFill(AdsHost.MainRewarded);
        host.Step();
        host.Run(2.1);
        Assert.Single(host.PreBid.Requests);
        Assert.Equal(2, host.Sdk.CallsOf("LoadRewarded").Count());
    }
}
