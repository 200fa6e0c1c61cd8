/*
 * Follows level, custom and ad events from the public Obrix calls to the JSON bodies queued in the
 * core and the counters kept in MetaDataUtils. The constructor sets a fake clock and starts the
 * SDK without a publisher host, so events stay in the queue, where Queued parses them in order.
 * Tests move time by changing _now between calls. Counters are read through Meta, which looks up
 * the singleton afresh and therefore still works after a restart.
 */
using Knockforge.Platform;
using Newtonsoft.Json.Linq;

namespace Knockforge.Sdk.Tests;

public sealed class LevelEventsTests : IDisposable
{
    readonly SdkHost _host = new();
    readonly ObrixCore _core;
    /// <summary>
    /// Milliseconds since 1970. The clock lambda reads this field at each call, so adding to it
    /// moves time for the calls that follow.
    /// </summary>
    long _now = 1_000_000;

    public LevelEventsTests()
    {
        // Set before the SDK starts, so start-up code that asks for the time gets the fake clock
        // too.
        Utils.UtcNow = () => DateTimeOffset.UnixEpoch.AddMilliseconds(_now);
        _core = _host.StartSdk(); // no publisher host: offline, events stay queued
    }

    public void Dispose() => _host.Dispose();

    static MetaDataUtils Meta => MetaDataUtils.GetInstance();

    JObject[] Queued() => _core.QueuedEvents.Select(e => JObject.Parse(e.body)).ToArray();

    sealed class RecordingAdsAdapter : IObrixAdsAdapter
    {
        public readonly List<string> Tracked = new();
        public void StartAdManager() { }
        /// <summary>
        /// Keeps the name and the "value" parameter as one string; an event without "value" would
        /// throw here.
        /// </summary>
        public void TrackEvent(string eventName, Dictionary<string, string> parameters) => Tracked.Add(eventName + ":" + parameters["value"]);
    }

    [Fact]
    public void A_mix_of_completes_and_fails_keeps_the_counters_and_the_window()
    {
        var ads = new RecordingAdsAdapter();
        _core.AddAdapters(ads);

        Obrix.LevelStarted(7, "7", null);
        // Three seconds pass within the first attempt, which gives the first completion its
        // level_time of 3000. The second attempt starts and ends at the same instant and gives 0.
        _now += 3000;
        Obrix.LevelCompleted(7, "7", null);
        Obrix.LevelStarted(7, "7", null);
        Obrix.LevelCompleted(7, "7", null);
        Obrix.LevelStarted(8, "8", null);
        _now += 500;
        Obrix.LevelFailed(8, "8", null);
        Obrix.LevelFailed(8, "8", null);
        Obrix.LevelFailed(9, "9", null); // a different level than the last: not recurring

        Assert.Equal("WWFFF", Meta.GetString(MetaDataUtils.LastXLevelsKey));
        Assert.Equal(3, Meta.GetInt(MetaDataUtils.LevelStartCountKey));
        Assert.Equal(3, Meta.GetInt(MetaDataUtils.SessionLevelStartCountKey));
        Assert.Equal(2, Meta.GetLevelCompleteCount());
        Assert.Equal(2, Meta.GetInt(MetaDataUtils.SessionLevelCompleteCountKey));
        Assert.Equal(3, Meta.GetInt(MetaDataUtils.SessionLevelFailCountKey));
        // The first fail of 8 lifts the count from 0 to 1, the second repeats level 8 and gives 2,
        // and the fail of 9 leaves it there.
        Assert.Equal(2, Meta.GetSessionLevelRecurringFailCount());
        Assert.Equal(9, Meta.GetLastLevel());
        Assert.Equal("FAILED", Meta.GetString(MetaDataUtils.LastLevelStateKey));
        Assert.Equal("9", Meta.GetString(MetaDataUtils.LastLevelIdKey));
        // Failing level 9 moved the last level but not the current one, which follows the most
        // recent start.
        Assert.Equal(8, Meta.GetCurrentLevel());
        Assert.Equal("8", Meta.GetString(MetaDataUtils.CurrentLevelIdKey));

        var events = Queued();
        Assert.Equal(new[] { "level_started", "level_completed", "level_started", "level_completed", "level_started", "level_failed", "level_failed", "level_failed" },
            events.Select(e => (string)e["type"]!));
        // Level time runs from the latest start. Level 9 was never started, so its fail also
        // reports the 500 ms since level 8 began.
        Assert.Equal(new long[] { 0, 3000, 0, 0, 0, 500, 500, 500 }, events.Select(e => (long)e["level_time"]!));
        Assert.Equal(new[] { "level_start:7", "level_complete:7", "level_start:7", "level_complete:7", "level_start:8", "level_failed:8", "level_failed:8", "level_failed:9" },
            ads.Tracked);

        // Crash keys: the complete count is the one before the level was counted.
        Assert.Equal("8", CrashContext.Keys["started_level"]);
        Assert.Equal("7", CrashContext.Keys["last_completed_level"]);
        Assert.Equal("9", CrashContext.Keys["last_failed_level"]);
        Assert.Equal("2", CrashContext.Keys["total_level_completes"]);
    }

    [Fact]
    public void The_window_holds_only_the_last_ten_outcomes_and_session_counters_restart()
    {
        for (int i = 1; i <= 12; i++)
        {
            Obrix.LevelStarted(i, i.ToString(), null);
            if (i % 3 == 0) Obrix.LevelFailed(i, i.ToString(), null);
            else Obrix.LevelCompleted(i, i.ToString(), null);
        }
        // Levels 3, 6, 9 and 12 fail, giving WWFWWFWWFWWF; dropping the two oldest letters leaves
        // these ten.
        Assert.Equal("FWWFWWFWWF", Meta.GetString(MetaDataUtils.LastXLevelsKey));

        _host.Step();
        // Lifetime counters and the level record must come back from storage, while the session
        // counters begin at zero. Of the 12 levels 4 failed, so 8 completions remain.
        _host.Restart();
        _host.StartSdk();
        Assert.Equal(12, Meta.GetInt(MetaDataUtils.LevelStartCountKey));
        Assert.Equal(8, Meta.GetLevelCompleteCount());
        Assert.Equal(0, Meta.GetInt(MetaDataUtils.SessionLevelStartCountKey));
        Assert.Equal(0, Meta.GetInt(MetaDataUtils.SessionLevelFailCountKey));
        Assert.Equal(12, MonitoringUtils.GetInstance().GetCurrentLevel().level);
    }

    // "C7" completes level 7, "F7" fails it. The recurring count rises on a fail while it is 0 or
    // when the failed level is the last finished one; a completion in between does not reset it.
    [Theory]
    [InlineData("C7 C7 F7", "WWF", 1)]
    [InlineData("F7 F7 F7", "FFF", 3)]
    [InlineData("C7 F8 F9", "WFF", 1)]
    [InlineData("F7 F8 F8", "FFF", 2)]
    [InlineData("F7 C7 F7", "FWF", 2)]
    public void Fails_count_as_recurring_by_the_last_finished_level(string outcomes, string window, int recurring)
    {
        // For "F7 F8 F8" the count goes 1, 1, 2: the first F8 follows level 7 and adds nothing,
        // the second repeats level 8. For "F7 C7 F7" it goes 1, 1, 2, because the completion
        // leaves 7 as the last finished level.
        foreach (var step in outcomes.Split(' '))
        {
            int level = int.Parse(step[1..]);
            if (step[0] == 'C') Obrix.LevelCompleted(level, step[1..], null);
            else Obrix.LevelFailed(level, step[1..], null);
        }
        Assert.Equal(window, Meta.GetString(MetaDataUtils.LastXLevelsKey));
        Assert.Equal(recurring, Meta.GetSessionLevelRecurringFailCount());
        Assert.Equal(window.Count(c => c == 'F'), Meta.GetInt(MetaDataUtils.SessionLevelFailCountKey));
    }

    [Fact]
    public void A_custom_event_record_carries_the_envelope_then_the_numbered_parameters()
    {
        // Started first so that the custom event below, which passes no level id, has one to fall
        // back on.
        Obrix.LevelStarted(4, "4", null);
        // Values are numbered per type in the order they are set, so hits2 takes int slot 2
        // although a double was set between the two ints.
        Obrix.Event("gate_hit", 4, Params.New().Set("gate", "x2").Set("hits", 3).Set("hp", 1.5).Set("hits2", 9).CustomString("raw"));
        Obrix.Event("menu_open", -1, null);

        var events = Queued();
        var e = events[1];
        var names = e.Properties().Select(p => p.Name).ToList();
        Assert.Equal("platform", names[0]);
        // The envelope fields are written ahead of the event's own fields, and the order of names
        // in the JSON is part of what is checked.
        Assert.True(names.IndexOf("locale") < names.IndexOf("type"));
        Assert.Equal("android", (string)e["platform"]!);
        Assert.Equal(_core.userId, (string)e["user_id"]!);
        Assert.Equal("4", (string)e["level_id"]!); // empty id: the started level's id
        Assert.Equal(("gate", "x2"), ((string)e["key_string1"]!, (string)e["value_string1"]!));
        Assert.Equal(("hits", 3), ((string)e["key_int1"]!, (int)e["value_int1"]!));
        Assert.Equal(("hits2", 9), ((string)e["key_int2"]!, (int)e["value_int2"]!));
        Assert.Equal(("hp", 1.5), ((string)e["key_double1"]!, (double)e["value_double1"]!));
        // Unused slots are still present in the record, with an empty key and a zero value.
        Assert.Equal(("", 0), ((string)e["key_int8"]!, (int)e["value_int8"]!));
        Assert.Equal("raw", (string)e["custom_data"]!);
        Assert.Equal(0, (long)e["level_time"]!);
        // user_state is a string that itself holds JSON, so it has to be parsed a second time.
        Assert.Equal(4, (int)JObject.Parse((string)e["user_state"]!)["current_level"]!);
        // Consecutive events take consecutive order numbers, even when the second has no
        // parameters.
        Assert.Equal((int)e["order"]! + 1, (int)events[2]["order"]!);
        Assert.Equal("", (string)events[2]["custom_data"]!);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_review_request_on_a_completed_level_needs_a_listener(bool listen, int reviews)
    {
        var review = new FakeStoreReviewService();
        PhoneServices.StoreReview = review;
        // The setting names level 5, so completing level 4 must not ask for a review. With a
        // listener both completions raise the event, but just the second creates a review manager.
        RemoteConfig.GetInstance().variables["dunvale_rate_us_show_on_level_completed"] = "5";
        int raised = 0;
        if (listen) Obrix.OnLevelCompleted += () => raised++;
        Obrix.LevelCompleted(4, "4", null);
        Obrix.LevelCompleted(5, "5", null);
        Assert.Equal(listen ? 2 : 0, raised);
        Assert.Equal(reviews, review.ManagersCreated);
    }

    [Fact]
    public void Ad_events_go_out_only_while_ad_callback_logging_is_on()
    {
        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        Obrix.AdEventV2("loaded", "{\"a\":1}"); // offline start: no open response, nothing sent
        Assert.Empty(_core.QueuedEvents);

        // A fresh response has ad_callback_logs off, so having a response is not enough to queue
        // the event.
        _core.openResponse = new OpenResponse();
        Obrix.AdEventV2("shown", "{}");
        Assert.Empty(_core.QueuedEvents);
        Assert.Equal(1, _host.Logs.Count("<AD> Event: shown JSON: {}")); // both switches off: logged all the same

        // Either switch is enough alone: "clicked" goes out on the response flag, "closed" on the
        // remote variable after the flag is turned off again.
        _core.openResponse.ad_config.ad_callback_logs = true;
        Obrix.AdEventV2("clicked", "{\"b\":2}");
        _core.openResponse.ad_config.ad_callback_logs = false;
        RemoteConfig.GetInstance().variables["dunvale_ad_callback_logs_enabled"] = "true";
        Obrix.AdEventV2("closed", "{}");

        Assert.Equal(new[] { ObrixConstants.AdEventPath, ObrixConstants.AdEventPath }, _core.QueuedEvents.Select(e => e.path));
        var first = JObject.Parse(_core.QueuedEvents[0].body);
        // The record type is the ad event name behind "AdEvent_", the level is -1, and the
        // caller's JSON text travels unchanged as custom_data.
        Assert.Equal(("AdEvent_clicked", -1, "{\"b\":2}"), ((string)first["type"]!, (int)first["level"]!, (string)first["custom_data"]!));
    }

    [Fact]
    public void Without_the_core_events_only_warn_and_level_counters_still_count()
    {
        // Destroying the scene object clears ObrixCore.Instance, the state a game is in when the
        // core was never placed in a scene.
        _host.Rt.DestroyNow(_core.SceneObject);
        Assert.Null(ObrixCore.Instance);
        Obrix.LevelStarted(1, "1", null);
        Obrix.Event("x", 1, null);
        Assert.Equal(1, Meta.GetInt(MetaDataUtils.LevelStartCountKey));
        // One warning comes from LevelStarted and one from Event; the level start was counted
        // regardless.
        Assert.Equal(2, _host.Logs.Count("Obrix SDK is not working: the ObrixCore object has to be placed in the first scene"));
    }
}
