using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Norvik.WonderWheel;

/// <summary>
/// The wheel's saved values, straight in the key-value preferences store: every value an int,
/// 0 when absent. The recorded day is its day of month, month and year.
/// </summary>
public static class WonderWheelPrefsManager
{
    public const string ShownIntroductionKey = "WonderWheelShownIntroduction";
    public const string DailySpinCountKey = "WonderWheelDailySpinCount";
    public const string LastSavedLimitKey = "WonderWheelLastSavedLimit";
    public const string LastSavedDayKey = "WonderWheelLastSavedDay";
    public const string LastSavedMonthKey = "WonderWheelLastSavedMonth";
    public const string LastSavedYearKey = "WonderWheelLastSavedYear";

    static readonly Logger log = Log.For("WonderWheel");
    static bool _noStoreLogged;

    internal static void ResetForTests() => _noStoreLogged = false;

    static Prefs? Store
    {
        get
        {
            var prefs = Runtime.Current?.Prefs;
            if (prefs == null && !_noStoreLogged)
            {
                _noStoreLogged = true;
                log.Error("no runtime is running; the wheel's saved values read as 0 and writes are dropped");
            }
            return prefs;
        }
    }

    static int Get(string key) => Store?.GetInt(key, 0) ?? 0;

    static void Set(string key, int value)
    {
        var store = Store;
        if (store == null) return;
        store.SetInt(key, value);
        store.Save();
    }

    public static bool GetBool(string key, bool defaultValue) => Store is { } s && s.HasKey(key) ? s.GetInt(key, 0) == 1 : defaultValue;
    public static void SetBool(string key, bool value) => Set(key, value ? 1 : 0);

    public static bool GetWonderWheelShownIntroduction() => Get(ShownIntroductionKey) == 1;
    public static void SetWonderWheelShownIntroduction() => Set(ShownIntroductionKey, 1);

    /// <summary>The spins used on the recorded day; a damaged negative count reads as 0 (else it would grant extra spins).</summary>
    public static int GetDailySpinCount()
    {
        int count = Get(DailySpinCountKey);
        if (count >= 0) return count;
        log.Error("saved \"" + DailySpinCountKey + "\" is " + count + "; read as 0");
        return 0;
    }

    public static void SetDailySpinCount(int count) => Set(DailySpinCountKey, count);

    // Saturates: an overflow would read as a damaged count.
    public static void IncreaseDailySpin()
    {
        int count = GetDailySpinCount();
        Set(DailySpinCountKey, count == int.MaxValue ? count : count + 1);
    }

    public static int LastSavedLimit
    {
        get => Get(LastSavedLimitKey);
        set => Set(LastSavedLimitKey, value);
    }

    public static int GetLastSavedDay() => Get(LastSavedDayKey);
    public static void SetLastSavedDay(int day) => Set(LastSavedDayKey, day);
    public static int GetLastSavedMonth() => Get(LastSavedMonthKey);
    public static void SetLastSavedMonth(int month) => Set(LastSavedMonthKey, month);

    /// <summary>The recorded day's year; absent (an older save) reads as a new day.</summary>
    public static bool HasLastSavedYear() => Store?.HasKey(LastSavedYearKey) ?? false;
    public static int GetLastSavedYear() => Get(LastSavedYearKey);
    public static void SetLastSavedYear(int year) => Set(LastSavedYearKey, year);
}
