/*
 * Turns level, ad and custom happenings into JSON event records and puts them in the core's upload
 * queue. The three level methods first update crash keys, counters and, at a start, the current
 * level record; they and the ad events all end in Send, which needs a live ObrixCore and otherwise
 * only warns. Send has BuildEventRecord write the text at once, so a record holds the session,
 * revenue and user state at the time of the call. LevelStarted has to run before LevelCompleted or
 * LevelFailed, because their level time is measured from the start it stores.
 */
using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using System.Text;
using Newtonsoft.Json;

namespace Knockforge.Sdk;

/// <summary>
/// The SDK's analytics face: custom events, the three level events (which also keep the per-user
/// level counters and crash keys) and the ad event records. Every call is fire-and-forget: the
/// event goes into the core's upload queue.
/// </summary>
public static partial class Obrix
{
    static readonly Logger log = Log.For("Obrix");

    const string LevelStartedEvent = "level_started";
    const string LevelCompletedEvent = "level_completed";
    const string LevelFailedEvent = "level_failed";

    /// <summary>Raised by <see cref="LevelCompleted"/>.</summary>
    public static event Action? OnLevelCompleted;

    /// <summary>Starts the SDK on its core: stored state, cached and fresh remote configuration, then ready.</summary>
    public static void Init()
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive)
        {
            WarnNoCore();
            return;
        }
        core.Init();
    }

    /// <summary>
    /// Carries a level time of 0; CustomEvent takes one from the caller. An empty level id is
    /// filled in from the current level record when the event's text is built.
    /// </summary>
    public static void Event(string type, int level, Params? parameters, string originalLevelId = "")
    {
        ObrixLog.Log("EVENT", string.Format(CultureInfo.InvariantCulture, "Event: {0}, Level: {1}, Parameters: {2}",
            type, level, parameters?.ToString() ?? ""));
        CustomEvent(type, level, originalLevelId, 0, parameters);
    }

    /// <summary>Queues one custom event with the given level time.</summary>
    public static void CustomEvent(string type, int level, string originalLevelId, long levelTime, Params? parameters) =>
        Send(ObrixConstants.EventPath, type, level, originalLevelId, levelTime, parameters);

    public static void LevelStarted(int level, string originalLevelId, Params? parameters)
    {
        var meta = MetaDataUtils.GetInstance();
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        ObrixLog.LogCustomKey("started_level", levelText);
        ObrixLog.LogCustomKey("started_level_id", originalLevelId ?? "");
        ObrixLog.LogCustomKey("total_level_completes", meta.GetLevelCompleteCount().ToString(CultureInfo.InvariantCulture));

        // Has to precede the event below: an empty id makes BuildEventRecord take the id from the
        // current level record, which would still be the previous level's.
        MonitoringUtils.GetInstance().SetCurrentLevel(level, originalLevelId ?? "");

        meta.SetInt(MetaDataUtils.CurrentLevelKey, level);
        meta.IncrementByOne(MetaDataUtils.LevelStartCountKey);
        meta.IncrementByOne(MetaDataUtils.SessionLevelStartCountKey);
        meta.SetString(MetaDataUtils.CurrentLevelIdKey, originalLevelId ?? "");

        LevelEvent(LevelStartedEvent, level, originalLevelId, 0, parameters);
        TrackAdsEvent("level_start", levelText);
    }

    public static void LevelCompleted(int level, string originalLevelId, Params? parameters)
    {
        var meta = MetaDataUtils.GetInstance();
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        ObrixLog.LogCustomKey("last_completed_level", levelText);
        ObrixLog.LogCustomKey("last_completed_level_id", originalLevelId ?? "");
        // Read before the counter goes up below, so the crash key leaves out this completion:
        // after four earlier ones it says 4 while the counter becomes 5.
        ObrixLog.LogCustomKey("total_level_completes", meta.GetLevelCompleteCount().ToString(CultureInfo.InvariantCulture));

        // Milliseconds since LevelStarted stored the start: begun at 1,000,000 and completed at
        // 1,045,000 gives 45,000.
        long levelTime = Utils.Timestamp - MonitoringUtils.GetInstance().GetCurrentLevel().level_time;

        meta.SetInt(MetaDataUtils.LastLevelKey, level);
        meta.SetString(MetaDataUtils.LastLevelStateKey, "SUCCESS");
        meta.SetString(MetaDataUtils.LastLevelIdKey, originalLevelId ?? "");
        meta.IncrementByOne(MetaDataUtils.LevelCompleteCountKey);
        meta.IncrementByOne(MetaDataUtils.SessionLevelCompleteCountKey);
        meta.UpdateLastXLevelsFailCount('W');

        LevelEvent(LevelCompletedEvent, level, originalLevelId, levelTime, parameters);
        TrackAdsEvent("level_complete", levelText);

        var listeners = OnLevelCompleted;
        if (listeners == null) return;
        // Listeners are called one by one, so one that throws is logged and the rest still run;
        // invoking the event directly would stop at the first failure.
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("OnLevelCompleted listener failed", e); }
        }
        int rateLevel = RemoteConfig.GetInstance().GetInt("dunvale_rate_us_show_on_level_completed", -1);
        // The default of -1 means that no level is configured, so it is ruled out before
        // comparing; otherwise a completion reported with level -1 would match it.
        if (rateLevel != -1 && rateLevel == level)
        {
            ObrixLog.Log("RATE-US", "Asking for a store review, reason: level_completed");
            ObrixStoreReview.RequestReview(shown => ObrixLog.Log("RATE-US", "Review flow (level_completed) result: " + shown));
        }
    }

    public static void LevelFailed(int level, string originalLevelId, Params? parameters)
    {
        var meta = MetaDataUtils.GetInstance();
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        ObrixLog.LogCustomKey("last_failed_level", levelText);
        ObrixLog.LogCustomKey("last_failed_level_id", originalLevelId ?? "");
        ObrixLog.LogCustomKey("total_level_completes", meta.GetLevelCompleteCount().ToString(CultureInfo.InvariantCulture));

        long levelTime = Utils.Timestamp - MonitoringUtils.GetInstance().GetCurrentLevel().level_time;

        meta.IncrementByOne(MetaDataUtils.SessionLevelFailCountKey);
        // Counts a failure while the count is 0, and after that when it is on the level last
        // completed or failed. It has to read LastLevelKey before the line below overwrites it
        // with this level, or the comparison would always match. From a count of 0, failing level
        // 7 twice gives 2.
        if (meta.GetSessionLevelRecurringFailCount() == 0 || level == meta.GetLastLevel())
            meta.IncrementByOne(MetaDataUtils.SessionLevelRecurringFailCountKey);

        meta.SetInt(MetaDataUtils.LastLevelKey, level);
        meta.SetString(MetaDataUtils.LastLevelStateKey, "FAILED");
        meta.UpdateLastXLevelsFailCount('F');
        meta.SetString(MetaDataUtils.LastLevelIdKey, originalLevelId ?? "");

        LevelEvent(LevelFailedEvent, level, originalLevelId, levelTime, parameters);
        TrackAdsEvent("level_failed", levelText);
    }

    /// <summary>The ad-mediation manager's ad event record; uploaded only while ad-callback logging is on.</summary>
    // A load that never fills repeats its events every couple of seconds: their log texts are built once.
    static readonly TextCache<(string Type, string Json)> adEventTexts = new(static e => "Event: " + e.Type + " JSON: " + e.Json, 32);

    public static void AdEventV2(string type, string json)
    {
        ObrixLog.Log("AD", adEventTexts.Get((type, json)));
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive || core.openResponse == null) return;
        // Either switch is enough, but neither is looked at until the core has its open response.
        // A missing ad_config or flag counts as off, because null does not equal true.
        bool enabled = core.openResponse.ad_config?.ad_callback_logs == true
            || RemoteConfig.GetInstance().GetBool("dunvale_ad_callback_logs_enabled", false);
        if (!enabled) return;
        // The event is sent without a level number, as -1, but the empty id still makes
        // BuildEventRecord write the current level's id.
        Send(ObrixConstants.AdEventPath, "AdEvent_" + type, -1, "", 0, Params.New().CustomString(json));
    }

    public static void InterstitialEvent(string eventType, ObrixLevel? level, string source, string adUuid, int result, string mediationInfo)
    {
        if (level == null)
        {
            log.Warning("InterstitialEvent '" + eventType + "': no current level record; not sent");
            return;
        }
        // Level number and id come from the record the caller passes, not from the current one.
        // The ad id and the mediation text share one field, split by a bar; a null leaves its side
        // empty.
        var p = Params.New()
            .Set("ad_placement_source", source ?? "")
            .Set("mediation_info", adUuid + "|" + mediationInfo)
            .Set("result", result);
        Event(eventType, level.level, p, level.original_level);
    }

    public static void RewardedEvent(string eventType, ObrixLevel? level, string category, string source, string item,
        string adUuid, int result, string mediationInfo)
    {
        if (level == null)
        {
            log.Warning("RewardedEvent '" + eventType + "': no current level record; not sent");
            return;
        }
        var p = Params.New()
            .Set("ad_placement_category", category ?? "")
            .Set("ad_placement_source", source ?? "")
            .Set("ad_placement_item", item ?? "")
            .Set("mediation_info", adUuid + "|" + mediationInfo)
            .Set("result", result);
        Event(eventType, level.level, p, level.original_level);
    }

    /// <summary>After a full-screen ad: with the sound fix on, waits 3 s of game time and resets the audio.</summary>
    public static IEnumerator ResetSoundWithDelay()
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.soundFixEnabled) yield break;
        yield return new WaitSeconds(3f);
        // The core may have gone during the wait, so it is checked again before its runtime is
        // used.
        if (!core.IsAlive) yield break;
        // Full-screen ads can leave the output muted or ducked; setting every gain again undoes that.
        var audio = core.Runtime.GetSystem<AudioSystem>();
        if (audio == null) yield break;
        ObrixLog.Log("AUDIO", "Re-applying the audio configuration");
        // Assigned to itself for the sake of the setter, which applies the gains again; it must
        // not be dropped as a no-op.
        audio.MasterVolume = audio.MasterVolume;
    }

    static void LevelEvent(string type, int level, string? levelId, long levelTime, Params? parameters)
    {
        ObrixLog.Log("EVENT", string.Format(CultureInfo.InvariantCulture, "Event: {0}, Level: {1}, Parameters: {2}",
            type, level, parameters?.ToString() ?? ""));
        CustomEvent(type, level, levelId ?? "", levelTime, parameters);
    }

    static void TrackAdsEvent(string name, string levelText)
    {
        // The ads adapter is told of level events separately from the upload queue. It is
        // optional, and what it throws is logged so that the level call carries on.
        var adapter = ObrixCore.Instance?.adsAdapter;
        if (adapter == null) return;
        try { adapter.TrackEvent(name, new Dictionary<string, string> { ["value"] = levelText }); }
        catch (Exception e) { log.Error("the ads adapter failed to track '" + name + "'", e); }
    }

    static void Send(string path, string type, int level, string? originalLevelId, long levelTime, Params? parameters)
    {
        var core = ObrixCore.Instance;
        if (core == null || !core.IsAlive)
        {
            WarnNoCore();
            return;
        }
        // If building or queueing throws, this one event is lost and logged, and the game code
        // that reported it goes on.
        try
        {
            core.EnqueueEvent(path, type, BuildEventRecord(core, type, level, originalLevelId, levelTime, parameters));
        }
        catch (Exception e)
        {
            log.Error("event '" + type + "' could not be queued", e);
        }
    }

    static void WarnNoCore() =>
        log.Warning("Obrix SDK is not working: the ObrixCore object has to be placed in the first scene");

    /// <summary>
    /// The record's JSON text: the envelope of the current session followed by the event's own
    /// fields. Written straight as text: this runs for every event, on the frame.
    /// </summary>
    internal static string BuildEventRecord(ObrixCore core, string type, int level, string? originalLevelId, long levelTime, Params? p)
    {
        var envelope = new BaseData();
        // A failure here does not stop the event: the record is built with whatever the envelope
        // holds by then.
        try { envelope.FillBaseData(core.GetCurrentSession().start_time); }
        catch (Exception e) { log.Error("the request envelope is incomplete", e); }

        var levelId = string.IsNullOrEmpty(originalLevelId)
            ? MonitoringUtils.GetInstance().GetCurrentLevel().original_level ?? ""
            : originalLevelId;
        // The thread's builder is cleared but keeps its memory, so the text has to be copied out
        // with ToString before the next record starts.
        var sb = t_record ??= new StringBuilder(4096);
        sb.Clear();
        int joint;
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            SdkJson.Serializer.Serialize(w, envelope);
            w.Flush();
            // The event's fields go inside the envelope's object, after its own: its closing brace
            // goes, and the opening brace of the fields' object becomes the comma between them.
            sb.Length--;
            joint = sb.Length;
            w.WriteStartObject();
            w.WritePropertyName("type"); w.WriteValue(type ?? "");
            w.WritePropertyName("level"); w.WriteValue(level);
            w.WritePropertyName("level_id"); w.WriteValue(levelId);
            w.WritePropertyName("level_time"); w.WriteValue(levelTime);
            w.WritePropertyName("ltv"); w.WriteValue(LtvManager.GetInstance().LifeTimeRevenue);
            Numbered(w, "string", p?.stringVals, "");
            Numbered(w, "int", p?.intVals, 0);
            Numbered(w, "double", p?.doubleVals, 0.0);
            w.WritePropertyName("custom_data"); w.WriteValue(p?.customData ?? "");
            w.WritePropertyName("user_state"); w.WriteValue(core.GetUserStateJson());
            w.WriteEndObject();
        }
        // With the envelope {"a":1} joint is 6: the builder reads {"a":1{"type":... and the brace
        // at index 6 becomes a comma. An empty envelope leaves only its opening brace, so joint is
        // 1 and the second brace is removed, because a comma right after the first would be
        // invalid JSON.
        if (sb[joint - 1] == '{') sb.Remove(joint, 1);
        else sb[joint] = ',';
        return sb.ToString();
    }

    // Reused for every record: events are built on the frame thread, one at a time.
    [ThreadStatic] static StringBuilder? t_record;

    /// <summary>
    /// Built once, so no name is put together per event. Names count from 1 and indexes from 0:
    /// index 0 of "int" holds key_int1 and value_int1.
    /// </summary>
    static readonly Dictionary<string, (string[] keys, string[] values)> NumberedNames =
        new[] { "string", "int", "double" }.ToDictionary(kind => kind, kind => (
            Enumerable.Range(1, Params.MaxParameterCount).Select(i => "key_" + kind + i.ToString(CultureInfo.InvariantCulture)).ToArray(),
            Enumerable.Range(1, Params.MaxParameterCount).Select(i => "value_" + kind + i.ToString(CultureInfo.InvariantCulture)).ToArray()));

    /// <summary>
    /// Writes each slot up to MaxParameterCount, keys first and then values, so records have the
    /// same fields whatever was passed. A single int parameter result = 3 gives key_int1 "result"
    /// and value_int1 3; the remaining slots get an empty key and the given empty value. Entries
    /// past the limit are not written.
    /// </summary>
    static void Numbered<T>(JsonWriter w, string kind, OrderedDictionary<string, T>? map, T empty)
    {
        var (keys, values) = NumberedNames[kind];
        for (int i = 0; i < Params.MaxParameterCount; i++)
        {
            w.WritePropertyName(keys[i]);
            w.WriteValue(map != null && i < map.Count ? map.GetAt(i).Key : "");
        }
        for (int i = 0; i < Params.MaxParameterCount; i++)
        {
            object value = map != null && i < map.Count ? map.GetAt(i).Value! : empty!;
            // Only a value from the map can be non-finite, as the empty double is 0, so map is not
            // null when its key is logged.
            if (value is double d && !double.IsFinite(d))
            {
                // JSON has no NaN or infinity; written as text the server refuses the whole batch.
                log.Warning("event parameter '" + map!.GetAt(i).Key + "' is not a finite number; sent as 0");
                value = 0.0;
            }
            w.WritePropertyName(values[i]);
            w.WriteValue(value);
        }
    }

    internal static void ResetForTests()
    {
        OnLevelCompleted = null;
    }
}
