using System.Globalization;

namespace Knockforge.Game.Foundation;

public static partial class SaveLoadManager
{
    /// <summary>
    /// The save format in one place: every key text the store writes, with the value an absent key
    /// reads as. Key texts (misspellings included) must never change: they are what players' saves
    /// hold. A family's pattern takes a name, an index (plain decimal) or an enumeration member's
    /// name in place of {0}.
    /// </summary>
    internal static class Keys
    {
        // Progress and level position.
        internal static readonly IntKey FakeLevel = new("fakeLevel", 0);
        internal static readonly IntKey LastPlayedSceneIndex = new("lastPlayedSceneIndex", 0);
        internal static readonly IntKey LastPlayedPVPSceneIndex = new("lastPlayedPVPSceneIndex", 0);
        internal static readonly IntKey LastPlayedLevel = new("lastPlayedLevel", 1);
        internal static readonly TextKey AllLevelsPlayedVersion = new("AllLevelsPlayedVersion", "0");
        internal static readonly IntKey AllLevelsPlayedCount = new("AllLevelsPlayedCount", 0);
        internal static readonly IntKey AllLevelsPlayedLevelCount = new("AllLevelsPlayedLevelCount", 0);
        internal static readonly IntKey ReachedEnd = new("_ReachedEnd", 0);
        internal static readonly IntKey Level = new("_level", 0);

        // Wallet, purchases and counters.
        internal static readonly LongKeys Currency = new("Currency_{0}", 0);
        internal static readonly IntKeys IAPItem = new("IAP_Item_Purchased_{0}", 0);
        internal static readonly IntKeys RewardCount = new("reward{0}", 0);
        internal static readonly IntKey RewardedFlyingPunchLevel = new("rewardedflyingPunchLevel", 1);
        internal static readonly IntKey RateUs = new("rateUs", 0);
        internal static readonly FloatKey LastInterstitialTime = new("lastInterstitialTime", 0f);

        // Player, fists, companions, flying punches.
        internal static readonly IntKey SpecialAttack = new("SpecialAttack", 0);
        internal static readonly IntKey FlyingPunchLevel = new("FlyingPunchLevel", 0);
        internal static readonly IntKey FreePunchInNextLevel = new("FreePunchInNextLevel", -1);
        internal static readonly IntKeys Stat = new("Stat_{0}", 0);
        internal static readonly FloatKeys StatOffset = new("Stat_Offset_{0}", 0f);
        internal static readonly FloatKeys ClothPercentage = new("clothPercentage{0}", 0f);
        internal static readonly IntKeys Cloth = new("cloth{0}", 0);
        internal static readonly IntKey LastBoughCloth = new("boughCloth", -1);
        internal static readonly IntKeys PortalIndex = new("{0}PortalIndex", 0);
        internal static readonly FloatKey SoundVolume = new("soundVolume", 1f);
        internal static readonly IntKey HapticState = new("hapticState", 1);

        // Cards ({0} is the card module's key: its database name and a list keyword).
        internal static readonly IntKeys CardCount = new("{0}count", 0);
        internal static readonly IntKeys CardLevel = new("{0}level", 0);
        internal static readonly IntKeys CardWatchedRewarded = new("_watchedRewardedFor_{0}", 0);

        // PVP.
        internal static readonly IntKey PVPLeague = new("PVPLeague", 0);
        internal static readonly IntKey PVPRank = new("PVPRank", -1);
        internal static readonly IntKey PVPCup = new("PVPCup", -1);
        internal static readonly IntKeys LeagueRewardTaken = new("LeagueRewardTaken{0}", 0);
        internal static readonly IntKeys OfflineFightCount = new("offlineFightCount{0}", 0);
        internal static readonly TextKey OfflineFights = new("offlineFights", "");
        internal static readonly TextKey OfflineFightTimes = new("offlineFightTimes", "");

        // Keys of the format that nothing in the game uses today.
        internal static readonly TextKey FlyingPunches = new("FlyingPunches", "");
        internal static readonly FloatKeys QuestAmount = new("_quest_{0}_amount", 0f);
        internal static readonly FloatKeys DailyQuestAmount = new("daily_quest_{0}_amount", 0f);
        internal static readonly IntKeys QuestLevel = new("_quest_{0}_level", 0);
        internal static readonly IntKeys QuestCompleted = new("quest_{0}", 0);
        internal static readonly IntKeys BonusQuestCompleted = new("bonus_quest_{0}", 0);
        internal static readonly LongKeys Time = new("_{0}_time", -1);
        internal static readonly IntKeys Day = new("_dayCount{0}", -1);
        internal static readonly IntKeys RaidCount = new("{0}countRaid", -1);
        internal static readonly IntKeys RaidRewardCount = new("{0}rewcountRaid", -1);
        internal static readonly IntKeys RaidLevel = new("{0}levelRaid", 0);
        internal static readonly IntKey Tutorial = new("_tutorial", 0);
        internal static readonly IntKeys NamedTutorial = new("_tutorial{0}", 0);
        internal static readonly FloatKey HP = new("_hp", -1f);
        internal static readonly IntKeys PurchaseUnit = new("_purchaseUnit_{0}", 0);
        internal static readonly IntKeys Unlocked = new("is_object_unlocked_{0}", 0);
        internal static readonly IntKey AutoMerge = new("autoMerge", 0);
        internal static readonly IntKey PlayerLevel = new("playerLevel", 1);
        internal static readonly FloatKey PlayerXP = new("playerXP", 0f);
        internal static readonly IntKey Wave = new("_wave", 0);
        internal static readonly IntKeys Purchasable = new("_purchasable_{0}", 0);
        internal static readonly LongKeys PurchasablePrice = new("_purchasablePrice_{0}", -1);
        internal static readonly IntKeys Buff = new("Buff_{0}", 0);
        internal static readonly IntKeys Incremental = new("incremental{0}", 0);
        internal static readonly IntKeys RewardIndex = new("{0}RewardIndex", 0);
        internal static readonly IntKey NextDay = new("next_day", -1);
        internal static readonly IntKey NextMonth = new("next_month", 0);
        internal static readonly IntKey NextYear = new("next_year", 0);
        internal static readonly IntKey PvpRewardCount = new("pvpRewardCount", -1);
        internal static readonly IntKey BossKilled = new("bossKilled", 0);
    }

    static string KeyOf(string pattern, string part) => string.Format(CultureInfo.InvariantCulture, pattern, part);

    /// <summary>An int under one key.</summary>
    internal readonly record struct IntKey(string Text, int Absent)
    {
        public int Get() => GetInt(Text, Absent);
        public void Set(int value) => SetInt(Text, value);
        /// <summary>The stored value (or the default) + 1, held at the top of the int range.</summary>
        public void Increase() => Set(Add(Get(), 1));
        public bool Has() => HasKey(Text);
        public void Delete() => DeleteKey(Text);
    }

    /// <summary>A float under one key.</summary>
    internal readonly record struct FloatKey(string Text, float Absent)
    {
        public float Get() => GetFloat(Text, Absent);
        public void Set(float value) => SetFloat(Text, value);
    }

    /// <summary>A text under one key.</summary>
    internal readonly record struct TextKey(string Text, string Absent)
    {
        public string Get() => GetString(Text, Absent);
        public void Set(string value) => SetString(Text, value);
    }

    /// <summary>A signed 64-bit value under one key, kept as decimal text.</summary>
    internal readonly record struct LongKey(string Text, long Absent)
    {
        public long Get() => GetLong(Text, Absent);
        public void Set(long value) => SetLong(Text, value);
    }

    /// <summary>Int keys built from a pattern.</summary>
    internal readonly record struct IntKeys(string Pattern, int Absent)
    {
        public IntKey this[string part] => new(KeyOf(Pattern, part), Absent);
        public IntKey this[int index] => this[I(index)];
    }

    /// <summary>Float keys built from a pattern.</summary>
    internal readonly record struct FloatKeys(string Pattern, float Absent)
    {
        public FloatKey this[string part] => new(KeyOf(Pattern, part), Absent);
        public FloatKey this[int index] => this[I(index)];
    }

    /// <summary>Signed 64-bit keys built from a pattern.</summary>
    internal readonly record struct LongKeys(string Pattern, long Absent)
    {
        public LongKey this[string part] => new(KeyOf(Pattern, part), Absent);
        public LongKey this[int index] => this[I(index)];
    }
}
