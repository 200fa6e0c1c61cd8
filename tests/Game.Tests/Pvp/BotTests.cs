/*
 * Exercises PVPEnemy, the bot that runs against the player: its stats at set-up, its reaction to
 * gates and its death. Bot builds it from BotTemplate in the board scene, which supplies the
 * PVPHandler that holds both sides' hit points. It comes back without fight values, so a test
 * first calls SetPlayer, or StartPVP with hit points, and only then changes fields or steps the
 * level. Gates are tried both by calling ApplyDoor directly and by placing the bot on a real gate.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;
using Zemka.Stats;

namespace Knockforge.Game.Tests.Pvp;

/// <summary>The simulated opponent: its set-up from "PVPEnemyStats", the gates it takes and their limits, and what it does while it may not swerve.</summary>
public sealed class BotTests : IDisposable
{
    readonly PvpHost _host = new();

    public void Dispose() => _host.Dispose();

    PVPEnemy Bot()
    {
        _host.Load(PvpHost.BoardScene);
        var bot = BotTemplate.Build(_host.Rt, null);
        _host.Step();
        return bot;
    }

    /// <summary>
    /// Yields the node itself before its descendants, at any depth.
    /// </summary>
    static IEnumerable<Transform> Tree(Transform t) => t.Children.SelectMany(Tree).Prepend(t);

    /// <summary>
    /// PVP level 7 expects the same values as level 1, because the last record serves the levels
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 50f, 1000f, 5f, 110)]
    [InlineData(1, 1, 5, 5, 10f, 150f, 5f, 90)]
    [InlineData(7, 1, 5, 5, 10f, 150f, 5f, 90)]
    public void Set_up_follows_the_record_of_the_pvp_level_and_past_the_last_the_last_record(
        int pvpLevel, int companions, int handlerLevel, int punches, float hp, float playerHP, float damage, int yearLevel)
    {
        // Saved before SetPlayer, which picks the record by this index.
        SaveLoadManager.SetLastPlayedPVPSceneIndex(pvpLevel);
        var bot = Bot();
        var pvp = _host.Pvp;

        bot.SetPlayer(2);

        Assert.Equal(companions, bot.companionLevel);
        Assert.Equal([companions > 0, false], bot.companions.Select(c => c.level > 0));
        // A handler level of 0 is accepted as level 1.
        Assert.Equal(handlerLevel, bot.flyingPunchHandler!.level == 0 ? 1 : bot.flyingPunchHandler.level);
        Assert.Equal(punches, bot.flyingPunchLevel);
        // The single layout fills every slot at the first point.
        Assert.Equal(bot.flyingPunchHandler.positions.Length, bot.flyingPunchHandler.punchCount);
        Assert.Equal((hp, hp), (bot.enemy!.hp, bot.enemy.maxHP));
        // The record sets the hit points of both sides, not only the bot's.
        Assert.Equal((hp, playerHP), (pvp.enemyHP, pvp.playerHP));
        Assert.Equal((damage, damage), (bot.Damage, bot.baseDamage));
        Assert.Equal(10, bot.rateLevel);
        Assert.Equal(yearLevel, bot.yearLevel);
        Assert.Equal(1, bot.rangeLevel);
        Assert.InRange(bot.attackSpeed, 8f, 208f);
        // The delay is the time between two attacks, so it must be recalculated whenever the speed
        // changes: a speed of 8 means 0.125.
        Assert.Equal(1f / bot.attackSpeed, bot.attackDelay, 6);
        // Companions take the attack speed x 0.2 and half the damage.
        Assert.Equal(bot.attackSpeed * 0.2f, bot.companions[0].attackSpeed, 5);
        Assert.Equal(damage / 2f, bot.companions[0].damage);
        Assert.Equal(SpecialAttackType.CurvedPunches, bot.specialAttackHandler!._specialAttackType);
        // The fighter's third companion is gone with its aiming target: every target left is one a punch of the bot aims with.
        var aims = bot.companions.Select(c => c.dummyTarget).Append(bot.dummyTarget).ToHashSet();
        var left = Tree(bot.Transform).Where(t => t.SceneObject.Name == "DummyTarget").ToList();
        // One target for each of the two companions and one for the bot itself, three in total.
        Assert.Equal(PVPEnemy.MaxCompanions + 1, left.Count);
        Assert.All(left, t => Assert.Contains(t, aims));
        // Its first companion runs on its inner side (the left, towards the player's lane), the second outside.
        Assert.True(bot.companions[0].Transform.LocalPosition.X < 0f && bot.companions[1].Transform.LocalPosition.X > 0f);
    }

    [Fact]
    public void A_rate_value_that_is_no_number_gives_the_lowest_attack_speed()
    {
        var bot = Bot();
        // NaN fails ordinary comparisons and passes through Math.Clamp unchanged, so it needs
        // handling of its own to end at the lower bound of 8.
        _host.Remote["IncrementalRateMultiplier"] = "NaN";
        bot.SetPlayer(0);
        Assert.Equal(8f, bot.attackSpeed);
    }

    /// <summary>
    /// The expected values follow from the start values set in the test below. The year gate of 300
    /// gives 1200 + 300 = 1500 and 5 + 300 / 100 = 8 damage; the range gate gives 3 - 5 = -2,
    /// raised to 1. The power row starts above the rate limit of 200 and stays there, so only a
    /// rate gate applies that limit.
    /// </summary>
    public static TheoryData<string, StatTypes, float, Func<PVPEnemy, object>, object> Doors => new()
    {
        { "a rate gate keeps at most 200", StatTypes.Rate, 50f, b => b.attackSpeed, 200f },
        { "a year gate keeps at least 500 and the damage at least 1", StatTypes.Year, -5000f, b => (b.year, b.Damage), (500, 1f) },
        { "a year gate raises the damage by a hundredth of the years", StatTypes.Year, 300f, b => (b.year, b.Damage), (1500, 8f) },
        { "a range gate of -5 on 3 leaves 1", StatTypes.Range, -5f, b => b.attackRange, 1f },
        { "companions never above 2", StatTypes.CompanionLevel, 5f, b => b.companionLevel, 2 },
        { "companions never below 0", StatTypes.CompanionLevel, -5f, b => b.companionLevel, 0 },
        { "flying punches never above 99", StatTypes.FlyingPunch, 500f, b => b.flyingPunchLevel, 99 },
        { "power and income do nothing", StatTypes.Power, 50f, b => (b.attackSpeed, b.Damage), (208f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void Gates_change_the_bot_within_their_limits(string what, StatTypes type, float value, Func<PVPEnemy, object> read, object expected)
    {
        var bot = Bot();
        // Must come before the fixed values below, which would otherwise be overwritten.
        bot.SetPlayer(0);
        (bot.attackSpeed, bot.year, bot.baseYear, bot.baseDamage, bot.Damage, bot.attackRange, bot.companionLevel) = (208f, 1200, 1200, 5f, 5f, 3f, 1);

        bot.ApplyDoor(type, value);

        // Boxed values are equal only if their types match too, so a level is expected as the int
        // 2 and a speed as the float 200f.
        Assert.True(expected.Equals(read(bot)), what + ": " + read(bot));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bot_takes_the_gate_it_runs_through_only_while_it_may_swerve(bool canSwerve)
    {
        var bot = Bot();
        bot.SetPlayer(0);
        var gate = GateTemplates.Build(_host.Rt, null, "Gate", filler: false);
        var neighbour = GateTemplates.Build(_host.Rt, null, "Neighbour", filler: false);
        (gate.type, gate.value, gate.neighbourDoors) = (StatTypes.Rate, 20f, [neighbour]);
        // Five units to the side, out of the bot's way: it can only be switched off through its
        // link to the gate.
        neighbour.Transform.Position = new Vector3(5f, 0f, 0f);
        float speed = bot.attackSpeed;
        // The bot does not run by itself, so it reaches the gate only when the test puts it there.
        bot.canMove = false;
        bot.canSwerve = canSwerve;
        bot.canAttack = true;
        InGameUI.instance!.StartLevel();
        _host.Steps(3);
        bot.Transform.Position = gate.Transform.Position + new Vector3(0f, 0f, 0f);
        bot.xOffset = 0f;
        // With no offset and no range the bot is held on x = 0, in line with the gate.
        bot.swerveRange = 0f;
        _host.Steps(5);

        // A rate gate adds half its value, 20 / 2 = 10, up to the limit of 200.
        Assert.Equal(canSwerve ? Math.Min(200f, speed + 10f) : speed, bot.attackSpeed);
        Assert.Equal(!canSwerve, gate.SceneObject.ActiveSelf);
        // The gate that was taken is hidden as an object, while its neighbour is only disabled as
        // a component.
        Assert.Equal(!canSwerve, neighbour.Enabled);
        // Although canAttack is set, a bot that may not swerve does not attack either.
        Assert.Equal(canSwerve, bot.lastAttackTime > 0f);
    }

    [Fact]
    public void Its_body_dies_below_1_hit_point_and_reports_each_hit_to_the_hp_bar()
    {
        var bot = Bot();
        bot.StartPVP(20f);
        var pvp = _host.Pvp;
        pvp.enemyHP = 20f;
        var bar = new SceneObject(_host.Rt, "Bar").AddComponent<Engine.UI.Slider>();
        pvp.enemyHPBar = bar;

        // Leaves 20 - 19.5 = 0.5. That is above zero but below 1, so the bot is dead, and the bar
        // shows 0.5 / 20 = 0.025.
        bot.enemy!.TakeDamage(19.5f, Vector3.Zero);
        Assert.True(bot.IsDead);
        Assert.Equal(0.5f / 20f, bar.Value, 4);
        Assert.All(bot.companions, c => Assert.False(c.isRunning));
        // The flying punches sink out of sight within a second.
        for (int i = 0; i < 24; i++) _host.Step(0.05f);
        Assert.True(bot.flyingPunchHandler!.headPos!.Position.Y < -10f);

        // A hit on a dead bot is ignored, so its hit points stay at 0.5 and do not go negative.
        bot.enemy.TakeDamage(5f, Vector3.Zero);
        Assert.Equal(0.5f, bot.enemy.hp);
    }
}
