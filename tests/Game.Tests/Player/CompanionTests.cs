/*
 * Checks the companions that run with a player or a bot: how they get their level, numbers and
 * looks, where they stand, and how they punch. Two layouts are covered: in the multi layout
 * companions copy the runner's numbers, fist and outfit, and in the single layout the first one
 * uses its own table of levels. Most tests get a player from Runner, which picks the layout, and
 * then drive the host's clock by steps. Positions are local to the owner, so they are compared
 * with offsets and not with places on the road.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Tests.Player;

public sealed class CompanionTests : IDisposable
{
    readonly FighterHost _host;

    /// <summary>
    /// The test framework needs a single public constructor, so this one passes the companion level
    /// of 2 on to the private one.
    /// </summary>
    public CompanionTests() : this(2f) { }

    CompanionTests(float companionLevel) =>
        _host = new FighterHost((StatTypes.Power, 8f), (StatTypes.Rate, 20f), (StatTypes.Range, 60f), (StatTypes.CompanionLevel, companionLevel));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The layout flag sits on the player and on each companion, and both must agree before
    /// UpdateStats hands out levels and numbers. The player already exists by then, so without that
    /// call the companions would keep what they got under the earlier flag.
    /// </summary>
    PlayerBehaviour Runner(bool multi)
    {
        var player = _host.Player();
        player.isMultiCompainionActive = multi;
        foreach (var c in player.companions) c.isMultiCompanionActive = multi;
        player.UpdateStats(false);
        _host.Step();
        return player;
    }

    /// <summary>
    /// A stat of 2 is spent as one level each on the first two companions; the third stays at level
    /// 0, which switches its object off.
    /// </summary>
    [Fact]
    public void In_the_multi_layout_the_stat_brings_companions_one_by_one_with_the_runners_numbers()
    {
        var player = Runner(multi: true);
        var c = player.companions;
        Assert.Equal([1, 1, 0], c.Select(x => x.level));
        Assert.Equal([true, true, false], c.Select(x => x.SceneObject.ActiveSelf));
        Assert.All(c, x =>
        {
            Assert.Equal(player.attackSpeed * 0.2f, x.attackSpeed);
            Assert.Equal(player.Damage * 0.5f, x.damage);
            Assert.Equal(player.enemyRayLength, x.enemyRayLength);
            // The runner's fist, and outfit 0 with none worn.
            Assert.True(x.fists[player.fists!.FistIndex]!.fist!.ActiveSelf);
            Assert.Equal([true, false, false, false], x.clothes.Select(o => o.ActiveSelf));
        });
    }

    /// <summary>
    /// Here the stat of 2 is the level of the first companion alone. Levels index the stats table
    /// directly and entry 0 is skipped when skins are checked, so level 2 is the second skin in the
    /// list.
    /// </summary>
    [Fact]
    public void In_the_single_layout_the_first_companion_takes_its_levels_numbers_and_skin()
    {
        var player = Runner(multi: false);
        var first = player.companions[0];
        Assert.Equal(2, first.level);
        Assert.False(player.companions[1].SceneObject.ActiveSelf);
        var entry = first.stats[2];
        Assert.Equal(entry.attackRate, first.attackSpeed);
        Assert.Equal(entry.damage, first.damage);
        Assert.Equal(entry.attackRange, first.enemyRayLength);
        Assert.Equal([false, true, false, false, false], first.stats.Skip(1).Select(s => s.skin!.ActiveSelf));
    }

    [Fact]
    public void A_level_past_the_last_skin_is_clamped_once_and_pops_no_more()
    {
        var player = Runner(multi: false);
        var first = player.companions[0];
        first.SetLevel(40);
        Assert.Equal(first.stats.Length - 1, first.level);
        // Lets the pop of the first clamp pass, so that a pop seen afterwards could only come from
        // the repeated call.
        _host.Step();
        first.SetLevel(40);
        Assert.False(first.anim!.GetBool("pop"));
        first.SetLevel(0);
        Assert.False(first.SceneObject.ActiveSelf);
    }

    [Theory]
    // Outfit index -> outfits shown (an index past the list shows none).
    [InlineData(2, "0010")]
    [InlineData(-1, "0000")]
    [InlineData(9, "0000")]
    public void The_multi_layout_dresses_a_companion_in_the_owners_outfit(int outfit, string shown)
    {
        var player = Runner(multi: true);
        var c = player.companions[0];
        // The 4 is the fist index: entry 4 shows its pair, and the single fist of entry 0, worn
        // until now, must go off.
        c.SyncPlayer(2f, 10f, 12f, 4, outfit);
        Assert.Equal(shown, string.Concat(c.clothes.Select(o => o.ActiveSelf ? '1' : '0')));
        Assert.True(c.fists[4]!.pair!.ActiveSelf);
        Assert.False(c.fists[0]!.fist!.ActiveSelf);
    }

    [Fact]
    public void A_companion_whose_place_leaves_the_road_falls_in_behind_and_comes_back()
    {
        var player = Runner(multi: true);
        // The swerve range reaches the companions as halfRoadWidth, the limit their place beside
        // the runner is held against.
        player.movementHandler!.SetSwerveRange(2.8f, -2.8f);
        var c = player.companions[0];
        Assert.Equal(2.8f, c.halfRoadWidth);
        _host.StartRun();
        _host.Steps(30);
        var beside = c.startOffset * c.playerDistance;
        Assert.Equal(beside.X, c.Transform.LocalPosition.X, 3);

        // At x 2.5 only 0.3 of road is left before the edge at 2.8, less than the sideways offset,
        // so the companion moves straight behind by playerDistance times its index.
        player.movementHandler.PlayerPos = player.PlayerPos with { X = 2.5f };
        _host.Steps(30);
        Assert.Equal(new Vector3(0f, 0f, -c.playerDistance * c.index), c.Transform.LocalPosition, new Vec3Tolerance(1e-3f));

        player.movementHandler.PlayerPos = player.PlayerPos with { X = 0f };
        _host.Steps(30);
        Assert.Equal(beside.X, c.Transform.LocalPosition.X, 3);

        // The separator flag pulls the companion in even though the runner is back in the middle
        // with room on both sides.
        player.IsEffectedBySwerveSeperator = true;
        _host.Steps(30);
        Assert.Equal(0f, c.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The owner stands at x 10 with a lane offset of 10. Counted from the lane it is at 0 and
    /// there is room beside it; counted from the road it is far beyond 2.8, so the companion goes
    /// behind and its local x stays near 0.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_bots_companion_measures_its_place_against_the_bots_lane(bool isEnemy, bool beside)
    {
        var owner = new SceneObject(_host.Rt, "Bot model");
        owner.Transform.Position = new Vector3(10f, 0f, 0f);
        var bot = new SceneObject(_host.Rt, "Bot").AddComponent(new PVPEnemy { xOffset = 10f });
        var c = AllyTemplates.BuildCompanion(_host.Rt, owner.Transform, 0);
        c.isEnemy = isEnemy;
        c.enemy = bot;
        c.isMultiCompanionActive = true;
        c.halfRoadWidth = 2.8f;
        c.SetLevel(1);
        _host.StartRun();
        _host.Steps(40);
        Assert.Equal(beside, c.Transform.LocalPosition.X > 0.5f);
    }

    [Theory]
    // The target comes within 0.5 of the companion along z during the travel -> no hit.
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_target_that_closes_in_along_z_ends_the_punch_without_a_hit(bool closesIn, int hits)
    {
        var player = Runner(multi: true);
        var c = player.companions[0];
        var target = _host.Target(c.Transform.Position + new Vector3(0f, 0f, 5f));
        // Makes the target record what punches reserve and give back, which the Released check
        // below relies on.
        target.Reserves = true;
        _host.Step();
        c.StartRoutine(c.SetTargetEnum(target.Collider!.Transform, true, true));
        // Waits just past the wind-up, which shortens as attack speed grows, so the fist is now
        // travelling and the target can still be moved in time.
        _host.StepsFor(c.punchAnimDelay / c.attackSpeed + 0.01f, 0.005f);
        Assert.True(c.isAttacking);
        // 0.3 is inside the 0.5 limit along z, while x and y stay as they were.
        if (closesIn) target.Transform.Position = target.Transform.Position with { Z = c.Transform.Position.Z + 0.3f };
        _host.StepsFor(2f, 0.01f);

        Assert.Equal(hits, target.Hits.Count);
        // A punch that did not land gives back what it reserved.
        Assert.Equal(closesIn ? target.Reserved : [], target.Released);
        Assert.False(c.isAttacking);
        Assert.Null(c.xFunc);
    }

    [Fact]
    public void With_nothing_ahead_a_companion_punches_the_air_at_its_rate()
    {
        var player = Runner(multi: true);
        var c = player.companions[0];
        int punches = 0;
        // Counts entries into the two punch states, so one punch is counted once however many
        // frames it lasts.
        c.humanoidAnim!.StateEntered += s =>
        {
            if (s.Name == "punchRight" || s.Name == "punchLeft") punches++;
        };
        _host.StartRun();
        // Three seconds at 3 punches a second make 9 at most; the lower bound of 7 leaves room for
        // the time before the first punch.
        _host.StepsFor(3f, 1f / 60f);
        // 0.2 x attack speed punches a second: (20 x 0.35 + 8) x 0.2 = 3.
        Assert.InRange(punches, 7, 9);
    }

    /// <summary>
    /// Setting canAttack on the runner passes the value on to the companions and the flying punch
    /// handler, and Win and Die pass on their animation in the same way. Die also stops the
    /// companions running.
    /// </summary>
    [Fact]
    public void The_runners_switches_reach_its_companions()
    {
        var player = Runner(multi: true);
        player.canAttack = false;
        Assert.All(player.companions, c => Assert.False(c.canAttack));
        Assert.False(player.flyingPunchHandler!.canAttack);
        player.canAttack = true;
        Assert.All(player.companions, c => Assert.True(c.canAttack));

        player.Win();
        Assert.True(player.companions[0].humanoidAnim!.GetBool("win"));
        player.Die();
        Assert.True(player.companions[0].humanoidAnim!.GetBool("die"));
        Assert.All(player.companions, c => Assert.False(c.isRunning));
    }
}

/// <summary>Compares vectors within a distance.</summary>
sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Closeness within a tolerance has no matching hash, so one constant for all vectors keeps the
    /// rule that equal values share a hash code.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
