/*
 * Checks the table of maximum hit points and its scaling with the level. MaxHpConstants holds the
 * table in static members, which SetValues overwrites from the remote record, so a test has to put
 * its remote values in place before that call. GetMaxHp takes a base value and a divider function
 * and reads the displayed level, which the tests choose through SaveLoadManager.SetFakeLevel.
 */
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class MaxHpConstantsTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order must match Defaults entry by entry, and the remote test relies on it too: index 0
    /// is the brick block and index 22, the last, the ring enemy.
    /// </summary>
    static float[] Table() =>
    [
        MaxHpConstants.BrickBlockMaxHp, MaxHpConstants.ChainBlockMaxHp, MaxHpConstants.PlankBlockMaxHp, MaxHpConstants.ChestWoodMaxHp,
        MaxHpConstants.ChestChainedMaxHp, MaxHpConstants.ChestChainWoodMaxHp, MaxHpConstants.ChestMetalMaxHp, MaxHpConstants.BoxMaxHp,
        MaxHpConstants.BrickBarricadeMaxHp, MaxHpConstants.RollMaxHp, MaxHpConstants.GoblinChestMaxHp, MaxHpConstants.RollingCarpetMaxHp,
        MaxHpConstants.BossMaxHp, MaxHpConstants.PunchMeterMaxHp, MaxHpConstants.PunchTowerCrystalMaxHp, MaxHpConstants.PunchTowerSteelMaxHp,
        MaxHpConstants.PunchTowerStoneMaxHp, MaxHpConstants.PunchTowerSimpleStoneMaxHp, MaxHpConstants.MultipleResizableDoorMaxHp,
        MaxHpConstants.ResizableDoorMaxHp, MaxHpConstants.MonkeyKongObstacleMaxHp, MaxHpConstants.SlidingPunchBagMaxHp, MaxHpConstants.RingEnemyMaxHp,
    ];

    static readonly float[] Defaults = [20, 30, 7, 15, 25, 30, 35, 40, 30, 30, 60, 30, 60, 30, 120, 45, 30, 15, 30, 30, 30, 30, 30];

    [Fact]
    public void The_built_in_table_holds_until_a_level_takes_the_remote_record()
    {
        Assert.Equal(Defaults, Table());
        MaxHpConstants.SetValues();
        Assert.Equal(Defaults, Table()); // the built-in record equals the table
    }

    /// <summary>
    /// The range 1..22 stops before index 22, so it covers just the members the record leaves out.
    /// They become 10, not their built-in values.
    /// </summary>
    [Fact]
    public void A_remote_record_missing_members_gives_10_for_each_of_them()
    {
        _host.Remote()["MaxHPs"] = "{BrickBlockMaxHp: 44, 'RingEnemyMaxHp': 12.5}";
        MaxHpConstants.SetValues();
        var table = Table();
        Assert.Equal(44f, table[0]);
        Assert.Equal(12.5f, table[22]);
        Assert.All(table[1..22], v => Assert.Equal(10f, v));
    }

    /// <summary>
    /// Above the divider the result is base x level / divider: level 16, divider 15 and base 30
    /// give 32. At or below it the base stands, so level 0 doesn't give 0. Both overloads, with and
    /// without a kind, must agree.
    /// </summary>
    [Theory]
    // Displayed level, divider, base -> max HP.
    [InlineData(0, 10f, 20f, 20f)]
    [InlineData(10, 10f, 20f, 20f)]
    [InlineData(11, 10f, 20f, 22f)]
    [InlineData(15, 10f, 20f, 30f)]
    [InlineData(50, 10f, 20f, 100f)]
    [InlineData(16, 15f, 30f, 32f)]
    // A divider of 0 or below means no scaling (not infinite or negative hit points).
    [InlineData(20, 0f, 20f, 20f)]
    [InlineData(20, -5f, 20f, 20f)]
    public void Hit_points_scale_with_the_level_past_the_divider(int level, float divider, float baseHp, float hp)
    {
        SaveLoadManager.SetFakeLevel(level);
        Assert.Equal(hp, MaxHpConstants.GetMaxHp(() => divider, baseHp), 3);
        Assert.Equal(hp, MaxHpConstants.GetMaxHp(_ => divider, baseHp, RemoteHelper.HpDividerType.Boss), 3);
    }

    /// <summary>
    /// No key is set, so the dividers are the configuration's defaults: 20 x 30 / 15 = 40 for
    /// MonkeyKong and 20 x 30 / 10 = 60 for Boss.
    /// </summary>
    [Fact]
    public void The_divider_by_kind_comes_from_remote_configuration()
    {
        SaveLoadManager.SetFakeLevel(30);
        var remote = RemoteHelper.GetInstance();
        Assert.Equal(40f, MaxHpConstants.GetMaxHp(remote.GetHPDividerByType, 20f, RemoteHelper.HpDividerType.MonkeyKong), 3);
        Assert.Equal(60f, MaxHpConstants.GetMaxHp(remote.GetHPDividerByType, 20f, RemoteHelper.HpDividerType.Boss), 3);
    }
}
