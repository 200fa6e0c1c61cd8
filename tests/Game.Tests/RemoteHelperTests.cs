/*
 * Pins down what RemoteHelper's getters return for texts put into the host's remote store: the
 * built-in value when a key is absent, the converted value when the text is usable, and for JSON
 * settings the built-in value with a warning when it is not. A test writes to _host.Remote and
 * then calls a getter, which has to see the new text at once although parsed JSON is kept between
 * reads. Further tests hold Members.Parse against the JSON library, measure allocations to show
 * when and on which thread parsing happens, and repeat number reading under other cultures.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Newtonsoft.Json.Linq;
using static Knockforge.Game.Foundation.RemoteHelper;

namespace Knockforge.Game.Tests;

/// <summary>
/// Many tests count log lines, so they rely on the new host that each test case, theory rows
/// included, gets from xUnit.
/// </summary>
public sealed class RemoteHelperTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host is in place before GetInstance is
    /// called on the next line.
    /// </summary>
    readonly FoundationHost _host = new();
    readonly RemoteHelper _remote = GetInstance();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Maps a store key to the getter that reads it, boxed to object so that one theory can cover
    /// numbers, flags and texts. A key used in the theory without an entry here fails with a
    /// KeyNotFoundException. UnlockStageShop is the one key whose getter takes an argument: the
    /// name after the prefix.
    /// </summary>
    static readonly Dictionary<string, Func<RemoteHelper, object>> Scalars = new()
    {
        ["InterstitialFrequency"] = r => r.GetInterstitialFrequency(),
        ["InterPlacement"] = r => r.GetInterPlacement(),
        ["InterStage"] = r => r.GetInterStage(),
        ["IsTestActive"] = r => r.IsTestActive(),
        ["IncrementalRateMultiplier"] = r => r.GetIncrementalRateMultiplier(),
        ["TemporaryRateMultiplier"] = r => r.GetTemporaryRateMultiplier(),
        ["BlockHPDivider"] = r => r.GetBlockHPDivider(),
        ["PunchMeterHPDivider"] = r => r.GetPunchMeterHpDivider(),
        ["PunchTowerHPDivider"] = r => r.GetPunchTowerHPDivider(),
        ["ShopPanelLevel"] = r => r.GetShopPanelLevel(),
        ["ShopPanelActive"] = r => r.IsShopPanelActive(),
        ["MaxSkipItCount"] = r => r.GetMaxSkipItCount(),
        ["WhackAMoleTime"] = r => r.GetWhackAMoleTime(),
        ["IsMultiCompanionActive"] = r => r.IsMultiCompanionActive(),
        ["IsMultiFlyingPunchActive"] = r => r.IsMultiFlyingPunchActive(),
        ["RewardLevelsStartLevel"] = r => r.GetRewardLevelsStartLevel(),
        ["PVPLevelIndex"] = r => r.GetPVPLevelIndex(),
        ["PVPUnlockLevel"] = r => r.GetPVPUnlockLevel(),
        ["PVPButtonUnlockStage"] = r => r.GetPVPButtonUnlockStage(),
        ["PVPWinCupCount"] = r => r.GetPVPWinCupCount(),
        ["PVPLoseCupCount"] = r => r.GetPVPLoseCupCount(),
        ["PVPWinRankCount"] = r => r.GetPVPWinRankCount(),
        ["PVPLoseRankCount"] = r => r.GetPVPLoseRankCount(),
        ["PVPDuration"] = r => r.GetPVPDuration(),
        ["PVPMaxHPMultiplier"] = r => r.PVPMaxHPMultiplier(),
        ["SpawnedItemDuration"] = r => r.GetSpawnedItemDuration(),
        ["ItemSpawnDelay"] = r => r.GetItemSpawnDelay(),
        ["OfflinePVPWinPercent"] = r => r.GetOfflineWinPercent(),
        ["PVPNotificationTitle"] = r => r.GetPVPNotificationTitle(),
        ["PVPNotificationDescription"] = r => r.GetPVPNotificationDescription(),
        ["DoorRewardIncreaseAmount"] = r => r.GetDoorRewardIncreaseAmount(),
        ["RateUsLevel"] = r => r.GetRateUsLevel(),
        ["UnlockStageShop"] = r => r.GetUnlockStage("Shop"),
        ["PVPStartRank"] = r => r.GetPVPStartRank(),
        ["PVPStartCup"] = r => r.GetPVPStartCup(),
        ["LocalNotificationTitle"] = r => r.GetLocalNotificationTitle(),
        ["LocalNotificationDescription"] = r => r.GetLocalNotificationDescription(),
    };

    /// <summary>
    /// Each row holds the key, the built-in value, a remote text and the value expected from it.
    /// Text that does not convert gives the built-in value: "oops" leaves 0.5, and "2.5" leaves the
    /// whole number 3. A flag differs, as "2" reads as false although the default is true. The
    /// literal types matter, because a boxed 4f does not equal a boxed 4.
    /// </summary>
    [Theory]
    [InlineData("InterstitialFrequency", 25f, "40", 40f)]
    [InlineData("InterPlacement", "OnComplete", "InGame", "InGame")]
    [InlineData("InterStage", 0, "6", 6)]
    [InlineData("IsTestActive", false, "true", true)]
    [InlineData("IncrementalRateMultiplier", 0.35f, "0.5", 0.5f)]
    [InlineData("TemporaryRateMultiplier", 0.5f, "oops", 0.5f)]
    [InlineData("BlockHPDivider", 10f, "12", 12f)]
    [InlineData("PunchMeterHPDivider", 10f, "8", 8f)]
    [InlineData("PunchTowerHPDivider", 10f, "9", 9f)]
    [InlineData("ShopPanelLevel", 4f, "7", 7f)]
    [InlineData("ShopPanelActive", true, "false", false)]
    [InlineData("MaxSkipItCount", 3, "2.5", 3)]
    [InlineData("WhackAMoleTime", 1f, "1.5", 1.5f)]
    [InlineData("IsMultiCompanionActive", true, "2", false)]
    [InlineData("IsMultiCompanionActive", true, "on", true)]
    [InlineData("IsMultiFlyingPunchActive", false, "1", true)]
    [InlineData("RewardLevelsStartLevel", 0, "4", 4)]
    [InlineData("PVPLevelIndex", 3, "5", 5)]
    [InlineData("PVPUnlockLevel", 1, "2", 2)]
    [InlineData("PVPButtonUnlockStage", 3, "8", 8)]
    [InlineData("PVPWinCupCount", 50, "60", 60)]
    [InlineData("PVPLoseCupCount", 15, "20", 20)]
    [InlineData("PVPWinRankCount", 10, "11", 11)]
    [InlineData("PVPLoseRankCount", 15, "16", 16)]
    [InlineData("PVPDuration", 90f, "60", 60f)]
    [InlineData("PVPMaxHPMultiplier", 0.75f, "1", 1f)]
    [InlineData("SpawnedItemDuration", 5f, "3", 3f)]
    [InlineData("ItemSpawnDelay", 5f, "2", 2f)]
    [InlineData("OfflinePVPWinPercent", 0.5f, "0.9", 0.9f)]
    [InlineData("PVPNotificationTitle", "Knock Forge", "Hey", "Hey")]
    [InlineData("PVPNotificationDescription", "There has been {{matchcount}} matches since you left and you {{result}} last game!", "x", "x")]
    [InlineData("DoorRewardIncreaseAmount", 25, "30", 30)]
    [InlineData("RateUsLevel", 2, "3", 3)]
    [InlineData("UnlockStageShop", 0, "9", 9)]
    [InlineData("PVPStartRank", 100000, "5", 5)]
    [InlineData("PVPStartCup", 0, "5", 5)]
    [InlineData("LocalNotificationTitle", "Knock Forge", "T", "T")]
    [InlineData("LocalNotificationDescription", "Come back and punch everything!", "D", "D")]
    public void Scalar_settings_have_their_defaults_and_read_the_store_anew(string key, object builtIn, string remote, object expected)
    {
        var read = Scalars[key];
        // The same helper is read three times, with the key absent, set and removed again, so a
        // scalar value remembered from an earlier read would show up as a failure.
        Assert.Equal(builtIn, read(_remote));

        _host.Remote[key] = remote;
        Assert.Equal(expected, read(_remote));

        _host.Remote.Remove(key);
        Assert.Equal(builtIn, read(_remote));
    }

    [Fact]
    public void The_instance_is_made_once()
    {
        Assert.Same(GetInstance(), GetInstance());
    }

    // ------------------------------------------------------------------ JSON settings: the built-in defaults

    [Theory]
    [InlineData(HpDividerType.PunchMeter, 10f)]
    [InlineData(HpDividerType.PunchTower, 10f)]
    [InlineData(HpDividerType.Block, 10f)]
    [InlineData(HpDividerType.Railbag, 10f)]
    [InlineData(HpDividerType.Boss, 10f)]
    [InlineData(HpDividerType.RollingCarpet, 10f)]
    [InlineData(HpDividerType.MultipleResizeableDoor, 15f)]
    [InlineData(HpDividerType.ResizeableDoor, 15f)]
    [InlineData(HpDividerType.MonkeyKong, 15f)]
    [InlineData(HpDividerType.RingEnemy, 15f)]
    public void Built_in_dividers_are_found_whatever_the_case(HpDividerType type, float divider)
    {
        // The rows expecting 10 can only pass if the entry was found, since a name without an
        // entry gives 15.
        Assert.Equal(divider, _remote.GetHPDividerByType(type));
    }

    [Fact]
    public void Built_in_max_hps_match_the_base_hp_table()
    {
        // Listed in the order of Enum.GetValues, which sorts by numeric value. A new enumeration
        // member needs its HP inserted at the matching place.
        float[] expected = [20, 30, 7, 15, 25, 30, 35, 40, 30, 30, 60, 30, 60, 30, 120, 45, 30, 15, 30, 30, 30, 30, 30];
        Assert.Equal(expected, Enum.GetValues<MaxHpConstantsEnum>().Select(_remote.GetMaxHP));
    }

    [Fact]
    public void Built_in_pvp_records()
    {
        Assert.Equal(22, _remote.GetPVPLeagueCount());
        var first = _remote.GetPVPLeague(0);
        Assert.Equal(("BRONZE IV", 0, 150), (first.name, first.cup, first.playerCount));
        // There is no league 40 among the 22, so this is the last one, at index 21.
        var challenger = _remote.GetPVPLeague(40);
        Assert.Equal(("CHALLENGER", 3150, 150), (challenger.name, challenger.cup, challenger.playerCount));
        Assert.Equal("GOLD I", _remote.GetPVPLeague(11).name);

        var bot0 = _remote.GetPVPStatSerializer(0);
        Assert.Equal((5f, 10f, 1200f, 0f, 1f, 50f, 1000f), (bot0.damage, bot0.rate, bot0.year, bot0.companion, bot0.flyingPunch, bot0.hp, bot0.playerHP));
        var bot7 = _remote.GetPVPStatSerializer(7);
        Assert.Equal((5f, 10f, 1000f, 1f, 5f, 10f, 150f), (bot7.damage, bot7.rate, bot7.year, bot7.companion, bot7.flyingPunch, bot7.hp, bot7.playerHP));

        Assert.Equal([(StatTypes.Rate, false, 5f), (StatTypes.Year, false, 100f)],
            _remote.GetPVPBoosts(3).Select(b => (b.statType, b.isMoney, b.value)));
        // Two entries share StatTypes.Year, and only isMoney tells the 10000 of money from the 100
        // of the year stat.
        Assert.Equal([(StatTypes.Rate, false, 5f), (StatTypes.Year, false, 100f), (StatTypes.Year, true, 10000f)],
            _remote.GetPVPLeagueRewards(0).Select(b => (b.statType, b.isMoney, b.value)));

        Assert.Equal([new TimeSpan(8, 45, 0), new TimeSpan(8, 46, 0), new TimeSpan(8, 47, 0)], _remote.GetOfflinePVPFightTimes());
        Assert.Equal([2, 5], _remote.GetPVPOfflineFightCountRange());
    }

    /// <summary>
    /// The id has to match a listed product. A name that merely follows the pattern, such as
    /// punch5500_knockforge, gives null, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("noads_knockforge", new[] { 0 })]
    [InlineData("noadspack2_renew_knockforge", new[] { 0 })]
    [InlineData("starterpack_renew_knockforge", new[] { 5000, 10 })]
    [InlineData("bestsellerpack_knockforge", new[] { 3000, 12 })]
    [InlineData("skipit1_knockforge", new[] { 8 })]
    [InlineData("skipit6_knockforge", new[] { 500 })]
    [InlineData("punch1000_knockforge", new[] { 1000 })]
    [InlineData("punch4500_knockforge", new[] { 4500 })]
    [InlineData("punch5000_knockforge", new[] { 5000 })]
    [InlineData("money3_knockforge", new[] { 30000 })]
    [InlineData("money6_knockforge", new[] { 500000 })]
    [InlineData("punch5500_knockforge", null)]
    [InlineData("gems_knockforge", null)]
    public void Built_in_store_quantities(string productId, int[]? amounts)
    {
        Assert.Equal(amounts, _remote.GetIAPQuantities(productId));
    }

    [Fact]
    public void Built_in_store_quantities_list_29_products()
    {
        var products = Members.Parse(DefaultIAPQuantities);
        Assert.Equal(29, products.Count);
        Assert.All(products.Names, name => Assert.EndsWith("_knockforge", name, StringComparison.Ordinal));
    }

    [Fact]
    public void Built_in_sizes_damages_and_curves()
    {
        Assert.Equal(Vector3.One, _remote.GetCompanionScale());
        Assert.Equal(new Vector3(1.5f), _remote.GetFlyingPunchScale());
        // The indexes 0, 26 and 52 are the first, middle and last of the 53 built-in damages.
        Assert.Equal(2f, _remote.GetFlyingPunchAttackDamageByIndex(0));
        Assert.Equal(74.60378f, _remote.GetFlyingPunchAttackDamageByIndex(26));
        Assert.Equal(147.2076f, _remote.GetFlyingPunchAttackDamageByIndex(52));

        // The argument is the caller's own fallback. Getting 17 keys back instead of the single 1
        // shows that the built-in list was used.
        var keys = _remote.GetFinishPunchBagHPs([1f])!;
        Assert.Equal(17, keys.Length);
        Assert.Equal((3f, 1329.062f), (keys[0], keys[^1]));
        Assert.Equal(Enumerable.Repeat(0.5f, 11), _remote.GetFinishPunchBagHPMultipliers([1f])!);
        Assert.Equal((5, 10), _remote.GetRateUsOption());
        Assert.Equal((19, 30), _remote.GetLocalNotificationDateTime());
    }

    // ------------------------------------------------------------------ JSON settings: lenient remote texts

    [Fact]
    public void Dividers_match_names_without_regard_to_case_and_default_to_15()
    {
        // A usable remote text replaces the built-in one as a whole and is not merged with it.
        // Boss has 10 built in, yet gets 15 here because this text does not name it.
        _host.Remote["HPDividers"] = "{rollingcarpet: 12}";

        Assert.Equal(12f, _remote.GetHPDividerByType(HpDividerType.RollingCarpet));
        foreach (var other in Enum.GetValues<HpDividerType>().Where(t => t != HpDividerType.RollingCarpet))
            Assert.Equal(15f, _remote.GetHPDividerByType(other));
    }

    /// <summary>
    /// A member that is missing gives 10, not the built-in 60, because the text itself is usable.
    /// Unlike the dividers, a name that differs only in case counts as missing.
    /// </summary>
    [Theory]
    [InlineData("{ChainBlockMaxHp: 44}", 10f)]            // missing member
    [InlineData("{bossMaxHp: 44}", 10f)]                  // the name is matched exactly
    [InlineData("{'BossMaxHp': 44.5,}", 44.5f)]           // single quotes, trailing comma
    [InlineData("{\"BossMaxHp\": \"70\"}", 70f)]          // a number written as text converts
    public void Max_hps_read_the_exact_member_name(string remote, float boss)
    {
        _host.Remote["MaxHPs"] = remote;
        Assert.Equal(boss, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp));
    }

    /// <summary>
    /// Absent axes become 1 even for the flying punch, whose built-in scale is 1.5: "{y: 3,}" gives
    /// (1, 3, 1).
    /// </summary>
    [Theory]
    [InlineData("CompanionScale", "{x: 2}", 2f, 1f, 1f)]
    [InlineData("CompanionScale", "{}", 1f, 1f, 1f)]
    [InlineData("FlyingPunchScale", "{y: 3,}", 1f, 3f, 1f)]
    [InlineData("FlyingPunchScale", "{'x':'2','z':0.5}", 2f, 1f, 0.5f)]
    public void Scales_take_each_axis_present_and_1_for_the_rest(string key, string remote, float x, float y, float z)
    {
        _host.Remote[key] = remote;
        var scale = key == "CompanionScale" ? _remote.GetCompanionScale() : _remote.GetFlyingPunchScale();
        Assert.Equal(new Vector3(x, y, z), scale);
    }

    [Fact]
    public void A_member_missing_from_a_record_takes_its_zero_value()
    {
        // Entry keys may be bare or quoted numbers, and an unknown member such as extra is passed
        // over.
        _host.Remote["PVPLeagues"] = "{0: {name: 'Wood', cup: 5}, 1: {cup: 9, playerCount: 3, extra: true}}";
        _host.Remote["PVPEnemyStats"] = "{'0': {damage: 3, hp: 7}}";

        var wood = _remote.GetPVPLeague(0);
        Assert.Equal(("Wood", 5, 0), (wood.name, wood.cup, wood.playerCount));
        var unnamed = _remote.GetPVPLeague(1);
        // The zero value of a missing text is an empty string, not null.
        Assert.Equal(("", 9, 3), (unnamed.name, unnamed.cup, unnamed.playerCount));
        var bot = _remote.GetPVPStatSerializer(0);
        Assert.Equal((3f, 0f, 7f, 0f), (bot.damage, bot.rate, bot.hp, bot.playerHP));
        // Incomplete records still count as usable, so nothing is logged.
        Assert.Empty(_host.Logs.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_keyed_lookup_falls_back_to_the_last_entry()
    {
        _host.Remote["PVPLeagues"] = "{0: {name: 'A'}, 1: {name: 'B'}, 2: {name: 'C'}}";
        _host.Remote["PVPBoosts"] = "{'0': [{statType: 'Rate', value: 1}], '1': [{statType: 'Power', isMoney: true, value: 2}]}";

        Assert.Equal(3, _remote.GetPVPLeagueCount());
        Assert.Equal("B", _remote.GetPVPLeague(1).name);
        // Both directions lead to the last entry: with three leagues, 3 and -1 each give the one
        // at index 2.
        Assert.Equal("C", _remote.GetPVPLeague(3).name);
        Assert.Equal("C", _remote.GetPVPLeague(-1).name);
        var boost = Assert.Single(_remote.GetPVPBoosts(9));
        Assert.Equal((StatTypes.Power, true, 2f), (boost.statType, boost.isMoney, boost.value));
    }

    [Fact]
    public void Nulls_and_absent_members_give_each_getters_fallback()
    {
        _host.Remote["FlyingPunchAttackDamages"] = "{'0': null}";
        _host.Remote["FinishPunchBagHPKeys"] = "{hpCurveKeys: null}";
        _host.Remote["FinishPunchBagHPMultipliers"] = "{}";
        _host.Remote["IAPQuantities"] = "{money1_knockforge: [10, 20], noads_knockforge: null}";
        _host.Remote["OfflinePVPFightTimes"] = "{}";
        _host.Remote["RateUsOption"] = "{firstShowLevel: 2}";

        // With the list itself null there is nothing to index, and the getter answers 1 whatever
        // index it is given.
        Assert.Equal(1f, _remote.GetFlyingPunchAttackDamageByIndex(3));
        // A member that is present but null comes back as null, and the array passed in is not
        // used.
        Assert.Null(_remote.GetFinishPunchBagHPs([1f, 2f]));
        // Here the member is missing altogether, and the caller's array is returned.
        Assert.Equal([7f], _remote.GetFinishPunchBagHPMultipliers([7f])!);
        Assert.Equal([10, 20], _remote.GetIAPQuantities("money1_knockforge")!);
        Assert.Null(_remote.GetIAPQuantities("noads_knockforge"));
        Assert.Null(_remote.GetIAPQuantities("money2_knockforge"));
        // An empty object is a usable text that means no fights, so the three built-in times do
        // not come back.
        Assert.Empty(_remote.GetOfflinePVPFightTimes());
        // Each half falls back by itself: 2 is taken from the text and 10 from the default.
        Assert.Equal((2, 10), _remote.GetRateUsOption());
        Assert.Empty(_host.Logs.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The brackets may be left out and spaces around the numbers are ignored.
    /// </summary>
    [Theory]
    [InlineData("[3,6]", 3, 6)]
    [InlineData("[ 1 , 9 ]", 1, 9)]
    [InlineData("2,4", 2, 4)]
    public void The_fight_count_range_is_two_numbers_in_brackets(string remote, int first, int second)
    {
        _host.Remote["PVPOfflineFightCountRange"] = remote;
        Assert.Equal([first, second], _remote.GetPVPOfflineFightCountRange());
    }

    // ------------------------------------------------------------------ unusable remote texts

    public static IEnumerable<object[]> Unusable() =>
    [
        ["PVPLeagues", "not json", (Func<RemoteHelper, object>)(r => r.GetPVPLeague(0).name), "BRONZE IV"],
        ["PVPLeagues", "[1, 2]", (Func<RemoteHelper, object>)(r => r.GetPVPLeague(21).name), "CHALLENGER"],
        ["PVPLeagues", "{5: {name: 'X'}}", (Func<RemoteHelper, object>)(r => r.GetPVPLeague(0).name), "BRONZE IV"],
        ["PVPLeagues", "{0: {name: 'X'}} trailing", (Func<RemoteHelper, object>)(r => r.GetPVPLeagueCount()), 22],
        ["PVPLeagues", "{0: {name: 'X', cup: 'many'}}", (Func<RemoteHelper, object>)(r => r.GetPVPLeague(0).name), "BRONZE IV"],
        ["PVPBoosts", "{0: [{statType: 'Jump', value: 1}]}", (Func<RemoteHelper, object>)(r => r.GetPVPBoosts(0)[0].statType), StatTypes.Rate],
        ["PVPBoosts", "{0: [{statType: 17, value: 1}]}", (Func<RemoteHelper, object>)(r => r.GetPVPBoosts(0).Length), 2],
        ["PVPLeagueReward", "{0: {statType: 'Rate'}}", (Func<RemoteHelper, object>)(r => r.GetPVPLeagueRewards(0).Length), 3],
        ["PVPEnemyStats", "{0: 5}", (Func<RemoteHelper, object>)(r => r.GetPVPStatSerializer(0).year), 1200f],
        ["PVPEnemyStats", "{0: null}", (Func<RemoteHelper, object>)(r => r.GetPVPStatSerializer(0).hp), 50f],
        ["MaxHPs", "{BossMaxHp: 'lots'}", (Func<RemoteHelper, object>)(r => r.GetMaxHP(MaxHpConstantsEnum.BossMaxHp)), 60f],
        ["MaxHPs", "", (Func<RemoteHelper, object>)(r => r.GetMaxHP(MaxHpConstantsEnum.BoxMaxHp)), 40f],
        ["HPDividers", "{boss: [1]}", (Func<RemoteHelper, object>)(r => r.GetHPDividerByType(HpDividerType.Boss)), 10f],
        ["CompanionScale", "{x: true}", (Func<RemoteHelper, object>)(r => r.GetCompanionScale()), Vector3.One],
        ["FlyingPunchAttackDamages", "{'0': [1, 2]}", (Func<RemoteHelper, object>)(r => r.GetFlyingPunchAttackDamageByIndex(5)), 15.96226f],
        ["FlyingPunchAttackDamages", "{'0': 3}", (Func<RemoteHelper, object>)(r => r.GetFlyingPunchAttackDamageByIndex(0)), 2f],
        ["FinishPunchBagHPKeys", "{hpCurveKeys: 'x'}", (Func<RemoteHelper, object>)(r => r.GetFinishPunchBagHPs([])!.Length), 17],
        ["RateUsOption", "{firstShowLevel: {}}", (Func<RemoteHelper, object>)(r => r.GetRateUsOption()), (5, 10)],
        ["IAPQuantities", "{skipit1_knockforge: 'eight'}", (Func<RemoteHelper, object>)(r => r.GetIAPQuantities("skipit1_knockforge")![0]), 8],
        ["OfflinePVPFightTimes", "{'0': '25:99'}", (Func<RemoteHelper, object>)(r => r.GetOfflinePVPFightTimes().Length), 3],
        ["OfflinePVPFightTimes", "{'1': '08:00'}", (Func<RemoteHelper, object>)(r => r.GetOfflinePVPFightTimes().Length), 3],
        ["PVPOfflineFightCountRange", "[2]", (Func<RemoteHelper, object>)(r => r.GetPVPOfflineFightCountRange()[1]), 5],
        ["PVPOfflineFightCountRange", "[a,b]", (Func<RemoteHelper, object>)(r => r.GetPVPOfflineFightCountRange()[0]), 2],
        ["LocalNotificationDateTime", "noon", (Func<RemoteHelper, object>)(r => r.GetLocalNotificationDateTime()), (19, 30)],
    ];

    /// <summary>
    /// One bad member spoils the whole setting: with cup: 'many' the readable name 'X' is given up
    /// too, and BRONZE IV comes back. Lists keyed by number have to begin at 0, so "{5: ...}" and
    /// "{'1': '08:00'}" are refused although their entries are well formed. Each row's getter picks
    /// a value that differs from what the remote text would have given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_remote_text_gives_the_built_in_default_and_one_warning(string key, string remote, Func<RemoteHelper, object> read, object builtIn)
    {
        _host.Remote[key] = remote;

        Assert.Equal(builtIn, read(_remote));
        // The second read shows that a refused text is reported once and not at each read; the
        // single warning asserted next depends on it.
        Assert.Equal(builtIn, read(_remote));
        var warning = Assert.Single(_host.Logs.Lines(LogLevel.Warning));
        Assert.Contains("\"" + key + "\"", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_unusable_text_is_reported_again()
    {
        // Both texts are cut off, but they differ, and the report goes by the text and not just by
        // the key.
        _host.Remote["PVPLeagues"] = "{";
        _remote.GetPVPLeagueCount();
        _host.Remote["PVPLeagues"] = "{0:";
        _remote.GetPVPLeagueCount();
        Assert.Equal(2, _host.Logs.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void An_index_past_every_list_gives_the_absent_value_with_an_error()
    {
        // One past the last index, 52. Unlike the keyed records, this list does not fall back to
        // its last entry. The text is usable and the index is at fault, hence an error and not a
        // warning.
        Assert.Equal(1f, _remote.GetFlyingPunchAttackDamageByIndex(53));
        Assert.Single(_host.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_value_outside_an_enumerations_members_is_refused()
    {
        // Numbers without an enumeration member get the same answers as names without an entry, 10
        // for max HPs and 15 for dividers, but with a warning each.
        Assert.Equal(10f, _remote.GetMaxHP((MaxHpConstantsEnum)99));
        Assert.Equal(15f, _remote.GetHPDividerByType((HpDividerType)(-1)));
        Assert.Equal(2, _host.Logs.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void Every_built_in_json_text_parses_as_an_object()
    {
        // These texts are what remains when a remote one is refused, so a broken one would leave
        // its getter without a fallback. A new JSON setting belongs in this list.
        string[] texts =
        [
            DefaultMaxHPs, DefaultHPDividers, DefaultCompanionScale, DefaultFlyingPunchScale, DefaultFlyingPunchAttackDamages,
            DefaultFinishPunchBagHPKeys, DefaultFinishPunchBagHPMultipliers, DefaultRateUsOption, DefaultPVPEnemyStats,
            DefaultPVPBoosts, DefaultPVPLeagueReward, DefaultOfflinePVPFightTimes, DefaultPVPLeagues, DefaultIAPQuantities,
        ];
        Assert.All(texts, t => Assert.True(Members.Parse(t).Count > 0));
        Assert.True(Members.Parse(DefaultFlyingPunchAttackDamages).TryGetValue("0", out var damages));
        // Fixes the valid damage indexes at 0 to 52, which the tests using 52 and 53 rely on.
        Assert.Equal(53, ((JArray)damages).Count);
    }

    // ------------------------------------------------------------------ large settings

    /// <summary>A usable "MaxHPs" text of about the given length: the boss's HP among many members no one reads.</summary>
    static string LargeMaxHPs(int length, int boss)
    {
        var sb = new System.Text.StringBuilder("{BossMaxHp: ").Append(boss);
        // Stops at the first member that reaches the length, so the result runs over by no more
        // than that member and the brace. The counter keeps the names distinct: unused0, unused1
        // and so on.
        for (int i = 0; sb.Length < length; i++) sb.Append(", unused").Append(i).Append(": ").Append(i);
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Counts the bytes allocated by the calling thread alone. Work done on another thread does not
    /// show up, which is how the test of prepared settings tells where the parsing took place.
    /// </summary>
    static long AllocatedBy(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_large_setting_is_parsed_once_per_distinct_text()
    {
        _host.Remote["MaxHPs"] = LargeMaxHPs(200_000, 70);
        long first = AllocatedBy(() => Assert.Equal(70f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp)));
        long next20 = AllocatedBy(() =>
        {
            for (int i = 0; i < 20; i++) Assert.Equal(70f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp));
        });
        // Parsing again at each read would cost about twenty times the first read, so a tenth
        // leaves a wide margin for small allocations by the reads and assertions.
        Assert.True(next20 < first / 10, $"20 more reads allocated {next20} bytes, the first {first}");

        _host.Remote["MaxHPs"] = LargeMaxHPs(200_000, 80); // a changed text is seen at the next read
        Assert.Equal(80f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp));
        // With the key gone the built-in 60 has to return; the result kept for the last remote
        // text must not be served.
        _host.Remote.Remove("MaxHPs");
        Assert.Equal(60f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp));
    }

    /// <summary>
    /// Members.Parse is compared with the JSON library, so no outcome is written down here. The
    /// rows cover comments, trailing commas, names differing in case, a repeated name, cut-off
    /// texts and roots that are not objects.
    /// </summary>
    [Theory]
    [InlineData("{a: 1, 'b': [1, 2], \"c\": {d: null}}")]
    [InlineData("{a: 1, b: 2,}")]
    [InlineData("{a: 1, /* note */ b: 2} // end")]
    [InlineData("{a: 1, A: 2, a: 3}")]
    [InlineData("{}")]
    [InlineData("{a: 1")]
    [InlineData("{a: }")]
    [InlineData("{a: 1} {b: 2}")]
    [InlineData("[1, 2]")]
    [InlineData("'text'")]
    [InlineData("")]
    public void Settings_objects_read_as_the_json_library_reads_them(string text)
    {
        JObject? expected;
        try
        {
            // Without this setting the library would turn texts that look like dates into date
            // values.
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(text)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
            // A root that is an array or a text becomes null here, which stands for refused.
            expected = JToken.ReadFrom(reader) as JObject;
            // A token left after the first value makes the whole text count as refused. "{a: 1}
            // {b: 2}" ends as null either here or in the catch below.
            if (reader.Read()) expected = null;
        }
        catch (Newtonsoft.Json.JsonException) { expected = null; }

        Members? members;
        // A FormatException counts as a refusal too, while any other exception type fails the
        // test.
        try { members = Members.Parse(text); }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException) { members = null; }

        // Both sides have to agree on refusing a text before contents are compared; when both
        // refuse, nothing is left to check.
        Assert.Equal(expected == null, members == null);
        if (expected == null) return;
        // Compares the sequences, so the order of the names has to match as well as the names.
        Assert.Equal(expected.Properties().Select(p => p.Name), members!.Names);
        foreach (var p in expected.Properties())
        {
            Assert.True(members.TryGetValue(p.Name, out var value));
            Assert.True(JToken.DeepEquals(p.Value, value), p.Name);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Prepared_settings_are_parsed_off_the_frame_thread(bool usable)
    {
        // Dropping the closing brace leaves a text that shows itself as unusable only at its very
        // end, so the failing case costs a full parse as well.
        var text = usable ? LargeMaxHPs(500_000, 70) : LargeMaxHPs(500_000, 70)[..^1]; // unclosed
        _host.Remote["MaxHPs"] = text;
        // Has to come before the first read, which would otherwise do the parsing on this thread.
        _remote.PrepareJsonSettings();
        _remote.PrepareJsonSettings(); // the same text is not parsed twice
        long onThisThread = AllocatedBy(() => Assert.Equal(usable ? 70f : 60f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp)));
        // Parsing the 500,000 characters here would allocate more bytes than the text has
        // characters, so staying below that means the work was done elsewhere.
        Assert.True(onThisThread < text.Length, $"the first read allocated {onThisThread} bytes on the frame thread");
        // The failure found on the other thread still has to be logged, and once only, although
        // the settings were prepared twice and then read.
        Assert.Equal(usable ? 0 : 1, _host.Logs.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void Unusable_texts_already_reported_are_not_kept_whole()
    {
        // Has the built-in leagues parsed before the first measurement, so that what is kept of
        // them does not count as growth.
        _remote.GetPVPLeagueCount();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 20; i++)
        {
            // The trailing number makes each text distinct, so each one is refused and reported
            // anew.
            _host.Remote["PVPLeagues"] = "{" + new string('x', 200_000) + i; // 400 KB each
            Assert.Equal(22, _remote.GetPVPLeagueCount());
        }
        // Takes the last text out of the store, so that the store's own reference does not keep it
        // alive during the measurement.
        _host.Remote.Remove("PVPLeagues");
        Assert.Equal(22, _remote.GetPVPLeagueCount());
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.Equal(20, _host.Logs.Lines(LogLevel.Warning).Count);
        // Two million bytes is room for about five of the twenty texts, so the helper can't be
        // holding them all just to know what it has reported.
        Assert.True(kept < 2_000_000, $"{kept} bytes kept after reporting 8 MB of bad texts");
    }

    // ------------------------------------------------------------------ number cultures

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("fr-FR")]
    public void Remote_numbers_written_as_text_read_the_same_in_every_culture(string culture)
    {
        // Stays in force to the end of the method, so the reads below all run under the given
        // culture.
        using var _ = new CultureScope(culture);
        // German writes a comma for decimals and a point between thousands, so a parse that
        // followed the culture could read '12.5' as 125.
        _host.Remote["MaxHPs"] = "{BossMaxHp:'12.5'}";
        // Neither name is written as in the enumeration, so the lookup without regard to case runs
        // under the culture too; a miss would show as 15.
        _host.Remote["HPDividers"] = "{BOSS:'7.5', ringenemy:2.5}";
        // Mixes a number written as text with bare ones, as both forms have to read the same.
        _host.Remote["CompanionScale"] = "{x:'0.5',y:2,z:1.25}";

        Assert.Equal(12.5f, _remote.GetMaxHP(MaxHpConstantsEnum.BossMaxHp));
        Assert.Equal(7.5f, _remote.GetHPDividerByType(HpDividerType.Boss));
        Assert.Equal(2.5f, _remote.GetHPDividerByType(HpDividerType.RingEnemy));
        Assert.Equal(new Vector3(0.5f, 2f, 1.25f), _remote.GetCompanionScale());
    }
}
