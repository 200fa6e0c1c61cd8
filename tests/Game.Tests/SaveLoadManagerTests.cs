/*
 * Checks the static save layer from both sides: a test writes through SaveLoadManager and looks at
 * the raw preference text or number, or plants a raw value and reads it through the getter. The
 * host field is created before a test body runs and disposed after it, so the static calls have a
 * preference store and a log to work on. Two tables map a label to a delegate, because theory
 * attributes can carry constants but not calls; the test looks the delegate up and runs it.
 * Besides round trips, the cases fix the key texts, the defaults, the single warning for a damaged
 * value and the behaviour at the ends of the integer range.
 */
using System.Globalization;
using System.Reflection;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Platform;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests;

public sealed class SaveLoadManagerTests : IDisposable
{
    // Stand-ins with the member names of the game's enumerations (the save keys use the names).
    enum CurrencyTypes { Coins = 0, TempCoin = 1, SkipIt = 2 }
    /// <summary>
    /// The member name goes into the key as it stands: flyingPunch gives "rewardflyingPunch" and
    /// door gives "rewarddoor". Changing a name or its capitals here would send the test to a
    /// different key.
    /// </summary>
    enum RewardType { door = 0, punchbag = 1, companion = 2, cloth = 3, flyingPunch = 4, year = 5, tripleClone = 6 }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets a host of its
    /// own and values saved by one case do not reach the next through this field.
    /// </summary>
    readonly FoundationHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The table holds delegates, not values, so a getter runs inside the test, once the host
    /// exists, and not when the static field is initialised. The labels are lookup names for the
    /// theory rows; some, such as "_time", are just a fragment of the stored key, which for "wheel"
    /// is "_wheel_time".
    /// </summary>
    static readonly Dictionary<string, Func<object?>> FreshReads = new()
    {
        ["fakeLevel"] = () => SaveLoadManager.GetFakeLevel(),
        ["lastPlayedSceneIndex"] = () => SaveLoadManager.GetLastPlayedSceneIndex(),
        ["lastPlayedPVPSceneIndex"] = () => SaveLoadManager.GetLastPlayedPVPSceneIndex(),
        ["lastPlayedLevel"] = () => SaveLoadManager.GetLastPlayedLevel(),
        ["AllLevelsPlayedVersion"] = () => SaveLoadManager.GetAllLevelsPlayedVersion(),
        ["AllLevelsPlayedCount"] = () => SaveLoadManager.GetAllLevelsPlayedCount(),
        ["soundVolume"] = () => SaveLoadManager.GetSoundVolume(),
        ["hapticState"] = () => SaveLoadManager.GetHapticState(),
        ["PVPRank"] = () => SaveLoadManager.GetPVPRank(),
        ["PVPCup"] = () => SaveLoadManager.GetPVPCup(),
        ["PVPLeague"] = () => SaveLoadManager.GetPVPLeague(),
        ["FreePunchInNextLevel"] = () => SaveLoadManager.GetFreePunchInNextLevel(),
        ["boughCloth"] = () => SaveLoadManager.GetLastBoughCloth(),
        ["rewardedflyingPunchLevel"] = () => SaveLoadManager.GetRewardedFlyingPunchLevel(),
        ["Currency_Coins"] = () => SaveLoadManager.GetCurrency(CurrencyTypes.Coins),
        ["Currency_TempCoin"] = () => SaveLoadManager.GetCurrency(CurrencyTypes.TempCoin),
        ["Currency_SkipIt"] = () => SaveLoadManager.GetCurrency("SkipIt"),
        ["rateUs"] = () => SaveLoadManager.IsRateUsShowed(),
        ["lastInterstitialTime"] = () => SaveLoadManager.GetLastInterstitialTime(),
        ["offlineFights"] = () => SaveLoadManager.GetOfflineFights(),
        ["FlyingPunches"] = () => SaveLoadManager.GetFlyingPunches(),
        ["_time"] = () => SaveLoadManager.GetTime("daily"),
        ["_dayCount"] = () => SaveLoadManager.GetDay("daily"),
        ["_hp"] = () => SaveLoadManager.GetHP(),
        ["_purchasablePrice_"] = () => SaveLoadManager.GetPurchasable(2).price,
        ["playerLevel"] = () => { SaveLoadManager.GetStats(out var level, out _); return level; },
        ["next_day"] = () => SaveLoadManager.GetNextDay(),
        ["pvpRewardCount"] = () => SaveLoadManager.GetPvpRewardCount(),
        ["countRaid"] = () => SaveLoadManager.GetRaid("boss").count,
    };

    /// <summary>
    /// A null expectation stands for a getter that reports nothing saved. Results come back boxed,
    /// so the literals carry the getter's type: 0L for a currency, 1f for the volume, -1 for an
    /// int. A change to a default here changes what existing players without that key will see.
    /// </summary>
    [Theory]
    [InlineData("fakeLevel", 0)]
    [InlineData("lastPlayedSceneIndex", 0)]
    [InlineData("lastPlayedPVPSceneIndex", 0)]
    [InlineData("lastPlayedLevel", 1)]
    [InlineData("AllLevelsPlayedVersion", "0")]
    [InlineData("AllLevelsPlayedCount", 0)]
    [InlineData("soundVolume", 1f)]
    [InlineData("hapticState", true)]
    [InlineData("PVPRank", -1)]
    [InlineData("PVPCup", -1)]
    [InlineData("PVPLeague", 0)]
    [InlineData("FreePunchInNextLevel", -1)]
    [InlineData("boughCloth", -1)]
    [InlineData("rewardedflyingPunchLevel", 1)]
    [InlineData("Currency_Coins", 0L)]
    [InlineData("Currency_TempCoin", 0L)]
    [InlineData("Currency_SkipIt", 0L)]
    [InlineData("rateUs", false)]
    [InlineData("lastInterstitialTime", 0f)]
    [InlineData("offlineFights", null)]
    [InlineData("FlyingPunches", null)]
    [InlineData("_time", -1L)]
    [InlineData("_dayCount", -1)]
    [InlineData("_hp", -1f)]
    [InlineData("_purchasablePrice_", -1L)]
    [InlineData("playerLevel", 1)]
    [InlineData("next_day", null)]
    [InlineData("pvpRewardCount", -1)]
    [InlineData("countRaid", -1)]
    public void A_fresh_install_reads_the_defaults(string key, object? expected)
    {
        Assert.Equal(expected, FreshReads[key]());
        // Reading must not save the default. If it did, a missing key would become a present one
        // and a later change of the default would no longer reach that player.
        Assert.Empty(_host.Rt.Prefs.Keys);
    }

    /// <summary>
    /// Nine billion lies beyond the int limit of 2,147,483,647, and the two extremes show that the
    /// whole long range survives, sign included. The raw text is compared as well as the value read
    /// back, so a writer and reader that agreed on some other format would still fail.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9_000_000_000L, "9000000000")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Currencies_are_64_bit_amounts_kept_as_decimal_text(long amount, string stored)
    {
        SaveLoadManager.SetCurrency(CurrencyTypes.Coins, amount);

        // The fallback "absent" tells a missing key from a stored "0", which matters for the row
        // with amount 0.
        Assert.Equal(stored, _host.Rt.Prefs.GetString("Currency_Coins", "absent"));
        Assert.Equal(amount, SaveLoadManager.GetCurrency(CurrencyTypes.Coins));
        // The overload taking a name must reach the same key as the one taking an enumeration
        // value.
        Assert.Equal(amount, SaveLoadManager.GetCurrency("Coins"));
    }

    /// <summary>
    /// Both numbers are too large for an int preference, which is why they are kept as text. The
    /// key is formed differently in the two cases: the name "wheel" sits in the middle of
    /// "_wheel_time", while the id 4 is appended to "_purchasablePrice_".
    /// </summary>
    [Fact]
    public void Other_64_bit_values_round_trip_through_their_text()
    {
        SaveLoadManager.SetTime(1_766_000_000_123L, "wheel");
        SaveLoadManager.SetPurchasable(4, 3, 12_345_678_901L);

        Assert.Equal("1766000000123", _host.Rt.Prefs.GetString("_wheel_time", ""));
        Assert.Equal(1_766_000_000_123L, SaveLoadManager.GetTime("wheel"));
        Assert.Equal((3, 12_345_678_901L), SaveLoadManager.GetPurchasable(4));
        Assert.Equal("12345678901", _host.Rt.Prefs.GetString("_purchasablePrice_4", ""));
    }

    /// <summary>
    /// A negative amount comes back as 0, not as -1, because -1 is what the getter returns when
    /// nothing has been saved. Without the clamp, setting -1 would look like a player with no cup
    /// record.
    /// </summary>
    [Theory]
    [InlineData(-20, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(35, 35)]
    public void Cups_are_never_saved_negative(int set, int read)
    {
        SaveLoadManager.SetPVPCup(set);
        Assert.Equal(read, SaveLoadManager.GetPVPCup());
    }

    /// <summary>
    /// Results and times are parallel lists: entry i of one text belongs to entry i of the other,
    /// so both must keep their order and length. The second time carries 250 milliseconds to show
    /// that ticks keep the part below a second.
    /// </summary>
    [Fact]
    public void Away_fights_are_two_comma_lists_of_results_and_ticks()
    {
        var t1 = new DateTime(2025, 12, 27, 8, 45, 0, DateTimeKind.Local);
        var t2 = new DateTime(2025, 12, 28, 8, 46, 30, 250, DateTimeKind.Local);
        SaveLoadManager.SetOfflineFights([1, -1], [t1, t2]);

        Assert.Equal("1,-1", _host.Rt.Prefs.GetString("offlineFights", ""));
        Assert.Equal(t1.Ticks.ToString(CultureInfo.InvariantCulture) + "," + t2.Ticks.ToString(CultureInfo.InvariantCulture),
            _host.Rt.Prefs.GetString("offlineFightTimes", ""));

        var (results, times) = SaveLoadManager.GetOfflineFights()!.Value;
        Assert.Equal([1, -1], results);
        Assert.Equal([t1.Ticks, t2.Ticks], times.Select(t => t.Ticks));
        // A tick count says nothing about the kind of a DateTime, so times written as Local come
        // back as Unspecified with the same clock reading. Code that compares them with local time
        // relies on that reading being unchanged.
        Assert.All(times, t => Assert.Equal(DateTimeKind.Unspecified, t.Kind));

        SaveLoadManager.ResetOfflineFights();
        Assert.Null(SaveLoadManager.GetOfflineFights());
        // Resetting overwrites the key and does not delete it; a deleted key would return "absent"
        // here.
        Assert.Equal("", _host.Rt.Prefs.GetString("offlineFights", "absent"));
    }

    /// <summary>
    /// One entry is the edge case for joining and splitting: a trailing comma would read back as an
    /// extra, empty entry and make the schedule count as damaged.
    /// </summary>
    [Fact]
    public void A_single_away_fight_has_no_separator()
    {
        var t = new DateTime(2025, 1, 2, 3, 4, 5);
        SaveLoadManager.SetOfflineFights([1], [t]);

        Assert.Equal("1", _host.Rt.Prefs.GetString("offlineFights", ""));
        Assert.Equal(t.Ticks.ToString(CultureInfo.InvariantCulture), _host.Rt.Prefs.GetString("offlineFightTimes", ""));
        Assert.Equal([t], SaveLoadManager.GetOfflineFights()!.Value.times);
    }

    /// <summary>
    /// Two results with one time cannot be paired, so the setter writes no results and logs one
    /// warning that names it. The reader depends on this rule, as it pairs entries by position.
    /// </summary>
    [Fact]
    public void Away_fight_lists_of_different_lengths_are_refused()
    {
        SaveLoadManager.SetOfflineFights([1, 1], [DateTime.Now]);

        Assert.False(_host.Rt.Prefs.HasKey("offlineFights"));
        Assert.Single(_host.Logs.Lines(LogLevel.Warning), l => l.Contains("SetOfflineFights", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parsing is strict: trailing letters and a leading space are both refused, and
    /// 99999999999999999999 is beyond the long maximum of 9223372036854775807. The caller gets the
    /// getter's usual default, 0 for a currency and -1 for a time, and no exception.
    /// </summary>
    [Theory]
    [InlineData("Currency_Coins", "12abc")]
    [InlineData("Currency_Coins", " 12")]
    [InlineData("Currency_Coins", "99999999999999999999")]
    [InlineData("Currency_Coins", "")]
    [InlineData("_wheel_time", "soon")]
    public void Damaged_numbers_read_as_the_default_and_are_logged_once(string key, string damaged)
    {
        _host.Rt.Prefs.SetString(key, damaged);

        long expected = key.StartsWith("Currency_", StringComparison.Ordinal) ? 0 : -1;
        long Read() => key.StartsWith("Currency_", StringComparison.Ordinal) ? SaveLoadManager.GetCurrency("Coins") : SaveLoadManager.GetTime("wheel");
        Assert.Equal(expected, Read());
        // The second read repeats the first on purpose: the value must be the same again, but the
        // warning count below must stay at 1, so a getter called in every frame does not flood the
        // log.
        Assert.Equal(expected, Read());
        Assert.Equal(1, _host.Logs.CountAtLeast("\"" + key + "\"", LogLevel.Warning));
    }

    /// <summary>
    /// NaN needs a check of its own, since it compares false with any bound and would slip through
    /// a plain range test. The fallback belongs to the key: 1 for the volume, -1 for _hp, 0 for the
    /// interstitial time.
    /// </summary>
    [Theory]
    [InlineData("soundVolume", float.NaN, 1f)]
    [InlineData("soundVolume", float.PositiveInfinity, 1f)]
    [InlineData("_hp", float.NegativeInfinity, -1f)]
    [InlineData("lastInterstitialTime", float.NaN, 0f)]
    public void Saved_floats_that_are_no_number_read_as_the_default_and_are_logged_once(string key, float damaged, float expected)
    {
        _host.Rt.Prefs.SetFloat(key, damaged);

        // The last arm catches whatever key is not named above it, so a new row with another key
        // needs its own arm; otherwise it would read the interstitial time.
        float Read() => key switch
        {
            "soundVolume" => SaveLoadManager.GetSoundVolume(),
            "_hp" => SaveLoadManager.GetHP(),
            _ => SaveLoadManager.GetLastInterstitialTime(),
        };
        Assert.Equal(expected, Read());
        Assert.Equal(expected, Read());
        Assert.Equal(1, _host.Logs.CountAtLeast("\"" + key + "\"", LogLevel.Warning));
    }

    /// <summary>
    /// One bad entry discards the whole schedule. The rows cover a result that is no number, lists
    /// of unequal length, a negative tick count, which DateTime cannot hold, a tick count beyond
    /// long, and an empty entry in a list whose length otherwise matches (three against three).
    /// </summary>
    [Theory]
    [InlineData("1,x", "5,6")]
    [InlineData("1,1", "5")]
    [InlineData("1", "-5")]
    [InlineData("1", "99999999999999999999")]
    [InlineData("1,,1", "5,6,7")]
    public void A_damaged_away_fight_schedule_counts_as_none(string results, string ticks)
    {
        // The texts are planted in the store directly, because the setter works from typed lists
        // and could not produce most of them.
        _host.Rt.Prefs.SetString("offlineFights", results);
        _host.Rt.Prefs.SetString("offlineFightTimes", ticks);

        Assert.Null(SaveLoadManager.GetOfflineFights());
        // The warning carries the results key even when the damage is in the times, since the two
        // texts are judged as one schedule.
        Assert.Equal(1, _host.Logs.CountAtLeast("\"offlineFights\"", LogLevel.Warning));
    }

    /// <summary>
    /// There is no partial result: "3,,5" gives null and not 3 and 5. A semicolon is no separator,
    /// so "3;5" is one entry that fails to parse. Negative entries are accepted by the parser.
    /// </summary>
    [Theory]
    [InlineData("3,4,5", new[] { 3, 4, 5 })]
    [InlineData("-1", new[] { -1 })]
    [InlineData("3,,5", null)]
    [InlineData("3;5", null)]
    public void The_flying_punch_list_parses_or_counts_as_none(string stored, int[]? expected)
    {
        _host.Rt.Prefs.SetString("FlyingPunches", stored);
        Assert.Equal(expected, SaveLoadManager.GetFlyingPunches());
        // A readable list must stay silent; the warning is due just for the rows that expect null.
        Assert.Equal(expected == null ? 1 : 0, _host.Logs.CountAtLeast("\"FlyingPunches\"", LogLevel.Warning));
    }

    /// <summary>
    /// The values are unsorted and include 0, so sorting the list or dropping zeros on the way
    /// would be noticed.
    /// </summary>
    [Fact]
    public void Flying_punches_round_trip()
    {
        SaveLoadManager.SetFlyingPunches(new List<int> { 2, 0, 7 });
        Assert.Equal("2,0,7", _host.Rt.Prefs.GetString("FlyingPunches", ""));
        Assert.Equal([2, 0, 7], SaveLoadManager.GetFlyingPunches()!);
    }

    // Each writer against the exact key text it must use (the save format).
    static readonly Dictionary<string, Action> Writers = new()
    {
        ["fakeLevel"] = SaveLoadManager.IncreaseFakeLevel,
        ["AllLevelsPlayedLevelCount"] = () => SaveLoadManager.SetLastAllLevelsPlayedLevelCount(40),
        ["_ReachedEnd"] = SaveLoadManager.IncreaseReachedEnd,
        ["_level"] = () => SaveLoadManager.SetLevel(2),
        ["IAP_Item_Purchased_noads_knockforge"] = () => SaveLoadManager.SetIAPItem("noads_knockforge"),
        ["rewardflyingPunch"] = () => SaveLoadManager.SetRewardCountByRewardType(RewardType.flyingPunch),
        ["rewardedflyingPunchLevel"] = SaveLoadManager.SetRewardedFlyingPunchLevel,
        ["Stat_Rate"] = () => SaveLoadManager.SetStat("Rate", 3),
        ["Stat_Offset_Year"] = () => SaveLoadManager.SetStatOffset("Year", 0.5f),
        ["clothPercentage3"] = () => SaveLoadManager.SetClothPercentage(3, 0.25f),
        ["cloth3"] = () => SaveLoadManager.SetBoughCloth(3, true),
        ["BluePortalIndex"] = () => SaveLoadManager.SetPortalIndex("Blue", 2),
        ["dbBoughtCardscount"] = () => SaveLoadManager.SetCardCounter("db" + SaveLoadManager.boughtCards, 1, 2),
        ["_watchedRewardedFor_dbWatchedRewardedForCards"] = () => SaveLoadManager.SetCardWatchedRewardedCount("db" + SaveLoadManager.watchedRewardedForCards, 1),
        ["LeagueRewardTaken4"] = () => SaveLoadManager.SetLeagueRewardTaken(4),
        ["offlineFightCount2"] = () => SaveLoadManager.SetOfflineFightCount(2, 3),
        ["incremental1"] = () => SaveLoadManager.IncreaseIncrementalLevel(0),
        ["incremental3"] = () => SaveLoadManager.IncreaseIncrementalLevel(2),
        ["CoinsRewardIndex"] = () => SaveLoadManager.IncreaseRewardIndex(CurrencyTypes.Coins),
        ["bonus_quest_5"] = () => SaveLoadManager.SetQuestIsCompleted(5, 1, true),
        ["daily_quest_punch_amount"] = () => SaveLoadManager.SetQuestItem("punch", 3f, 1, true),
        ["_dayCountwheel"] = () => SaveLoadManager.SetDay(4, "wheel"),
        ["bosscountRaid"] = () => SaveLoadManager.SetRaid("boss", 1, 2, 3),
        ["is_object_unlocked_gate"] = () => SaveLoadManager.SetUnlocked("gate"),
        ["Buff_speed"] = () => SaveLoadManager.SetBuff("speed", 1),
        ["next_year"] = () => SaveLoadManager.SetNextDay(new DateTime(2026, 2, 3)),
        ["bossKilled"] = SaveLoadManager.IncreaseBossKilledCount,
        ["soundVolume"] = () => SaveLoadManager.SetSoundVolume(0.5f),
        ["hapticState"] = () => SaveLoadManager.SetHapticState(0),
        ["boughCloth"] = () => SaveLoadManager.SetLastBoughCloth(2),
        ["lastPlayedLevel"] = () => SaveLoadManager.SetLastPlayedLevel(4),
    };

    /// <summary>
    /// Some keys are not a plain join of the arguments: incremental id 0 is saved as "incremental1"
    /// and id 2 as "incremental3". A changed key text would leave the value in existing saves
    /// unread, which is why the literals are spelled out in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriterKeys))]
    public void Writers_use_the_exact_key_texts(string key)
    {
        Writers[key]();
        // Contains is used and not equality because a writer may touch several keys: SetNextDay,
        // for one, stores the day and the year separately.
        Assert.Contains(key, _host.Rt.Prefs.Keys);
    }

    /// <summary>
    /// MemberData wants one object array per test case. Passing the key and not the action gives
    /// each case a readable name, and the dictionary guarantees that no key occurs twice.
    /// </summary>
    public static IEnumerable<object[]> WriterKeys() => Writers.Keys.Select(k => new object[] { k });

    /// <summary>
    /// The entries are gathered by reflection, so a key added to the table is covered without
    /// touching this test. An entry of an unknown type throws, which forces whoever adds a new kind
    /// of key to add an arm here.
    /// </summary>
    [Fact]
    public void The_key_table_lists_every_key_text_once()
    {
        // Two entries with one text would be one saved value under two defaults.
        var texts = typeof(SaveLoadManager.Keys).GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            .Select(f => f.GetValue(null) switch
            {
                SaveLoadManager.IntKey k => k.Text,
                SaveLoadManager.FloatKey k => k.Text,
                SaveLoadManager.TextKey k => k.Text,
                SaveLoadManager.IntKeys k => k.Pattern,
                SaveLoadManager.FloatKeys k => k.Pattern,
                SaveLoadManager.LongKeys k => k.Pattern,
                var other => throw new InvalidOperationException("unexpected entry " + f.Name + ": " + other),
            })
            .ToList();
        // These two look for one plain key and one pattern that must exist. If reflection found
        // nothing, the uniqueness checks below would pass on an empty list.
        Assert.Contains("fakeLevel", texts);
        Assert.Contains("Currency_{0}", texts);
        Assert.Equal(texts.Count, texts.Distinct(StringComparer.Ordinal).Count());
        // Splitting at "{0}" yields one piece more than there are placeholders, so skipping the
        // first leaves one piece per placeholder. "Currency_{0}" leaves exactly one; a pattern
        // with two placeholders, or with "{1}" alone, fails.
        Assert.All(texts.Where(t => t.Contains('{')), t => Assert.Single(t.Split("{0}").Skip(1)));
    }

    /// <summary>
    /// With no key saved, an increment has to start from what the getter would have returned. The
    /// rewarded level therefore goes from its default 1 to 2, while the fake level goes from 0 to 1
    /// and two purchases of the same item give 2.
    /// </summary>
    [Fact]
    public void Increments_count_from_the_getters_default()
    {
        SaveLoadManager.SetRewardedFlyingPunchLevel();
        SaveLoadManager.IncreaseFakeLevel();
        SaveLoadManager.SetIAPItem("skipit1_knockforge");
        SaveLoadManager.SetIAPItem("skipit1_knockforge");
        SaveLoadManager.IncreaseAllLevelsPlayed("2.0");

        Assert.Equal(2, SaveLoadManager.GetRewardedFlyingPunchLevel());
        Assert.Equal(1, SaveLoadManager.GetFakeLevel());
        Assert.Equal(2, SaveLoadManager.GetIAPItem("skipit1_knockforge"));
        Assert.Equal(("2.0", 1), (SaveLoadManager.GetAllLevelsPlayedVersion(), SaveLoadManager.GetAllLevelsPlayedCount()));
    }

    /// <summary>
    /// After the reset the count starts over at 1 and does not continue to 3. The check is for a
    /// missing key, as a stored 0 would read the same through the getter.
    /// </summary>
    [Fact]
    public void Resetting_a_reward_count_deletes_its_key()
    {
        SaveLoadManager.SetRewardCountByRewardType(RewardType.flyingPunch);
        SaveLoadManager.SetRewardCountByRewardType(RewardType.flyingPunch);
        Assert.Equal(2, SaveLoadManager.GetRewardCountByRewardType(RewardType.flyingPunch));

        SaveLoadManager.ResetRewardCountByRewardType(RewardType.flyingPunch);
        Assert.False(_host.Rt.Prefs.HasKey("rewardflyingPunch"));
        Assert.Equal(0, SaveLoadManager.GetRewardCountByRewardType(RewardType.flyingPunch));

        SaveLoadManager.SetRewardCountByRewardType(RewardType.flyingPunch);
        Assert.Equal(1, _host.Rt.Prefs.GetInt("rewardflyingPunch", -1));
    }

    /// <summary>
    /// This reset writes its cleared values and keeps the keys, unlike the reward count. The
    /// fallbacks "absent" and -1 would show up if a key had been deleted.
    /// </summary>
    [Fact]
    public void All_levels_played_record_resets_to_its_cleared_form()
    {
        SaveLoadManager.IncreaseAllLevelsPlayed("3.1");
        SaveLoadManager.SetLastAllLevelsPlayedLevelCount(40);
        SaveLoadManager.ResetAllLevelsPlayed();

        Assert.Equal("0", _host.Rt.Prefs.GetString("AllLevelsPlayedVersion", "absent"));
        Assert.Equal(0, _host.Rt.Prefs.GetInt("AllLevelsPlayedCount", -1));
        Assert.Equal(0, _host.Rt.Prefs.GetInt("AllLevelsPlayedLevelCount", -1));
    }

    /// <summary>
    /// A null row leaves the key unwritten, as the pattern "is int" does not match null. Since 2
    /// reads as not shown, the getter compares with 1 and does not test for non-zero. The reset
    /// must lead to false from each of these starting states.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Rate_us_counts_as_shown_only_for_a_stored_1(int? stored, bool shown)
    {
        if (stored is int v) _host.Rt.Prefs.SetInt("rateUs", v);
        Assert.Equal(shown, SaveLoadManager.IsRateUsShowed());
        SaveLoadManager.ResetRateUs();
        Assert.False(SaveLoadManager.IsRateUsShowed());
    }

    /// <summary>
    /// A stored number is treated as in the rate-us flag, where just 1 counts, but a missing key
    /// reads as on here and as off there.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Haptics_are_on_unless_switched_off(int? stored, bool on)
    {
        if (stored is int v) SaveLoadManager.SetHapticState(v);
        Assert.Equal(on, SaveLoadManager.GetHapticState());
    }

    /// <summary>
    /// The getter must go to the store at each call. A value cached by the first read would still
    /// give 0 after the 7 is written behind its back, or 7 after the key is deleted.
    /// </summary>
    [Fact]
    public void Reads_see_writes_made_straight_to_the_preferences_store()
    {
        Assert.Equal(0, SaveLoadManager.GetFakeLevel());
        _host.Rt.Prefs.SetInt("fakeLevel", 7);
        Assert.Equal(7, SaveLoadManager.GetFakeLevel());
        _host.Rt.Prefs.DeleteKey("fakeLevel");
        Assert.Equal(0, SaveLoadManager.GetFakeLevel());
    }

    /// <summary>
    /// The ids 3 and -1 lie directly outside the two ends of the valid range. Without the check, id
    /// 3 would create a stray key and keep a level that belongs to nothing.
    /// </summary>
    [Fact]
    public void Incremental_ids_outside_0_to_2_read_0_and_change_nothing()
    {
        SaveLoadManager.IncreaseIncrementalLevel(3);
        SaveLoadManager.IncreaseIncrementalLevel(-1);

        Assert.Equal(0, SaveLoadManager.GetIncrementalLevel(3));
        Assert.Empty(_host.Rt.Prefs.Keys);
    }

    /// <summary>
    /// C# lets any integer be cast to an enumeration, and a value without a member prints as its
    /// number, so an unchecked cast would end up in a key like "Currency_7". The two refused writes
    /// account for at least two warnings; the read may add its own.
    /// </summary>
    [Fact]
    public void A_value_outside_an_enumerations_members_names_no_key()
    {
        SaveLoadManager.SetCurrency((CurrencyTypes)7, 100);
        SaveLoadManager.SetRewardCountByRewardType((RewardType)42);

        Assert.Equal(0, SaveLoadManager.GetCurrency((CurrencyTypes)7));
        Assert.Empty(_host.Rt.Prefs.Keys);
        Assert.True(_host.Logs.Lines(LogLevel.Warning).Count >= 2);
    }

    /// <summary>
    /// The date is saved in parts, so each part can be in range while the whole is impossible:
    /// changing the day from 28 to 31 gives 31 February. The getter must answer null here, as
    /// building such a DateTime would throw.
    /// </summary>
    [Fact]
    public void A_saved_date_that_is_no_date_reads_as_none()
    {
        SaveLoadManager.SetNextDay(new DateTime(2026, 2, 28));
        Assert.Equal(new DateTime(2026, 2, 28), SaveLoadManager.GetNextDay());

        _host.Rt.Prefs.SetInt("next_day", 31);
        Assert.Null(SaveLoadManager.GetNextDay());
        Assert.Equal(1, _host.Logs.CountAtLeast("\"next_day\"", LogLevel.Warning));
    }

    /// <summary>
    /// The exact wording is checked, name and value together, so a printed line can be matched to
    /// the setter that wrote it.
    /// </summary>
    [Fact]
    public void The_level_index_setters_print_the_new_index()
    {
        SaveLoadManager.SetLastPlayedSceneIndex(12);
        SaveLoadManager.SetLastPlayedPVPSceneIndex(4);

        Assert.Equal(1, _host.Logs.Count("lastPlayedSceneIndex = 12"));
        Assert.Equal(1, _host.Logs.Count("lastPlayedPVPSceneIndex = 4"));
    }

    // ------------------------------------------------------------------ counters at the end of their range

    public static TheoryData<string, Action, Func<long>> Counters => new()
    {
        { "fakeLevel", SaveLoadManager.IncreaseFakeLevel, () => SaveLoadManager.GetFakeLevel() },
        { "AllLevelsPlayedCount", () => SaveLoadManager.IncreaseAllLevelsPlayed("3.0"), () => SaveLoadManager.GetAllLevelsPlayedCount() },
        { "_ReachedEnd", SaveLoadManager.IncreaseReachedEnd, () => SaveLoadManager.GetReachedEnd() },
        { "IAP_Item_Purchased_money1_knockforge", () => SaveLoadManager.SetIAPItem("money1_knockforge"), () => SaveLoadManager.GetIAPItem("money1_knockforge") },
        { "rewardedflyingPunchLevel", SaveLoadManager.SetRewardedFlyingPunchLevel, () => SaveLoadManager.GetRewardedFlyingPunchLevel() },
        { "bossKilled", SaveLoadManager.IncreaseBossKilledCount, () => SaveLoadManager.GetBossKilledCount() },
        { "incremental1", () => SaveLoadManager.IncreaseIncrementalLevel(0), () => SaveLoadManager.GetIncrementalLevel(0) },
        { "rewarddoor", () => SaveLoadManager.SetRewardCountByRewardType(RewardType.door), () => SaveLoadManager.GetRewardCountByRewardType(RewardType.door) },
        { "CoinsRewardIndex", () => SaveLoadManager.IncreaseRewardIndex(CurrencyTypes.Coins), () => SaveLoadManager.GetRewardIndex(CurrencyTypes.Coins) },
    };

    /// <summary>
    /// Plain int arithmetic would turn 2,147,483,647 + 1 into -2,147,483,648 and a long-serving
    /// counter would become negative. The limit is planted under the raw key, so the key in a row
    /// must be the one its increase and read delegates use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_at_its_largest_value_stays_there(string key, Action increase, Func<long> read)
    {
        _host.Rt.Prefs.SetInt(key, int.MaxValue);
        increase();
        Assert.Equal(int.MaxValue, read());
    }
}
