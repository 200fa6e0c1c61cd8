using System.Globalization;
using System.Text;
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Game.Foundation;

/// <summary>
/// The game's save store: one typed operation per saved value, straight against the runtime's
/// preferences store, with no cache of its own. The key texts and the defaults for absent keys
/// are the save format, listed once in <see cref="Keys"/> (SaveLoadManager.Keys.cs).
/// Keys built from an enumeration member use the member's name letter for letter.
/// </summary>
public static partial class SaveLoadManager
{
    // Keywords of the card lists; the card module prefixes them with its database's name.
    public const string cardLevels = "CardLevels";
    public const string equippedCards = "EquippedCards";
    public const string boughtCards = "BoughtCards";
    public const string watchedRewardedForCards = "WatchedRewardedForCards";

    static readonly Logger log = Log.For("SaveLoadManager");

    // A damaged value is read again and again (every frame for some callers): say it once per text.
    static readonly HashSet<string> ReportedDamage = new(StringComparer.Ordinal);
    static bool _noRuntimeLogged;

    internal static void ResetForTests()
    {
        lock (ReportedDamage) ReportedDamage.Clear();
        _noRuntimeLogged = false;
    }

    // ------------------------------------------------------------------ store access

    static Prefs? Store
    {
        get
        {
            var prefs = Runtime.Current?.Prefs;
            if (prefs == null && !_noRuntimeLogged)
            {
                _noRuntimeLogged = true;
                log.Error("no runtime is running; saved values read as their defaults and writes are dropped");
            }
            return prefs;
        }
    }

    static int GetInt(string key, int absent) => Store?.GetInt(key, absent) ?? absent;
    static void SetInt(string key, int value) => Store?.SetInt(key, value);
    /// <summary>A stored NaN or infinity (a volume gone NaN) reads as the key's default, logged.</summary>
    static float GetFloat(string key, float absent)
    {
        float value = Store?.GetFloat(key, absent) ?? absent;
        if (float.IsFinite(value)) return value;
        ReportDamaged(key, value.ToString(CultureInfo.InvariantCulture), absent.ToString(CultureInfo.InvariantCulture));
        return absent;
    }

    static void SetFloat(string key, float value) => Store?.SetFloat(key, value);
    static string GetString(string key, string absent) => Store?.GetString(key, absent) ?? absent;
    static void SetString(string key, string value) => Store?.SetString(key, value);
    static bool HasKey(string key) => Store?.HasKey(key) ?? false;
    static void DeleteKey(string key) => Store?.DeleteKey(key);

    /// <summary>A signed 64-bit value kept as decimal text; damaged text gives the key's default, logged.</summary>
    static long GetLong(string key, long absent)
    {
        var absentText = absent.ToString(CultureInfo.InvariantCulture);
        var text = GetString(key, absentText);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        ReportDamaged(key, text, absentText);
        return absent;
    }

    static void SetLong(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    static void ReportDamaged(string key, string text, string usedDefault)
    {
        lock (ReportedDamage)
            if (!ReportedDamage.Add(key + "\n" + text)) return;
        log.Warning("saved \"" + key + "\" holds damaged text '" + Shorten(text) + "'; reading it as " + usedDefault);
    }

    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";

    static string Name<TEnum>(TEnum member) where TEnum : struct, Enum => member.ToString();

    /// <summary>Only the guards report: a value outside its enumeration's members names no key.</summary>
    static bool IsMember<TEnum>(TEnum member, string operation) where TEnum : struct, Enum
    {
        if (Enum.IsDefined(member)) return true;
        log.Warning(operation + ": " + member + " is not a member of " + typeof(TEnum).Name + "; ignored");
        return false;
    }

    static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>value + amount held within the int range, so a counter at its end (a damaged save) never turns negative.</summary>
    internal static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    // ------------------------------------------------------------------ progress and level position

    public static int GetFakeLevel() => Keys.FakeLevel.Get();
    public static void IncreaseFakeLevel() => Keys.FakeLevel.Increase();
    public static void SetFakeLevel(int level) => Keys.FakeLevel.Set(level);

    public static int GetLastPlayedSceneIndex() => Keys.LastPlayedSceneIndex.Get();

    public static void SetLastPlayedSceneIndex(int index)
    {
        log.Info(Keys.LastPlayedSceneIndex.Text + " = " + I(index));
        Keys.LastPlayedSceneIndex.Set(index);
    }

    public static int GetLastPlayedPVPSceneIndex() => Keys.LastPlayedPVPSceneIndex.Get();

    public static void SetLastPlayedPVPSceneIndex(int index)
    {
        log.Info(Keys.LastPlayedPVPSceneIndex.Text + " = " + I(index));
        Keys.LastPlayedPVPSceneIndex.Set(index);
    }

    /// <summary>Build index of the level scene in the scene-per-level mode; 1 before any was saved.</summary>
    public static int GetLastPlayedLevel() => Keys.LastPlayedLevel.Get();
    public static void SetLastPlayedLevel(int level) => Keys.LastPlayedLevel.Set(level);

    public static string GetAllLevelsPlayedVersion() => Keys.AllLevelsPlayedVersion.Get();
    public static int GetAllLevelsPlayedCount() => Keys.AllLevelsPlayedCount.Get();
    public static int GetLastAllLevelsPlayedLevelCount() => Keys.AllLevelsPlayedLevelCount.Get();
    public static void SetLastAllLevelsPlayedLevelCount(int count) => Keys.AllLevelsPlayedLevelCount.Set(count);

    /// <summary>Records that the last level was finished in this app version.</summary>
    public static void IncreaseAllLevelsPlayed(string version)
    {
        Keys.AllLevelsPlayedVersion.Set(version ?? "");
        Keys.AllLevelsPlayedCount.Increase();
    }

    public static void ResetAllLevelsPlayed()
    {
        Keys.AllLevelsPlayedVersion.Set(Keys.AllLevelsPlayedVersion.Absent);
        Keys.AllLevelsPlayedCount.Set(0);
        Keys.AllLevelsPlayedLevelCount.Set(0);
    }

    public static int GetReachedEnd() => Keys.ReachedEnd.Get();
    public static void IncreaseReachedEnd() => Keys.ReachedEnd.Increase();

    public static int GetLevel() => Keys.Level.Get();
    public static void SetLevel(int level) => Keys.Level.Set(level);

    // ------------------------------------------------------------------ wallet, purchases, counters

    /// <summary>The saved amount of a currency kind (by member name); 0 when absent or damaged.</summary>
    public static long GetCurrency(string name) => Keys.Currency[name].Get();
    public static long GetCurrency<TEnum>(TEnum kind) where TEnum : struct, Enum =>
        IsMember(kind, nameof(GetCurrency)) ? GetCurrency(Name(kind)) : 0;

    public static void SetCurrency(string name, long amount) => Keys.Currency[name].Set(amount);
    public static void SetCurrency<TEnum>(TEnum kind, long amount) where TEnum : struct, Enum
    {
        if (IsMember(kind, nameof(SetCurrency))) SetCurrency(Name(kind), amount);
    }

    /// <summary>How often the store product was bought or given.</summary>
    public static int GetIAPItem(string productId) => Keys.IAPItem[productId].Get();
    public static void SetIAPItem(string productId) => Keys.IAPItem[productId].Increase();

    // Rewarded offer kinds (the rewarded panel's RewardType members name the keys).
    public static int GetRewardCountByRewardType<TEnum>(TEnum type) where TEnum : struct, Enum =>
        IsMember(type, nameof(GetRewardCountByRewardType)) ? Keys.RewardCount[Name(type)].Get() : 0;

    public static void SetRewardCountByRewardType<TEnum>(TEnum type) where TEnum : struct, Enum
    {
        if (IsMember(type, nameof(SetRewardCountByRewardType))) Keys.RewardCount[Name(type)].Increase();
    }

    public static void ResetRewardCountByRewardType<TEnum>(TEnum type) where TEnum : struct, Enum
    {
        if (IsMember(type, nameof(ResetRewardCountByRewardType))) Keys.RewardCount[Name(type)].Delete();
    }

    public static int GetRewardedFlyingPunchLevel() => Keys.RewardedFlyingPunchLevel.Get();
    public static void SetRewardedFlyingPunchLevel() => Keys.RewardedFlyingPunchLevel.Increase();

    public static bool IsRateUsShowed() => Keys.RateUs.Get() == 1;
    public static void SetRateUsShowed() => Keys.RateUs.Set(1);
    public static void ResetRateUs() => Keys.RateUs.Delete();

    public static float GetLastInterstitialTime() => Keys.LastInterstitialTime.Get();
    public static void SetLastInterstitialTime(float time) => Keys.LastInterstitialTime.Set(time);

    // ------------------------------------------------------------------ player, fists, companions, flying punches

    public static int GetSpecialAttack() => Keys.SpecialAttack.Get();
    public static void SetSpecialAttack(int index) => Keys.SpecialAttack.Set(index);

    public static int GetFlyingPunchLevel() => Keys.FlyingPunchLevel.Get();
    public static void SetFlyingPunchLevel(int level) => Keys.FlyingPunchLevel.Set(level);

    /// <summary>The flying punch granted for the next level; -1 for none.</summary>
    public static int GetFreePunchInNextLevel() => Keys.FreePunchInNextLevel.Get();
    public static void SetFreePunchInNextLevel(int index) => Keys.FreePunchInNextLevel.Set(index);

    public static int GetStat(string name) => Keys.Stat[name].Get();
    public static int GetStat<TEnum>(TEnum stat) where TEnum : struct, Enum =>
        IsMember(stat, nameof(GetStat)) ? GetStat(Name(stat)) : 0;
    public static void SetStat(string name, int level) => Keys.Stat[name].Set(level);
    public static void SetStat<TEnum>(TEnum stat, int level) where TEnum : struct, Enum
    {
        if (IsMember(stat, nameof(SetStat))) SetStat(Name(stat), level);
    }

    public static float GetStatOffset(string name) => Keys.StatOffset[name].Get();
    public static float GetStatOffset<TEnum>(TEnum stat) where TEnum : struct, Enum =>
        IsMember(stat, nameof(GetStatOffset)) ? GetStatOffset(Name(stat)) : 0f;
    public static void SetStatOffset(string name, float offset) => Keys.StatOffset[name].Set(offset);
    public static void SetStatOffset<TEnum>(TEnum stat, float offset) where TEnum : struct, Enum
    {
        if (IsMember(stat, nameof(SetStatOffset))) SetStatOffset(Name(stat), offset);
    }

    public static float GetClothPercentage(int cloth) => Keys.ClothPercentage[cloth].Get();
    public static void SetClothPercentage(int cloth, float percentage) => Keys.ClothPercentage[cloth].Set(percentage);

    public static bool IsClothBought(int cloth) => Keys.Cloth[cloth].Get() == 1;
    public static bool IsClothPassed(int cloth) => Keys.Cloth[cloth].Get() == 1;
    public static void SetBoughCloth(int cloth, bool bought) => Keys.Cloth[cloth].Set(bought ? 1 : 0);

    /// <summary>The last outfit won; -1 for none.</summary>
    public static int GetLastBoughCloth() => Keys.LastBoughCloth.Get();
    public static void SetLastBoughCloth(int cloth) => Keys.LastBoughCloth.Set(cloth);

    public static int GetPortalIndex(string portalName) => Keys.PortalIndex[portalName].Get();
    public static void SetPortalIndex(string portalName, int index) => Keys.PortalIndex[portalName].Set(index);

    public static float GetSoundVolume() => Keys.SoundVolume.Get();
    public static void SetSoundVolume(float volume) => Keys.SoundVolume.Set(volume);

    /// <summary>Haptics are on unless switched off (absent counts as on).</summary>
    public static bool GetHapticState() => Keys.HapticState.Get() == 1;
    public static void SetHapticState(int state) => Keys.HapticState.Set(state);

    // ------------------------------------------------------------------ cards

    public static (int count, int level) GetCardCounter(string key) => (Keys.CardCount[key].Get(), Keys.CardLevel[key].Get());

    public static void SetCardCounter(string key, int count, int level)
    {
        Keys.CardCount[key].Set(count);
        Keys.CardLevel[key].Set(level);
    }

    public static int GetCardWatchedRewardedCount(string key) => Keys.CardWatchedRewarded[key].Get();
    public static void SetCardWatchedRewardedCount(string key, int count) => Keys.CardWatchedRewarded[key].Set(count);

    // ------------------------------------------------------------------ PVP

    public static int GetPVPLeague() => Keys.PVPLeague.Get();
    public static void SetPVPLeague(int league) => Keys.PVPLeague.Set(league);

    /// <summary>-1 until the player is ranked.</summary>
    public static int GetPVPRank() => Keys.PVPRank.Get();
    public static void SetPVPRank(int rank) => Keys.PVPRank.Set(rank);

    /// <summary>-1 before the first fight; never negative once set.</summary>
    public static int GetPVPCup() => Keys.PVPCup.Get();
    public static void SetPVPCup(int cups) => Keys.PVPCup.Set(Math.Max(cups, 0));

    public static bool IsLeagueRewardTaken(int league) => Keys.LeagueRewardTaken[league].Get() == 1;
    public static void SetLeagueRewardTaken(int league) => Keys.LeagueRewardTaken[league].Set(1);

    public static int GetOfflineFightCount(int index) => Keys.OfflineFightCount[index].Get();
    public static void SetOfflineFightCount(int index, int count) => Keys.OfflineFightCount[index].Set(count);

    /// <summary>
    /// The recorded away-fights: results and their times (kind unspecified, as recorded), or none
    /// when no schedule is stored. A schedule that does not parse counts as none, logged.
    /// </summary>
    public static (int[] results, DateTime[] times)? GetOfflineFights()
    {
        var resultsText = Keys.OfflineFights.Get();
        if (resultsText.Length == 0) return null;
        var timesText = Keys.OfflineFightTimes.Get();
        var resultParts = resultsText.Split(',');
        var timeParts = timesText.Split(',');
        if (resultParts.Length != timeParts.Length)
        {
            ReportDamaged(Keys.OfflineFights.Text, resultsText + " / " + timesText, "no away-fights");
            return null;
        }
        var results = new int[resultParts.Length];
        var times = new DateTime[timeParts.Length];
        for (int i = 0; i < results.Length; i++)
        {
            if (!int.TryParse(resultParts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out results[i])
                || !long.TryParse(timeParts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                || ticks > DateTime.MaxValue.Ticks)
            {
                ReportDamaged(Keys.OfflineFights.Text, resultsText + " / " + timesText, "no away-fights");
                return null;
            }
            times[i] = new DateTime(ticks, DateTimeKind.Unspecified);
        }
        return (results, times);
    }

    /// <summary>Stores the schedule: results as decimals and times as tick counts, each joined by ",".</summary>
    public static void SetOfflineFights(IReadOnlyList<int> results, IReadOnlyList<DateTime> times)
    {
        if (results == null || times == null || results.Count != times.Count)
        {
            log.Warning("SetOfflineFights: results and times must be two lists of the same length; nothing stored");
            return;
        }
        var r = new StringBuilder();
        var t = new StringBuilder();
        for (int i = 0; i < results.Count; i++)
        {
            if (i > 0) { r.Append(','); t.Append(','); }
            r.Append(results[i].ToString(CultureInfo.InvariantCulture));
            t.Append(times[i].Ticks.ToString(CultureInfo.InvariantCulture));
        }
        Keys.OfflineFights.Set(r.ToString());
        Keys.OfflineFightTimes.Set(t.ToString());
    }

    public static void ResetOfflineFights() => Keys.OfflineFights.Set("");

    // ------------------------------------------------------------------ keys of the save format that nothing in the game uses today

    /// <summary>The saved flying punches, or none when empty, absent or damaged.</summary>
    public static int[]? GetFlyingPunches()
    {
        var text = Keys.FlyingPunches.Get();
        if (text.Length == 0) return null;
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                ReportDamaged(Keys.FlyingPunches.Text, text, "none");
                return null;
            }
        }
        return values;
    }

    public static void SetFlyingPunches(IEnumerable<int> punches) =>
        Keys.FlyingPunches.Set(string.Join(",", (punches ?? []).Select(p => p.ToString(CultureInfo.InvariantCulture))));

    static FloatKey QuestAmount(string name, bool daily) => (daily ? Keys.DailyQuestAmount : Keys.QuestAmount)[name];

    public static (float amount, int level) GetQuestItem(string name, bool daily) =>
        (QuestAmount(name, daily).Get(), Keys.QuestLevel[name].Get());

    public static void SetQuestItem(string name, float amount, int level, bool daily)
    {
        QuestAmount(name, daily).Set(amount);
        Keys.QuestLevel[name].Set(level);
    }

    static IntKey QuestCompleted(int index, bool bonus) => (bonus ? Keys.BonusQuestCompleted : Keys.QuestCompleted)[index];

    public static bool IsQuestCompleted(int index, bool bonus) => QuestCompleted(index, bonus).Get() == 1;
    public static void SetQuestIsCompleted(int index, int completed, bool bonus) => QuestCompleted(index, bonus).Set(completed);

    /// <summary>A saved time stamp; -1 when absent or damaged.</summary>
    public static long GetTime(string key) => Keys.Time[key].Get();
    public static void SetTime(long time, string key) => Keys.Time[key].Set(time);

    public static int GetDay(string key) => Keys.Day[key].Get();
    public static void SetDay(int day, string key) => Keys.Day[key].Set(day);

    public static (int count, int rewardCount, int level) GetRaid(string key) =>
        (Keys.RaidCount[key].Get(), Keys.RaidRewardCount[key].Get(), Keys.RaidLevel[key].Get());

    public static void SetRaid(string key, int count, int rewardCount, int level)
    {
        Keys.RaidCount[key].Set(count);
        Keys.RaidRewardCount[key].Set(rewardCount);
        Keys.RaidLevel[key].Set(level);
    }

    public static int GetTutorial() => Keys.Tutorial.Get();
    public static void SetTutorial(int step) => Keys.Tutorial.Set(step);
    public static bool GetTutorial(string name) => Keys.NamedTutorial[name].Get() == 1;
    public static void SetTutorial(string name, int state) => Keys.NamedTutorial[name].Set(state);

    public static float GetHP() => Keys.HP.Get();
    public static void SetHP(float hp) => Keys.HP.Set(hp);

    public static int GetPurchaseUnit(string key) => Keys.PurchaseUnit[key].Get();
    public static void SetPurchaseUnit(string key, int unit) => Keys.PurchaseUnit[key].Set(unit);

    public static bool IsUnlocked(string key) => Keys.Unlocked[key].Has();
    public static void SetUnlocked(string key) => Keys.Unlocked[key].Set(1);

    public static bool GetAutoMerge() => Keys.AutoMerge.Get() == 1;
    public static void SetAutoMerge(int state) => Keys.AutoMerge.Set(state);

    public static void GetStats(out int level, out float xp)
    {
        level = Keys.PlayerLevel.Get();
        xp = Keys.PlayerXP.Get();
    }

    public static void SetPlayerStats(int level, float xp)
    {
        Keys.PlayerLevel.Set(level);
        Keys.PlayerXP.Set(xp);
    }

    public static int GetWave() => Keys.Wave.Get();
    public static void SetWave(int wave) => Keys.Wave.Set(wave);

    public static (int level, long price) GetPurchasable(int id) => (Keys.Purchasable[id].Get(), Keys.PurchasablePrice[id].Get());

    public static void SetPurchasable(int id, int level, long price)
    {
        Keys.Purchasable[id].Set(level);
        Keys.PurchasablePrice[id].Set(price);
    }

    public static int GetBuff(string name) => Keys.Buff[name].Get();
    public static void SetBuff(string name, int value) => Keys.Buff[name].Set(value);

    /// <summary>Ids 0, 1 and 2 are saved as "incremental1" to "incremental3"; any other id reads 0.</summary>
    public static int GetIncrementalLevel(int id) => id is >= 0 and <= 2 ? Keys.Incremental[id + 1].Get() : 0;

    public static void IncreaseIncrementalLevel(int id)
    {
        if (id is >= 0 and <= 2) Keys.Incremental[id + 1].Increase();
    }

    public static int GetRewardIndex<TEnum>(TEnum kind) where TEnum : struct, Enum =>
        IsMember(kind, nameof(GetRewardIndex)) ? Keys.RewardIndex[Name(kind)].Get() : 0;

    public static void IncreaseRewardIndex<TEnum>(TEnum kind) where TEnum : struct, Enum
    {
        if (IsMember(kind, nameof(IncreaseRewardIndex))) Keys.RewardIndex[Name(kind)].Increase();
    }

    /// <summary>The saved date, or none when no day is saved or the saved parts make no date.</summary>
    public static DateTime? GetNextDay()
    {
        int day = Keys.NextDay.Get();
        if (day == Keys.NextDay.Absent) return null;
        int month = Keys.NextMonth.Get(), year = Keys.NextYear.Get();
        try { return new DateTime(year, month, day); }
        catch (ArgumentOutOfRangeException)
        {
            ReportDamaged(Keys.NextDay.Text, I(year) + "-" + I(month) + "-" + I(day), "no date");
            return null;
        }
    }

    public static void SetNextDay(DateTime date)
    {
        Keys.NextDay.Set(date.Day);
        Keys.NextMonth.Set(date.Month);
        Keys.NextYear.Set(date.Year);
    }

    public static int GetPvpRewardCount() => Keys.PvpRewardCount.Get();
    public static void SetPvpRewardCount(int count) => Keys.PvpRewardCount.Set(count);

    public static int GetBossKilledCount() => Keys.BossKilled.Get();
    public static void IncreaseBossKilledCount() => Keys.BossKilled.Increase();
}
