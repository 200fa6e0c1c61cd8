/*
 * Reads and writes the player's level and ad counters, and separately remembers which level is
 * being played. MetaDataUtils keeps no copies: each get or set goes to the preferences of the
 * current runtime, with defaults returned and writes dropped while there is none. MonitoringUtils
 * instead holds one ObrixLevel in memory, loaded when its instance is first asked for, then
 * replaced and saved by SetCurrentLevel. The level events in Obrix drive both, and take the
 * level's start time and fallback id from that record.
 */
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Sdk;

/// <summary>Typed preferences access and the SDK's per-user counters.</summary>
public sealed class MetaDataUtils
{
    public const string CurrentLevelKey = "obrix_current_level";
    public const string CurrentLevelIdKey = "obrix_current_level_id";
    public const string LevelStartCountKey = "obrix_level_start_count";
    public const string SessionLevelStartCountKey = "obrix_session_level_start_count";
    public const string LevelCompleteCountKey = "obrix_level_complete_count";
    public const string SessionLevelCompleteCountKey = "obrix_session_level_complete_count";
    public const string SessionLevelFailCountKey = "obrix_session_level_fail_count";
    public const string SessionLevelRecurringFailCountKey = "obrix_session_level_recurring_fail_count";
    public const string LastLevelKey = "obrix_last_level";
    public const string LastLevelIdKey = "obrix_last_level_id";
    public const string LastLevelStateKey = "obrix_last_level_state";
    public const string LastXLevelsKey = "obrix_last_X_levels_fail_count";
    public const string InterstitialWatchCounterKey = "obrix_VT_Interstitial_watch_Counter";
    public const string RewardedWatchCounterKey = "obrix_VT_rewarded_watch_Counter";

    const int OutcomeWindow = 10;
    static MetaDataUtils? instance;

    MetaDataUtils() { }

    public static MetaDataUtils GetInstance() => instance ??= new MetaDataUtils();

    internal static void ResetForTests() => instance = null;

    static Prefs? Prefs => SdkRuntime.Current?.Prefs;

    public int GetInt(string key) => Prefs?.GetInt(key, 0) ?? 0;
    public void SetInt(string key, int value) => Prefs?.SetInt(key, value);
    public float GetFloat(string key) => Prefs?.GetFloat(key, 0f) ?? 0f;
    public void SetFloat(string key, float value) => Prefs?.SetFloat(key, value);
    public string GetString(string key) => Prefs?.GetString(key, "") ?? "";
    public void SetString(string key, string value) => Prefs?.SetString(key, value);

    public int GetCurrentLevel() => GetInt(CurrentLevelKey);
    public int GetTotalInterstitialCount() => GetInt(InterstitialWatchCounterKey);
    public int GetTotalRewardedCount() => GetInt(RewardedWatchCounterKey);
    public int GetLevelCompleteCount() => GetInt(LevelCompleteCountKey);
    public int GetLastLevel() => GetInt(LastLevelKey);
    public int GetSessionLevelRecurringFailCount() => GetInt(SessionLevelRecurringFailCountKey);

    /// <summary>
    /// A missing key reads as 0, so the first call stores 1. The read and the write are separate
    /// steps, so calls for one key must not overlap or a count is lost.
    /// </summary>
    public void IncrementByOne(string key) => SetInt(key, GetInt(key) + 1);

    /// <summary>Appends the outcome letter ("W" or "F") and keeps the last ten.</summary>
    public void UpdateLastXLevelsFailCount(char outcome)
    {
        var text = GetString(LastXLevelsKey) + outcome;
        // The newest outcome is last and the oldest falls off the front: WWFWWFWWWF plus W is 11
        // letters and is cut to WFWWFWWWFW.
        if (text.Length > OutcomeWindow) text = text[^OutcomeWindow..];
        SetString(LastXLevelsKey, text);
    }

    /// <summary>Session counters start at zero each launch.</summary>
    internal void ResetSessionCounters()
    {
        var prefs = Prefs;
        if (prefs == null) return;
        // Deleting is enough to reset a counter, because GetInt reads a missing key as 0. The name
        // decides: a counter that should restart each launch needs the session prefix.
        foreach (var key in prefs.Keys)
            if (key.StartsWith(ObrixConstants.SessionKeyPrefix, StringComparison.Ordinal))
                prefs.DeleteKey(key);
    }
}

/// <summary>The level being played: number, id text and start time in UTC milliseconds.</summary>
public sealed class ObrixLevel
{
    public int level;
    public string original_level = "";
    public long level_time;
}

/// <summary>Remembers the current level across restarts (saved as JSON in the preferences).</summary>
public sealed class MonitoringUtils
{
    static readonly Logger log = Log.For("MonitoringUtils");

    public const string CurrentLevelKey = "ObrixSDK_CurrentLevel";

    static MonitoringUtils? instance;

    public ObrixLevel currentLevel;

    MonitoringUtils() => currentLevel = Load();

    public static MonitoringUtils GetInstance() => instance ??= new MonitoringUtils();

    internal static void ResetForTests() => instance = null;

    public void SetCurrentLevel(int level, string originalLevelId)
    {
        // The record is replaced in memory first, so it is right for this run even with no runtime
        // to save it to.
        currentLevel = new ObrixLevel { level = level, original_level = originalLevelId ?? "", level_time = Utils.Timestamp };
        SdkRuntime.Current?.Prefs.SetString(CurrentLevelKey, Newtonsoft.Json.JsonConvert.SerializeObject(currentLevel));
        VantorEventUtils.GetInstance().SendLevelEvents(level);
    }

    /// <summary>
    /// Hands out the live record, not a copy; a caller's change to it is seen by other readers but
    /// not saved.
    /// </summary>
    public ObrixLevel GetCurrentLevel() => currentLevel;

    static ObrixLevel Load()
    {
        var prefs = SdkRuntime.Current?.Prefs;
        if (prefs == null || !prefs.HasKey(CurrentLevelKey)) return new ObrixLevel();
        var text = prefs.GetString(CurrentLevelKey, "");
        try
        {
            // Text that is valid JSON but not an object, such as a bare number or an array, falls
            // through to the warning and an empty record.
            if (SdkJson.Parse(text) is Newtonsoft.Json.Linq.JObject o)
            {
                var rec = o.ToObject<ObrixLevel>(SdkJson.Serializer) ?? new ObrixLevel();
                // An explicit null in the saved text overrides the field's empty default, so the
                // default is put back here.
                rec.original_level ??= "";
                return rec;
            }
            log.Warning("saved current level is not a JSON object; starting empty");
        }
        catch (Exception e)
        {
            log.Warning("saved current level is unreadable; starting empty", e);
        }
        return new ObrixLevel();
    }
}
