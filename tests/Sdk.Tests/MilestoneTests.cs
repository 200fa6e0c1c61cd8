/*
 * Checks when attribution tokens are sent for watched ads, levels, play time and revenue, and for
 * dynamic milestones whose conditions are text expressions. VantorEventUtils decides on a token,
 * and the adapter added in AttachCore passes it to a fake service that lists what was sent.
 * Relaunch imitates a new app start on the same install: saved data stays, while the core and the
 * singletons are replaced. The fake service outlives a relaunch, so a test that sends before and
 * after one clears its list in between.
 */
using Knockforge.Engine;
using Knockforge.Platform;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class MilestoneTests : IDisposable
{
    /// <summary>
    /// Built anew at each call, so a test can extend its copy. It has no revenue tokens and none
    /// for level 50, and some tests rely on those gaps.
    /// </summary>
    static Dictionary<string, string> TokenSettings() => new()
    {
        ["attribution_token_FullScreenWatched_10"] = "fs10aa",
        ["attribution_token_FullScreenWatched_25"] = "fs25aa",
        ["attribution_token_FullScreenWatched_50"] = "fs50aa",
        ["attribution_token_RewardedWatched_10"] = "rw10aa",
        ["attribution_token_RewardedWatched_25"] = "rw25aa",
        ["attribution_token_RewardedWatched_50"] = "rw50aa",
        ["attribution_token_Level_20"] = "lv20aa",
        ["attribution_token_Timespend_30"] = "ts30aa",
        ["attribution_token_Timespend_60"] = "ts60aa",
        ["attribution_token_Timespend_120"] = "ts120a",
    };

    readonly SdkHost _host;
    /// <summary>
    /// Shared by successive launches within one test, so tokens sent before a relaunch remain
    /// listed until cleared.
    /// </summary>
    readonly FakeAttributionService _attribution = new();
    ObrixCore _core;

    public MilestoneTests()
    {
        // Tokens are passed in as host settings, so they must be given before the core scene is
        // loaded.
        _host = new SdkHost(TokenSettings());
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        _core = AttachCore();
    }

    public void Dispose() => _host.Dispose();

    void Relaunch(Dictionary<string, string> settings)
    {
        // The restart comes first and the core is attached afterwards; _core has to be replaced
        // because the old one belongs to the ended launch.
        _host.Restart(settings);
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        _core = AttachCore();
    }

    ObrixCore AttachCore()
    {
        var core = _host.LoadCoreScene();
        core.AddAdapters(new PlatformAttributionAdapter(_attribution));
        return core;
    }

    /// <summary>
    /// Fetched at each use, so it follows a relaunch. In expressions Events means this property; in
    /// "new Events" and parameter types it means the milestone class.
    /// </summary>
    static VantorEventUtils Events => VantorEventUtils.GetInstance();

    void EnableDynamic(params Events[] milestones)
    {
        // The server's switch lives in the open response, so it is set by hand here; the list
        // alone would not make checks send anything.
        _core.openResponse = new OpenResponse { internal_config = { dynamic_events_enabled = true } };
        Events.SetDynamicEvents(milestones);
    }

    [Theory]
    [InlineData(false, "fs10aa", "fs25aa", "fs50aa")]
    [InlineData(true, "rw10aa", "rw25aa", "rw50aa")]
    public void Watch_milestones_go_out_with_the_watch_after_the_count(bool rewarded, string t10, string t25, string t50)
    {
        var sent = new List<(int Watch, string Token)>();
        // The count is compared before the current watch is added, so milestone 10 goes out with
        // watch 11, 25 with 26 and 50 with 51.
        for (int watch = 1; watch <= 60; watch++)
        {
            int before = _attribution.Events.Count;
            if (rewarded) Events.SendRewardedEvents();
            else Events.SendInterstitialEvents();
            if (_attribution.Events.Count > before) sent.Add((watch, _attribution.Events[^1]));
        }
        Assert.Equal(new[] { (11, t10), (26, t25), (51, t50) }, sent);
        var meta = MetaDataUtils.GetInstance();
        Assert.Equal(60, rewarded ? meta.GetTotalRewardedCount() : meta.GetTotalInterstitialCount());
        // All 60 watches happen in one launch, so the session counter equals the lifetime total.
        Assert.Equal(60, meta.GetInt(rewarded ? VantorEventUtils.SessionRewardedCounterKey : VantorEventUtils.SessionInterstitialCounterKey));
    }

    [Fact]
    public void Watches_that_are_no_milestone_log_the_unfilled_token_line()
    {
        // At the first watch the earlier count is 0, which matches no milestone.
        Events.SendInterstitialEvents();
        Assert.Empty(_attribution.Events);
        Assert.Equal(1, _host.Logs.Count("<[VantorEventUtils]> Token is not filled, no condition is matched"));
    }

    [Fact]
    public void Level_milestones_send_only_at_their_level()
    {
        Events.SendLevelEvents(19);
        Events.SendLevelEvents(20);
        Events.SendLevelEvents(50); // no token set for 50: nothing goes out
        Assert.Equal(new[] { "lv20aa" }, _attribution.Events);
    }

    [Fact]
    public void Play_time_milestones_go_out_one_per_call_in_order()
    {
        // 500 minutes is past all three thresholds, yet a call sends one token at most, so a long
        // absence is caught up over several calls.
        for (int i = 0; i < 6; i++) Events.SendTimeSpendEvents(500);
        Assert.Equal(new[] { "ts30aa", "ts60aa", "ts120a" }, _attribution.Events);
        // Six calls leave the counter at 4, so calls after the last milestone do not keep raising
        // it.
        Assert.Equal(4, MetaDataUtils.GetInstance().GetInt(VantorEventUtils.KeyPlayTimeCounter));
    }

    [Fact]
    public void Play_time_below_the_next_milestone_sends_nothing()
    {
        Events.SendTimeSpendEvents(29);
        Events.SendTimeSpendEvents(30);
        // 45 minutes is past the milestone already sent but short of 60, so it must neither repeat
        // 30 nor send the next.
        Events.SendTimeSpendEvents(45);
        Assert.Equal(new[] { "ts30aa" }, _attribution.Events);
    }

    [Fact]
    public void Play_time_milestones_go_out_when_the_app_regains_focus_not_while_it_runs()
    {
        // Stored play time is in milliseconds and is written before the relaunch so that the new
        // launch counts on from it.
        _host.WriteData(ObrixConstants.TimeSpend, "1799000"); // one second short of 30 minutes
        Relaunch(TokenSettings());
        Obrix.Init();
        Assert.True(_host.RunUntil(() => _core.sdkIsReady));
        // Ninety seconds of running carries the total past 1,800,000 ms, so the threshold is
        // reached while nothing is sent yet.
        _host.StepsFor(90f);
        Assert.Empty(_attribution.Events);
        Assert.True(long.Parse(_host.ReadData(ObrixConstants.TimeSpend)!) >= 1_800_000);

        _host.Input.SetFocus(false);
        _host.Step();
        Assert.Empty(_attribution.Events);
        // Losing focus sent nothing; the return is what triggers the play-time check.
        _host.Input.SetFocus(true);
        _host.Step();
        Assert.Equal(["ts30aa"], _attribution.Events);
    }

    [Fact]
    public void Revenue_below_one_sends_nothing_and_skips_the_dynamic_check()
    {
        // A condition of "true" would go out at any dynamic check, so an empty list proves that no
        // check ran.
        EnableDynamic(new Events { token = "dyn001", condition = "true" });
        Events.SendRevenueEvents(0.02f);
        Assert.Empty(_attribution.Events);
    }

    [Theory]
    [InlineData(0.99f, null)]
    [InlineData(1f, "rev1aa")]
    [InlineData(4.9f, "rev2aa")]
    [InlineData(5f, "rev5aa")]
    [InlineData(250f, "rv10aa")]
    public void Revenue_milestones_pick_the_highest_threshold_reached(float revenue, string? token)
    {
        // Adds revenue tokens to a copy of the usual settings. A revenue of 4.9 has passed 1 and 2
        // but not 5 and sends just the token for 2; 250 sends the one for 10.
        Relaunch(new Dictionary<string, string>(TokenSettings())
        {
            ["attribution_token_Revenue_1"] = "rev1aa",
            ["attribution_token_Revenue_2"] = "rev2aa",
            ["attribution_token_Revenue_5"] = "rev5aa",
            ["attribution_token_Revenue_10"] = "rv10aa",
        });
        Events.SendRevenueEvents(revenue);
        Assert.Equal(token == null ? Array.Empty<string>() : new[] { token }, _attribution.Events);
    }

    [Fact]
    public void Without_revenue_tokens_no_revenue_milestone_is_ever_sent()
    {
        // Revenue adds up to 1, 3, 8, 18 and 1018, so the thresholds are passed and the missing
        // tokens alone keep the list empty.
        foreach (var r in new[] { 1f, 2f, 5f, 10f, 1000f }) LtvManager.GetInstance().UpdateRevenue(r);
        Assert.Empty(_attribution.Events);
    }

    [Fact]
    public void A_placeholder_token_is_refused_with_an_error()
    {
        // These settings replace the whole set, so level 20 has a token, but one the sender
        // rejects by its text.
        Relaunch(new Dictionary<string, string> { ["attribution_token_Level_20"] = "TEMP_DUNVALE_LEVEL" });
        Events.SendLevelEvents(20);
        Assert.Empty(_attribution.Events);
        Assert.Equal(1, _host.Logs.Count("Token is not injected. Make sure you imported the dunvale correctly.", LogLevel.Error));
    }

    [Fact]
    public void A_unique_dynamic_milestone_goes_out_once_per_install_and_a_plain_one_at_every_check()
    {
        EnableDynamic(
            new Events { token = "uniq01", condition = "level >= 3", unique = true },
            new Events { token = "each01", condition = "level >= 3" });
        // The conditions read "level" from this stored value; 5 satisfies both.
        MetaDataUtils.GetInstance().SetInt(MetaDataUtils.CurrentLevelKey, 5);
        Events.CheckDynamicEvents();
        Events.CheckDynamicEvents();
        // The first check sends both tokens in list order, the second repeats just the one not
        // marked unique.
        Assert.Equal(new[] { "uniq01", "each01", "each01" }, _attribution.Events);

        // A new launch on the same install remembers the unique token.
        Relaunch(TokenSettings());
        _attribution.Events.Clear();
        // The new core has no open response and needs the milestones again. The level is not set
        // again: it was saved, so the conditions still hold.
        EnableDynamic(
            new Events { token = "uniq01", condition = "level >= 3", unique = true },
            new Events { token = "each01", condition = "level >= 3" });
        Events.CheckDynamicEvents();
        Assert.Equal(new[] { "each01" }, _attribution.Events);
    }

    [Fact]
    public void NewSession_is_true_only_in_the_first_check_of_a_launch()
    {
        // Opposite conditions, so each check sends exactly one of them and the token shows which
        // value newSession had.
        EnableDynamic(new Events { token = "new001", condition = "newSession" }, new Events { token = "old001", condition = "!newSession" });
        Events.CheckDynamicEvents();
        Events.CheckDynamicEvents();
        Assert.Equal(new[] { "new001", "old001" }, _attribution.Events);
    }

    [Fact]
    public void The_context_carries_play_time_in_minutes_and_the_lifetime_value()
    {
        // Written without a relaunch, so the check has to take the play time from storage:
        // 1,800,000 ms divided by 60,000 is 30.
        _host.WriteData(ObrixConstants.TimeSpend, "1800000"); // 30 minutes
        LtvManager.GetInstance().UpdateRevenue(0.75f);
        // Removes whatever the revenue update itself may have sent, leaving the result of the
        // check below.
        _attribution.Events.Clear();
        EnableDynamic(new Events { token = "ctx001", condition = "timespend == 30 && ltv > 0.7 && totalRewardedCount == 0" });
        Events.CheckDynamicEvents();
        Assert.Equal(new[] { "ctx001" }, _attribution.Events);
    }

    [Fact]
    public void Disabled_dynamic_milestones_are_logged_once()
    {
        // A default open response leaves dynamic milestones switched off, even though a list is
        // set.
        _core.openResponse = new OpenResponse();
        Events.SetDynamicEvents(new[] { new Events { token = "dyn001", condition = "true" } });
        Events.CheckDynamicEvents();
        Events.CheckDynamicEvents();
        Assert.Empty(_attribution.Events);
        Assert.Equal(1, _host.Logs.Count("Dynamic Events Disabled"));
    }

    [Fact]
    public void Lifetime_values_are_saved_and_read_back_by_the_next_launch()
    {
        var ltv = LtvManager.GetInstance();
        // A new install has a conversion value of -1, which keeps "never set" apart from a real 0.
        Assert.Equal((0f, -1, 0f, false), (ltv.LifeTimeRevenue, ltv.ConversionValue, ltv.IapLifetimeRevenue, ltv.IsBuyer));
        // 0.25, 0.5 and their sum are exact in binary, so the saved total can be compared without
        // a tolerance.
        ltv.UpdateRevenue(0.25f);
        ltv.UpdateRevenue(0.5f);
        ltv.UpdateIAPRevenue(4.99f);
        ltv.UpdateConversionValue(12);
        Assert.True(ltv.IsBuyer);

        Relaunch(TokenSettings());
        var again = LtvManager.GetInstance();
        // A different instance means the values below were read from storage, not carried over in
        // memory.
        Assert.NotSame(ltv, again);
        Assert.Equal((0.75f, 12, 4.99f, true), (again.LifeTimeRevenue, again.ConversionValue, again.IapLifetimeRevenue, again.IsBuyer));
    }

    [Fact]
    public async Task The_logic_endpoint_answer_replaces_the_dynamic_milestones()
    {
        await using var server = await FakePublisher.StartAsync();
        server.RetrieveResponseJson = """{"events":[{"token":"srv001","condition":"level > 1","unique":true}]}""";
        Relaunch(SdkHost.Online(server.Url));
        Events.FetchTokenLogicsFromEndpoint();
        // The answer arrives asynchronously, so frames are run until the list is filled.
        Assert.True(_host.RunUntil(() => Events.DynamicEvents.Count == 1));
        var e = Events.DynamicEvents[0];
        Assert.Equal(("srv001", "level > 1", true), (e.token, e.condition, e.unique));

        var request = Assert.Single(server.RequestsTo(ObrixConstants.EventRetrievePath));
        var envelope = (JObject)JObject.Parse(request.BodyText)["base_data"]!;
        Assert.Equal("android", envelope["platform"]!.Value<string>());
        // The session is identified by its start time.
        Assert.Equal(_core.GetCurrentSession().start_time, envelope["session_id"]!.Value<long>());
        // The signature is computed again over the body as received, so it fails if the text
        // changed between signing and sending.
        Assert.Equal(Utils.SignString(request.BodyText, SdkHost.TestSecret), request.Header("Authorization"));
    }

    [Fact]
    public async Task An_answer_without_milestones_leaves_an_empty_list()
    {
        await using var server = await FakePublisher.StartAsync();
        server.RetrieveResponseJson = """{"events":null}""";
        Relaunch(SdkHost.Online(server.Url));
        // An old milestone is put in first, to show that an answer without milestones clears the
        // list instead of keeping it.
        Events.SetDynamicEvents(new[] { new Events { token = "old001", condition = "true" } });
        Events.FetchTokenLogicsFromEndpoint();
        // Waiting for this line makes sure the answer has been handled before the list is
        // inspected.
        Assert.True(_host.RunUntil(() => _host.Logs.Count("No logic received from the server") == 1));
        Assert.Empty(Events.DynamicEvents);
    }
}
