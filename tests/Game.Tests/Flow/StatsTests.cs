/*
 * Checks how a stat's value follows from its level, its saved offset and its run-only effects, and
 * who is told about changes. Linear and Curved build records with simple numbers, and StartWith
 * starts a game scene whose stats service uses them. Levels and offsets are saved before StartWith
 * when a test needs the service to load them. Some tests reload the scene, after which the service
 * must be read again from the host. The last two tests cover the shipped records and damaged data.
 */
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Flow;

public sealed class StatsTests : IDisposable
{
    readonly FlowHost _host = new();

    public void Dispose() => _host.Dispose();

    // Increments that differ at every position, so a sum over the wrong positions shows.
    static Curve Ramp() => Curve.Linear(0f, 1f, 1f, 2f);

    /// <summary>
    /// The range from 10 to 30 over 10 levels gives 2 per level, so expected values can be worked
    /// out by hand.
    /// </summary>
    static Stat Linear(StatTypes type = StatTypes.Rate) =>
        new("Rate", "", null, maxLevel: 10, baseValue: 10f, ceilValue: 30f, statType: type);

    /// <summary>
    /// Switches the record to the curve formula: a base of 2 plus curve values taken at steps of
    /// 1/n. Levels may go beyond n, up to 60.
    /// </summary>
    static Stat Curved(int n, StatTypes type = StatTypes.Power) =>
        new("Power", "", null, maxLevel: 60, baseValue: 2f, ceilValue: 0f, statType: type) { usesLegacySystem = false, integralMaxLevel = n, changeCurve = Ramp() };

    /// <summary>The curve summed by repeated single-precision steps, as the stat tables were made.</summary>
    static float Sum(int n, int levels)
    {
        // The position is built up by repeated addition because rounding decides how many values
        // are taken. Computing it as i / n could give a different count, as at n = 12 and level 8.
        float step = 1f / n, end = (float)levels / n, sum = 0f;
        for (float p = 0f; p < end; p += step) sum += Ramp().Evaluate(p);
        return sum;
    }

    /// <summary>A game scene whose stats service uses the given records (each also sold by a unit).</summary>
    StatsHandler StartWith(params Stat[] records)
    {
        // The records are swapped in while the scene is being built, and InitStats then runs on
        // them so that values and levels match the new records. Each unit's id is its index in the
        // array.
        _host.ExtraScene = rt =>
        {
            var db = new StatsDB { stats = records };
            var stats = _host.Scene.Stats;
            stats.statsDB = db;
            stats.stats = records.Select((r, i) => new StatsHandler.StatUnit { id = i, statType = r.statType }).ToArray();
            stats.InitStats();
        };
        _host.Start();
        return _host.Scene.Stats;
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(5, 20f)]
    [InlineData(10, 30f)]
    [InlineData(14, 30f)]   // past the top: the ceiling
    [InlineData(-3, 10f)]   // a damaged negative level: the base
    public void The_linear_formula_runs_from_base_to_ceiling(int level, float value)
    {
        // The level is saved first, so GetStatValue shows what loading makes of it. The by-level
        // call must agree, even at 14 or -3.
        SaveLoadManager.SetStat(StatTypes.Rate, level);
        var stats = StartWith(Linear());
        Assert.Equal(value, stats.GetStatValue(StatTypes.Rate), 4);
        Assert.Equal(value, stats.GetStatValueByLevel(StatTypes.Rate, level), 4);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(10, 5)]
    [InlineData(10, 13)]   // past N: the sum up to 1 plus curve(1) per level beyond
    [InlineData(12, 8)]    // single-precision steps take 9 values here
    [InlineData(12, 12)]
    public void A_curve_stat_has_one_value_per_level_on_load_by_level_and_after_upgrades(int n, int level)
    {
        // The leading 2 is the base, and 2f * (level - n) uses the curve's end value of 2. For n =
        // 10 and level 13 that is the full sum over ten levels plus 6.
        float expected = 2f + (level <= n ? Sum(n, level) : Sum(n, n) + 2f * (level - n));
        SaveLoadManager.SetStat(StatTypes.Power, level);
        var stats = StartWith(Curved(n));
        Assert.Equal(expected, stats.GetStatValue(StatTypes.Power), 3);
        Assert.Equal(expected, stats.GetStatValueByLevel(StatTypes.Power, level), 3);

        // Upgrading in the scene reaches the value a reload of that level gives.
        stats.UpgradeStat(StatTypes.Power);
        float inScene = stats.GetStatValue(StatTypes.Power);
        // The reload replaces the stats service, so the checks below read it again from the host
        // and not from the old variable.
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        Assert.Equal(inScene, _host.Scene.Stats.GetStatValue(StatTypes.Power), 4);
        Assert.Equal(inScene, _host.Scene.Stats.GetStatValueByLevel(StatTypes.Power, level + 1), 4);
    }

    [Fact]
    public void With_N_12_level_8_sums_nine_curve_values()
    {
        var stat = Curved(12);
        float nine = 0f;
        // Positions are computed directly here, independent of the stepping in Sum. The values 1 +
        // i/12 for i from 0 to 8 add up to 12, so level 8 must give 14 with the base.
        for (int i = 0; i < 9; i++) nine += Ramp().Evaluate(i / 12f);
        Assert.Equal(2f + nine, stat.GetValueByLevel(8), 3);
    }

    /// <summary>
    /// The limit applies to the sum of the effects. In the third row -15 and -10 make -25, which
    /// would give 95 from 120, so the effect is held at -20 and the run value at 100. Rises are not
    /// cut in the last row: 5 + 30 gives 35.
    /// </summary>
    [Theory]
    [InlineData(0f, -50f, -20f)]    // 120 persistent, base 100: the run value stops at 100
    [InlineData(0f, -10f, -10f)]
    [InlineData(-15f, -10f, -20f)]
    [InlineData(5f, 30f, 35f)]
    public void Run_only_effects_never_take_the_run_value_below_the_base(float before, float effect, float after)
    {
        SaveLoadManager.SetStatOffset(StatTypes.Year, 20f);
        var year = new Stat("Year", "", null, 10, 100f, 100f, StatTypes.Year);
        var stats = StartWith(year);
        Assert.Equal(120f, stats.GetStatValue(StatTypes.Year));
        if (before != 0f) stats.SetTempEffect(StatTypes.Year, before, false);
        stats.SetTempEffect(StatTypes.Year, effect, false);
        Assert.Equal(after, stats.GetTempEffect(StatTypes.Year), 4);
        Assert.Equal(120f + after, stats.GetTotalEffect(StatTypes.Year), 4);
        // GetStatValue leaves run-only effects out and stays at 120, while GetTotalEffect includes
        // them.
        Assert.Equal(120f, stats.GetStatValue(StatTypes.Year));
    }

    [Fact]
    public void The_effects_array_grows_on_demand_and_reads_0_beyond_it()
    {
        var stats = StartWith(Linear(StatTypes.Range), Linear(StatTypes.FlyingPunch));
        // The array is cut to two entries, so FlyingPunch lies beyond its end. Reading gives 0,
        // and writing grows it to 7, just enough for that index, with the new entries at 0.
        stats.tempEffects = [0f, 0f];
        Assert.Equal(0f, stats.GetTempEffect(StatTypes.FlyingPunch));
        stats.SetTempEffect(StatTypes.FlyingPunch, 3f, true);
        Assert.Equal(7, stats.tempEffects.Length);
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 3f], stats.tempEffects);
        // 42 is no defined stat kind. Setting it must be ignored and must not grow the array to 43
        // entries.
        stats.SetTempEffect((StatTypes)42, 1f, false);
        Assert.Equal(7, stats.tempEffects.Length);
    }

    [Fact]
    public void Only_offsets_and_upgrades_tell_the_listeners()
    {
        var stats = StartWith(Linear(), new Stat("Year", "", null, 10, 100f, 200f, StatTypes.Year));
        int told = 0;
        stats.OnStatChanged += () => told++;

        // None of these three calls raises OnStatChanged, though the last two still save: 2 levels
        // plus 1 make the 3 read below.
        stats.SetTempEffect(StatTypes.Year, 5f, false);
        stats.UpgradeStatByLevel(StatTypes.Rate, 2);
        stats.GetStat(StatTypes.Rate)!.Upgrade();
        Assert.Equal(0, told);
        Assert.Equal(3, SaveLoadManager.GetStat(StatTypes.Rate));

        stats.UpdateOffset(StatTypes.Year, 25);
        Assert.Equal(1, told);
        Assert.Equal(25f, SaveLoadManager.GetStatOffset(StatTypes.Year));
        // Both upgrades reach Rate, the first record, and take it from 3 to 5. With UpdateStats
        // that is three more notifications, 4 in all.
        stats.UpgradeStat(StatTypes.Rate);
        stats.UpgradeStat(0);
        stats.UpdateStats();
        Assert.Equal(4, told);
        Assert.Equal(5, SaveLoadManager.GetStat(StatTypes.Rate));
    }

    [Fact]
    public void Run_only_effects_are_gone_after_a_reload_and_the_level_is_kept()
    {
        var stats = StartWith(Linear());
        stats.SetTempEffect(StatTypes.Rate, 4f, false);
        stats.UpgradeStat(StatTypes.Rate);
        _host.Rt.Scenes.LoadSceneNow(FlowHost.GameScene);
        var after = _host.Scene.Stats;
        Assert.Equal(0f, after.GetTempEffect(StatTypes.Rate));
        // Level 1 of the linear record gives 12. The run-only 4 is gone, otherwise this would be
        // 16.
        Assert.Equal(12f, after.GetTotalEffect(StatTypes.Rate), 4);
        Assert.Same(after, StatsHandler.GetInstance());
    }

    [Fact]
    public void The_shipped_stats_have_every_kind_once_and_start_at_their_base()
    {
        _host.Start();
        var stats = _host.Scene.Stats;
        foreach (var kind in Enum.GetValues<StatTypes>())
        {
            var stat = stats.GetStat(kind);
            Assert.NotNull(stat);
            Assert.Equal(0, stat!.level);
            Assert.Equal(stat.baseValue, stats.GetStatValue(kind));
            Assert.True(stat.GetValueByLevel(stat.maxLevel) > stat.baseValue, kind + " must grow with its level");
        }
        Assert.Equal(Enum.GetValues<StatTypes>().Length, stats.stats.Length);
        // A unit's id must equal its position, so a lookup by id and one by index reach the same
        // stat.
        Assert.All(stats.stats.Select((u, i) => (u, i)), p => Assert.Equal(p.i, p.u.id));
        Assert.DoesNotContain(_host.Logs.Warnings, w => w.Contains("stats", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The cases are text that is not JSON, an unknown stat kind, and a curve stat that brings no
    /// curve data. Each gives an empty record list and at least one warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"stats\":[{\"statType\":\"Nope\",\"baseValue\":1,\"ceilValue\":2}]}")]
    [InlineData("{\"stats\":[{\"statType\":\"Power\",\"baseValue\":1,\"ceilValue\":2,\"usesLegacySystem\":false}]}")]
    public void Damaged_stats_data_is_logged_and_gives_no_record(string json)
    {
        var db = StatsDB.FromJson(json, "test");
        Assert.Empty(db.stats);
        Assert.NotEmpty(_host.Logs.Lines(LogLevel.Warning));
    }
}
