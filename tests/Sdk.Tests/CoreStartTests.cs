using Knockforge.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class CoreStartTests
{
    const string OfflineLine = "[ObrixCore] starting offline from the cached remote configuration and defaults";

    static string Cached(params (string, string?)[] pairs) => RemoteDoc.Of("cached_tag", pairs);

    [Fact]
    public void Without_a_host_the_sdk_is_ready_at_once_from_the_cache_and_says_so_once()
    {
        using var host = new SdkHost();
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, Cached(("obrix_logs_enabled", "true"), ("sound_fix_enabled", "True"), ("k", "cached")));
        var core = host.LoadCoreScene();
        Obrix.Init();
        Assert.True(core.sdkIsReady); // no frame needed
        Assert.False(core.isOnline);
        Assert.Null(core.openResponse);
        Assert.Equal("cached", RemoteConfig.GetInstance().Get("k", ""));
        Assert.Equal("cached_tag", RemoteConfig.GetInstance().GetTag());
        Assert.Equal(ObrixLogLevel.Debug, ObrixLog.CurrentLogLevel);
        Assert.True(core.soundFixEnabled);
        Assert.Equal(1, host.Logs.Count(OfflineLine, LogLevel.Warning));

        Obrix.Init(); // a second start changes nothing
        host.Steps(3);
        Assert.Equal(1, host.Logs.Count(OfflineLine));
    }

    [Fact]
    public async Task With_the_server_down_the_sdk_starts_offline_from_the_cache()
    {
        var server = await FakePublisher.StartAsync();
        var url = server.Url;
        await server.DownAsync();
        await server.DisposeAsync();

        using var host = new SdkHost(SdkHost.Online(url));
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, Cached(("obrix_minimum_time_to_load_gamescene", "1.5")));
        var core = host.StartSdk();
        Assert.False(core.isOnline);
        Assert.Equal(1.5f, RemoteConfig.GetInstance().GetFloat("obrix_minimum_time_to_load_gamescene", 2.5f));
        Assert.Equal(1, host.Logs.Count(OfflineLine));
        Assert.Equal(Cached(("obrix_minimum_time_to_load_gamescene", "1.5")), host.ReadData(ObrixConstants.REMOTE_CONFIG_DATA));
    }

    [Fact]
    public async Task An_unanswered_open_request_times_out_into_an_offline_start()
    {
        await using var server = await FakePublisher.StartAsync();
        server.HoldOpen();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        ObrixCore.OpenTimeoutSeconds = 1;
        var core = host.LoadCoreScene();
        Obrix.Init();
        host.Step();
        Assert.False(core.sdkIsReady);
        Assert.True(host.RunUntil(() => core.sdkIsReady, wallSeconds: 10));
        Assert.False(core.isOnline);
        Assert.Equal(1, host.Logs.Count(OfflineLine));
    }

    [Fact]
    public async Task The_open_response_is_applied_and_its_configuration_cached()
    {
        await using var server = await FakePublisher.StartAsync();
        var fresh = RemoteDoc.Of("fresh_tag", ("k", "fresh"), ("obrix_logs_enabled", "false"), ("sound_fix_enabled", "true"));
        server.OpenResponseJson = RemoteDoc.OpenResponse(fresh,
            adConfig: new
            {
                ad_callback_logs = true,
                bidfloor_enabled = true,
                parameters = new[] { new { key = "retry_periods", value = "2,4" } },
                postbid_rewarded = new { enabled = true, adunit_b = new { enabled = true, multiplier = 1.25, max_retry = 3 } },
            },
            internalConfig: new { ads_disabled = true, dynamic_events_enabled = false },
            segmentConfig: new { segments = new[] { new { name = "whales", segmentId = 4, categories = new[] { new { name = "big", categoryId = 2, condition = "ltv > 5" } } } } });

        using var host = new SdkHost(SdkHost.Online(server.Url));
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, Cached(("k", "cached"), ("only_cached", "c"), ("obrix_logs_enabled", "true")));
        var core = host.StartSdk();

        Assert.True(core.isOnline);
        var rc = RemoteConfig.GetInstance();
        Assert.Equal("fresh", rc.Get("k", ""));
        Assert.Equal("c", rc.Get("only_cached", "")); // kept for the rest of the run
        Assert.Equal("fresh_tag", rc.GetTag());
        Assert.Equal(fresh, host.ReadData(ObrixConstants.REMOTE_CONFIG_DATA));
        Assert.Equal(ObrixLogLevel.Prod, ObrixLog.CurrentLogLevel);
        Assert.True(core.soundFixEnabled);

        var r = core.openResponse!;
        Assert.True(r.ad_config.ad_callback_logs && r.ad_config.bidfloor_enabled);
        Assert.Equal(new[] { "2", "4" }, r.ad_config.GetList("retry_periods", new List<string>()));
        Assert.Equal((true, 1.25, 3), (r.ad_config.postbid_rewarded.adunit_b.enabled, r.ad_config.postbid_rewarded.adunit_b.multiplier, r.ad_config.postbid_rewarded.adunit_b.max_retry));
        Assert.False(r.ad_config.postbid_interstitial.enabled);
        Assert.True(r.internal_config.ads_disabled);
        Assert.Equal("ltv > 5", r.segment_config.segments.Single().categories.Single().condition);
        Assert.Same(r, ObrixComplianceManager.Current!._openResponse);
        Assert.Empty(server.RequestsTo(ObrixConstants.EventRetrievePath)); // dynamic events off

        // The open request is a signed envelope of this session.
        var open = server.RequestsTo(ObrixConstants.OpenPath).Single();
        Assert.Equal("POST", open.Method);
        Assert.Equal(Utils.SignString(open.BodyText, SdkHost.TestSecret), open.Header("Authorization"));
        Assert.Equal("knockforge-test", open.Header("GameID"));
        var envelope = JObject.Parse(open.BodyText);
        Assert.Equal(core.userId, (string)envelope["user_id"]!);
        Assert.Equal(core.GetCurrentSession().start_time, (long)envelope["session_id"]!);
    }

    [Fact]
    public async Task Dynamic_events_switched_on_fetch_their_logic_once()
    {
        await using var server = await FakePublisher.StartAsync();
        server.OpenResponseJson = RemoteDoc.OpenResponse("", internalConfig: new { dynamic_events_enabled = true });
        using var host = new SdkHost(SdkHost.Online(server.Url));
        host.StartSdk();
        Assert.True(host.RunUntil(() => server.RequestsTo(ObrixConstants.EventRetrievePath).Count == 1));
    }

    // Each of these is answered, yet nothing in it is usable: the run goes on with defaults and the cache.
    [Theory]
    [InlineData(200, "<html>this is not json</html>", false)]
    [InlineData(200, "[1,2,3]", false)]
    [InlineData(200, "\"just text\"", false)]
    [InlineData(404, "{\"error_code\":\"not_found\",\"msg\":\"no\"}", false)]
    [InlineData(500, "oops", false)]
    [InlineData(200, "{\"remote_config_json\":\"{not a document\",\"ad_config\":\"oops\",\"internal_config\":[1],\"segment_config\":{\"segments\":7}}", true)]
    [InlineData(200, "{\"remote_config_json\":12,\"ad_config\":{\"ad_callback_logs\":\"maybe\"}}", true)]
    public async Task A_malformed_open_response_gives_defaults_and_keeps_the_cache(int status, string body, bool online)
    {
        await using var server = await FakePublisher.StartAsync();
        server.Respond(ObrixConstants.OpenPath, status, body);
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var cached = Cached(("k", "cached"));
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, cached);

        var core = host.StartSdk();

        Assert.Equal(online, core.isOnline);
        Assert.Equal("cached", RemoteConfig.GetInstance().Get("k", ""));
        Assert.Equal(cached, host.ReadData(ObrixConstants.REMOTE_CONFIG_DATA));
        if (online)
        {
            var r = core.openResponse!;
            Assert.False(r.ad_config.ad_callback_logs);
            Assert.False(r.internal_config.ads_disabled);
            Assert.Empty(r.segment_config.segments);
            Assert.True(host.Logs.Count("[ObrixCore] ", LogLevel.Error) >= 1);
        }
        else
        {
            Assert.Null(core.openResponse);
            Assert.Equal(1, host.Logs.Count(OfflineLine));
        }
    }

    [Fact]
    public async Task Without_a_game_secret_nothing_is_sent_and_it_is_said_once()
    {
        await using var server = await FakePublisher.StartAsync();
        var settings = SdkHost.Online(server.Url, secret: "");
        using var host = new SdkHost(settings);
        var core = host.StartSdk();
        Obrix.Event("e", 1, null);
        host.Steps(120);
        Assert.Empty(server.Requests);
        Assert.Equal(1, host.Logs.Count("no game secret is set", LogLevel.Warning));
        Assert.Single(core.QueuedEvents); // kept for a build that has the secret
    }

    [Fact]
    public async Task The_game_secret_never_reaches_the_log()
    {
        await using var server = await FakePublisher.StartAsync();
        using var host = new SdkHost(SdkHost.Online(server.Url));
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, Cached(("obrix_logs_enabled", "true")));
        var core = host.StartSdk();
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Obrix.Event("e", 1, Params.New().Set("a", "b"));
        Assert.True(host.RunUntil(() => core.QueuedEventCount == 0));
        Assert.NotEmpty(host.Logs.Entries);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Message.Contains(SdkHost.TestSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void Identity_and_install_time_are_made_once_and_kept()
    {
        using var host = new SdkHost();
        Utils.UtcNow = () => DateTimeOffset.UnixEpoch.AddMilliseconds(5_000);
        var core = host.StartSdk();
        var id = core.userId;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal("5000", host.ReadData(ObrixConstants.FIRST_OPEN_TS));
        Assert.True(RemoteConfig.GetInstance().IsFirstOpen());
        Assert.Equal((5000L, 5000L), (core.firstInstallTime, core.installTime));
        host.Steps(60); // a second of play
        host.Rt.DestroyNow(core.SceneObject); // quitting saves the play time

        host.Restart();
        Utils.UtcNow = () => DateTimeOffset.UnixEpoch.AddMilliseconds(90_000);
        core = host.StartSdk();
        Assert.Equal(id, core.userId);
        Assert.Equal(5000L, core.firstInstallTime);
        Assert.False(RemoteConfig.GetInstance().IsFirstOpen());
        Assert.InRange(core.timeSpend, 990, 1100);
    }

    [Fact]
    public void A_second_core_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        using var host = new SdkHost();
        var core = host.LoadCoreScene();
        host.Rt.Scenes.Register(1, "Game", r => new SceneObject(r, "ObrixCore copy").AddComponent<ObrixCore>());
        host.Rt.Scenes.LoadScene(1);
        host.Step();
        host.Step();
        Assert.Same(core, ObrixCore.Instance);
        Assert.True(core.IsAlive);
        Assert.Null(host.Rt.FindObject("ObrixCore copy"));
        Assert.Single(host.Rt.FindAll<ObrixCore>());
    }

    [Theory]
    [InlineData(23, null, true)]
    [InlineData(25, null, false)]
    [InlineData(47, "2", true)]
    [InlineData(1, "0", false)]
    public void The_ad_free_period_counts_whole_days_since_install(int hoursAgo, string? adFreeDays, bool expected)
    {
        using var host = new SdkHost();
        var core = host.StartSdk();
        if (adFreeDays != null) RemoteConfig.GetInstance().variables["ad_free_days"] = adFreeDays;
        core.firstInstallTime = Utils.Timestamp - hoursAgo * 3_600_000L;
        Assert.Equal(expected, core.CheckAdFreePeriod());
    }

    [Fact]
    public void Adapters_are_filed_by_interface_and_a_missing_session_is_started()
    {
        using var host = new SdkHost();
        var core = host.LoadCoreScene();
        var both = new SocialAndAds();
        core.AddAdapters(both);
        Assert.Same(both, core.socialNetworkAdapter);
        Assert.Same(both, core.adsAdapter);
        Assert.Null(core.attributionAdapter);
        Assert.Contains(both, core.adapters);

        var session = core.GetCurrentSession(); // before Init: none yet
        Assert.Same(session, core.GetCurrentSession());
    }

    sealed class SocialAndAds : ISocialNetworkAdapter, IObrixAdsAdapter
    {
        public void LogAdImpression(float revenue, string currency) { }
        public void LogPurchase(float amount, string currency) { }
        public void StartAdManager() { }
        public void TrackEvent(string eventName, Dictionary<string, string> parameters) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_reset_waits_three_seconds_of_game_time_only_with_the_fix_on(bool fix)
    {
        using var host = new SdkHost();
        host.WriteData(ObrixConstants.REMOTE_CONFIG_DATA, Cached(("sound_fix_enabled", fix ? "true" : "false"), ("obrix_logs_enabled", "true")));
        var core = host.StartSdk();
        Knockforge.Engine.Audio.AudioSystem.For(host.Rt).MasterVolume = 0.4f;
        var routine = core.StartRoutine(Obrix.ResetSoundWithDelay());
        if (!fix)
        {
            Assert.True(routine == null || routine.IsDone);
            return;
        }
        host.Rt.Time.TimeScale = 0;
        host.StepsFor(5f); // paused: game time stands still
        Assert.False(routine!.IsDone);
        host.Rt.Time.TimeScale = 1;
        host.StepsFor(2.75f);
        Assert.False(routine.IsDone);
        host.StepsFor(0.5f);
        Assert.True(routine.IsDone);
        Assert.Equal(1, host.Logs.Count("<AUDIO> Re-applying the audio configuration"));
        Assert.Equal(0.4f, Knockforge.Engine.Audio.AudioSystem.For(host.Rt).MasterVolume);
    }

    [Theory]
    [InlineData("2026-12-25T10:00:00+02:00")]
    [InlineData("2026-12-25T10:00:00-05:00")]
    [InlineData("2026-12-25T10:00:00.5Z")]
    public async Task Remote_values_in_an_object_form_open_response_are_kept_as_the_server_wrote_them(string value)
    {
        await using var server = await FakePublisher.StartAsync();
        server.OpenResponseJson = "{\"remote_config_json\":" + RemoteDoc.Of(("event_end", value)) +
            ",\"ad_config\":{},\"internal_config\":{},\"segment_config\":{}}";
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        Assert.True(core.isOnline);
        Assert.Equal(value, RemoteConfig.GetInstance().Get("event_end", "missing"));
        Assert.Contains(value, host.ReadData(ObrixConstants.REMOTE_CONFIG_DATA));
    }

    [Fact]
    public async Task An_open_response_with_a_byte_order_mark_is_read()
    {
        await using var server = await FakePublisher.StartAsync();
        server.OpenResponseJson = "\uFEFF" + RemoteDoc.OpenResponse(RemoteDoc.Of(("k", "v")));
        using var host = new SdkHost(SdkHost.Online(server.Url));
        var core = host.StartSdk();
        Assert.True(core.isOnline);
        Assert.Equal("v", RemoteConfig.GetInstance().Get("k", "missing"));
    }
}
