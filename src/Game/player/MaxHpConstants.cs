using Knockforge.Game.Foundation;
using Kind = Knockforge.Game.Foundation.RemoteHelper.MaxHpConstantsEnum;

namespace Knockforge.Game.Player;

/// <summary>
/// The shared base max-HP table of breakable level objects and bosses: built-in values until the
/// first level scene starts, the remote "MaxHPs" record from then on (refreshed at every level
/// start). Targets scale a base with the displayed level through <see cref="GetMaxHp(Func{float}, float)"/>.
/// </summary>
public static class MaxHpConstants
{
    public static float BrickBlockMaxHp;
    public static float ChainBlockMaxHp;
    public static float PlankBlockMaxHp;
    public static float ChestWoodMaxHp;
    public static float ChestChainedMaxHp;
    public static float ChestChainWoodMaxHp;
    public static float ChestMetalMaxHp;
    public static float BoxMaxHp;
    public static float BrickBarricadeMaxHp;
    public static float RollMaxHp;
    public static float GoblinChestMaxHp;
    public static float RollingCarpetMaxHp;
    public static float BossMaxHp;
    public static float PunchMeterMaxHp;
    public static float PunchTowerCrystalMaxHp;
    public static float PunchTowerSteelMaxHp;
    public static float PunchTowerStoneMaxHp;
    public static float PunchTowerSimpleStoneMaxHp;
    public static float MultipleResizableDoorMaxHp;
    public static float ResizableDoorMaxHp;
    public static float MonkeyKongObstacleMaxHp;
    public static float SlidingPunchBagMaxHp;
    public static float RingEnemyMaxHp;

    // The values until the first level start takes the remote record.
    static readonly Dictionary<Kind, float> BuiltIn = new()
    {
        [Kind.BrickBlockMaxHp] = 20f,
        [Kind.ChainBlockMaxHp] = 30f,
        [Kind.PlankBlockMaxHp] = 7f,
        [Kind.ChestWoodMaxHp] = 15f,
        [Kind.ChestChainedMaxHp] = 25f,
        [Kind.ChestChainWoodMaxHp] = 30f,
        [Kind.ChestMetalMaxHp] = 35f,
        [Kind.BoxMaxHp] = 40f,
        [Kind.BrickBarricadeMaxHp] = 30f,
        [Kind.RollMaxHp] = 30f,
        [Kind.GoblinChestMaxHp] = 60f,
        [Kind.RollingCarpetMaxHp] = 30f,
        [Kind.BossMaxHp] = 60f,
        [Kind.PunchMeterMaxHp] = 30f,
        [Kind.PunchTowerCrystalMaxHp] = 120f,
        [Kind.PunchTowerSteelMaxHp] = 45f,
        [Kind.PunchTowerStoneMaxHp] = 30f,
        [Kind.PunchTowerSimpleStoneMaxHp] = 15f,
        [Kind.MultipleResizableDoorMaxHp] = 30f,
        [Kind.ResizableDoorMaxHp] = 30f,
        [Kind.MonkeyKongObstacleMaxHp] = 30f,
        [Kind.SlidingPunchBagMaxHp] = 30f,
        [Kind.RingEnemyMaxHp] = 30f,
    };

    static MaxHpConstants() => Apply(kind => BuiltIn[kind]);

    internal static void ResetForTests() => Apply(kind => BuiltIn[kind]);

    /// <summary>Takes every constant from the remote record (10 for a field the record lacks).</summary>
    public static void SetValues()
    {
        var remote = RemoteHelper.GetInstance();
        Apply(remote.GetMaxHP);
    }

    static void Apply(Func<Kind, float> hp)
    {
        BrickBlockMaxHp = hp(Kind.BrickBlockMaxHp);
        ChainBlockMaxHp = hp(Kind.ChainBlockMaxHp);
        PlankBlockMaxHp = hp(Kind.PlankBlockMaxHp);
        ChestWoodMaxHp = hp(Kind.ChestWoodMaxHp);
        ChestChainedMaxHp = hp(Kind.ChestChainedMaxHp);
        ChestChainWoodMaxHp = hp(Kind.ChestChainWoodMaxHp);
        ChestMetalMaxHp = hp(Kind.ChestMetalMaxHp);
        BoxMaxHp = hp(Kind.BoxMaxHp);
        BrickBarricadeMaxHp = hp(Kind.BrickBarricadeMaxHp);
        RollMaxHp = hp(Kind.RollMaxHp);
        GoblinChestMaxHp = hp(Kind.GoblinChestMaxHp);
        RollingCarpetMaxHp = hp(Kind.RollingCarpetMaxHp);
        BossMaxHp = hp(Kind.BossMaxHp);
        PunchMeterMaxHp = hp(Kind.PunchMeterMaxHp);
        PunchTowerCrystalMaxHp = hp(Kind.PunchTowerCrystalMaxHp);
        PunchTowerSteelMaxHp = hp(Kind.PunchTowerSteelMaxHp);
        PunchTowerStoneMaxHp = hp(Kind.PunchTowerStoneMaxHp);
        PunchTowerSimpleStoneMaxHp = hp(Kind.PunchTowerSimpleStoneMaxHp);
        MultipleResizableDoorMaxHp = hp(Kind.MultipleResizableDoorMaxHp);
        ResizableDoorMaxHp = hp(Kind.ResizableDoorMaxHp);
        MonkeyKongObstacleMaxHp = hp(Kind.MonkeyKongObstacleMaxHp);
        SlidingPunchBagMaxHp = hp(Kind.SlidingPunchBagMaxHp);
        RingEnemyMaxHp = hp(Kind.RingEnemyMaxHp);
    }

    /// <summary>
    /// The base scaled by the displayed level L: (L / divider) x base once L passes the divider,
    /// the base itself up to it. A divider of 0 or below (or not a number) means no scaling:
    /// it would make the hit points infinite or negative.
    /// </summary>
    public static float GetMaxHp(Func<float> dividerSource, float baseMaxHp)
    {
        float level = SaveLoadManager.GetFakeLevel();
        float d = dividerSource();
        if (!(d > 0f && d < level)) return baseMaxHp;
        // Looked up afresh for the division; a remote change in between must not divide by 0 either.
        float divider = dividerSource();
        return divider > 0f ? level / divider * baseMaxHp : baseMaxHp;
    }

    public static float GetMaxHp(Func<RemoteHelper.HpDividerType, float> dividerSource, float baseMaxHp, RemoteHelper.HpDividerType kind) =>
        GetMaxHp(() => dividerSource(kind), baseMaxHp);
}
