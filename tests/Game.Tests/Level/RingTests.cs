/*
 * Plays the boxing ring on a simulated track, from its layout at start-up to the report at the
 * level end. The Ring helper places one, hooks counters into its callbacks and steps once, so
 * tests receive a ring already laid out. Layout tests read positions at that point; run tests
 * switch off the runner's attack, start the run, wait for the stairs or the goal and then check
 * speed, outcome and events. Whether the enemy falls before its goal decides between success and
 * failure.
 */
using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The boxing ring: set-up, the climb and the slowed crossing, knock-out against goal, and the level-end report.</summary>
public sealed class RingTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes it and puts a track of another level in its place.
    /// </summary>
    Track _track = new(level: 3);

    public void Dispose() => _track.Dispose();

    /// <summary>
    /// Raised by the callbacks that Ring installs; they show how often something happened, which
    /// the ring's own flags cannot.
    /// </summary>
    int _successes, _failures, _entries;

    /// <summary>A ring whose centre stands at z (length 12: stairs from z - 8.4, canvas from z - 6 to z + 6).</summary>
    RingBehaviour Ring(float z = 20f, Action<RingBehaviour>? set = null)
    {
        // Hooks are set in the placement callback, before the step that starts the ring. An
        // onSuccess already present is kept and called after counting, while onFail and
        // onEnterRing are replaced. The caller's set runs last and can still change length, height
        // or speed ahead of the layout.
        var ring = _track.Place<RingBehaviour>(T.Ring, new Vector3(0f, 0f, z), r =>
        {
            var success = r.onSuccess;
            r.onSuccess = () => { _successes++; success?.Invoke(); };
            r.onFail = () => _failures++;
            r.onEnterRing = () => _entries++;
            set?.Invoke(r);
        });
        _track.Step();
        return ring;
    }

    [Fact]
    public void At_start_up_the_enemy_stands_where_it_will_be_as_the_runner_arrives_with_its_hit_points_from_the_base_table()
    {
        // The enemy's hit points depend on the level, so the default track of level 3 is closed
        // and one of level 20 opened before the ring is placed.
        _track.Dispose();
        _track = new Track(level: 20);
        var ring = Ring(40f);

        // e = 12 x 3.5 / (8 - 3) = 8.4 before the end at 46, on the canvas.
        Assert.Equal(new Vector3(0f, 1.2f, 46f - 8.4f), ring.enemy!.Transform.Position);
        // Ring enemies: base 30, divider 15 at level 20.
        Assert.Equal((40f, 40f), (ring.enemy.maxHP, ring.enemy.hp));
        // Size holds half extents: 2 across and (46 - 31.6) / 2 = 7.2 along, from the foot of the
        // stairs at 40 - 8.4 = 31.6 to the end at 46. The lanes checked next reach from -4 to
        // -1.766, from -1.567 to 1.567 and from 1.766 to 4.
        Assert.Equal(new Vector3(2f, 1.2f, (46f - 31.6f) / 2f), ring.size);
        Assert.Equal([(-2.883f, 1.117f), (0f, 1.567f), (2.883f, 1.117f)],
            ring.seperator!.sections.Select(l => (MathF.Round(l.pos.X, 3), MathF.Round(l.size.X, 3))));
    }

    [Fact]
    public void Its_enemy_is_the_games_brawler_and_its_stairs_and_canvas_fit_the_entry_zone_and_the_lanes()
    {
        var ring = Ring();

        // The same fighter as the level's own enemies: figure, animator, aim point and punch collider.
        var brawler = Game.Player.EnemyTemplates.Build(_track.Rt, null, Game.Player.EnemyTemplates.Kind.Enemy);
        // Compares sorted component type names over the whole hierarchy, so a missing or extra
        // component fails while a different arrangement does not.
        Assert.Equal(Kinds(brawler.SceneObject), Kinds(ring.enemy!.SceneObject));
        Assert.NotNull(ring.enemy.anim);
        Assert.False(ring.enemy.isBoss || ring.enemy.isPinata);

        // The way up is exactly the zone that enters the ring; the canvas holds the outer lanes.
        var parts = ring.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        // World widths are used, as parents may scale the parts. size.X is a half width and is
        // doubled for the step; the canvas is halved to meet the outer lane's edge, its centre
        // plus its half width.
        var step = parts.First(r => r.SceneObject.Name == "Step").Transform.LossyScale;
        Assert.Equal(2f * ring.size.X, step.X, 3);
        float canvas = parts.First(r => r.SceneObject.Name == "Canvas look").Transform.LossyScale.X;
        float outer = ring.seperator!.sections.Max(l => l.pos.X + l.size.X);
        Assert.Equal(canvas / 2f, outer, 3);
    }

    /// <summary>
    /// Inactive children count too, and sorting makes the lists comparable regardless of hierarchy
    /// order.
    /// </summary>
    static List<string> Kinds(Engine.SceneObject obj) =>
        obj.GetComponentsInChildren<Engine.Component>(includeInactive: true).Select(c => c.GetType().Name).Order().ToList();

    [Fact]
    public void The_runner_climbs_crosses_slowed_while_the_enemy_stands_and_comes_down_at_the_end()
    {
        var ring = Ring();
        // With the attack off, the runner's own punches cannot knock the enemy out and end the
        // slowdown early.
        _track.Player.canAttack = false;
        _track.Run();
        _track.StepUntil(() => _entries == 1, 4f, "the top of the stairs");
        Assert.InRange(_track.Mover.playerHeight, 1.19f, 1.21f);
        Assert.False(_track.Mover.moveBackAfterTakeDamage);

        // Speed is measured as distance over half a second. The runner's usual 8 less the 3.6
        // worked out below gives the expected 4.4.
        float z = _track.Player.Transform.Position.Z;
        _track.StepsFor(0.5f);
        float speed = (_track.Player.Transform.Position.Z - z) / 0.5f;
        // -3 a frame, gathered into the next physics step: at 60 frames and 50 steps a second, -3.6 a step.
        Assert.InRange(speed, 4.4f - 0.3f, 4.4f + 0.3f);

        // Leaving must undo what entering changed: the height returns to 0 and the step back after
        // damage is allowed again.
        _track.StepUntil(() => !ring.isInRing, 6f, "the way down");
        Assert.Equal(0f, _track.Mover.playerHeight);
        Assert.True(_track.Mover.moveBackAfterTakeDamage);
        Assert.False(ring.endObj!.ActiveSelf);
    }

    [Fact]
    public void A_knock_out_before_the_goal_wins_once_stops_the_slowdown_throws_the_coins_and_reports_nothing()
    {
        var ring = Ring();
        _track.Player.canAttack = false;
        _track.Run();
        _track.StepUntil(() => _entries == 1, 4f, "the top of the stairs");
        _track.StepsFor(0.2f);

        // 1000 is far more than the enemy has, so one hit decides the ring. A step passes before
        // the position is taken, to keep the last slowed movement out of the measurement.
        ring.enemy!.TakeDamage(1000f, Vector3.UnitZ);
        _track.Step();
        float z = _track.Player.Transform.Position.Z;
        _track.StepsFor(0.5f);

        Assert.True(ring.isDead && ring.success!.ActiveSelf && !ring.fail!.ActiveSelf);
        Assert.InRange((_track.Player.Transform.Position.Z - z) / 0.5f, 8f - 0.4f, 8f + 0.4f);
        Assert.True(_track.Rt.FindAll<Currency3D>().Count(c => LevelDB.TemplateOf(c.SceneObject) == GadgetTemplates.ThrownCoin) > 0);
        // The counters are read only after the runner has left, so a second success or a late
        // failure on the way down would be seen.
        _track.StepUntil(() => !ring.isInRing, 6f, "the way down");
        Assert.Equal((1, 0), (_successes, _failures));
        Assert.Empty(_track.FailureEvents());
    }

    [Fact]
    public void An_enemy_that_reaches_its_goal_standing_loses_the_ring_which_reports_at_the_level_end()
    {
        var ring = Ring();
        _track.Player.canAttack = false;
        _track.Run();
        // Nobody hits the enemy, so isDead here means that the ring is decided, not that the enemy
        // fell.
        _track.StepUntil(() => ring.isDead, 6f, "the goal");

        Assert.True(ring.fail!.ActiveSelf && !ring.success!.ActiveSelf);
        Assert.False(ring.enemy!.Collider!.Enabled);
        // The further second gives the report time to appear and would expose a repeated failure.
        _track.StepsFor(1f);
        Assert.Equal((0, 1), (_successes, _failures));
        Assert.Equal(["ring_failed@4"], _track.FailureEvents());
    }

    [Fact]
    public void A_ring_never_entered_reports_nothing_with_its_enemy_standing()
    {
        // The run is not started, so the ring is never entered; a standing enemy alone must not
        // count as a loss.
        Ring();
        _track.StepsFor(0.5f);
        Assert.Empty(_track.FailureEvents());
    }

    [Fact]
    public void A_crossing_speed_of_zero_is_logged_and_the_enemy_starts_at_the_end()
    {
        // -8 cancels the runner's speed of 8, leaving 0 as divisor in the formula for the enemy's
        // place. The ring then falls back to the end, 20 + 12 / 2 = 26, and warns.
        var ring = Ring(set: r => r.playerSpeedChange = -8f);

        Assert.Equal(new Vector3(0f, 1.2f, 26f), ring.enemy!.Transform.Position);
        Assert.Contains(_track.Warnings, w => w.Contains("speed in the ring is 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN and -4 become length 1, 1e30 becomes MaxLength, height -1 becomes 0 and 1e9 becomes
    /// MaxHeight. The value already in bounds stays as it is in its row, so the two are limited
    /// independently.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1.2f, 1f, 1.2f)]
    [InlineData(1e30f, 1.2f, RingBehaviour.MaxLength, 1.2f)]
    [InlineData(-4f, -1f, 1f, 0f)]
    [InlineData(12f, 1e9f, 12f, RingBehaviour.MaxHeight)]
    public void A_ring_read_with_a_length_or_height_it_cannot_be_is_laid_out_within_bounds_and_says_so(float length, float height, float laidLength, float laidHeight)
    {
        var ring = Ring(set: r => (r.length, r.height) = (length, height));
        _track.StepsFor(0.2f);

        // The end must follow the corrected length, 20.5 for a length of 1. The finite check
        // matters because a NaN length would otherwise spread into the enemy's position.
        Assert.Equal((laidLength, laidHeight), (ring.length, ring.height));
        Assert.Equal(20f + ring.length / 2f, ring.endPos!.Position.Z, 3);
        Assert.True(float.IsFinite(ring.enemy!.Transform.Position.Z));
        Assert.Contains(_track.Warnings, w => w.Contains("are laid out as", StringComparison.Ordinal));
        Assert.Empty(_track.Errors);
    }

    [Fact]
    public void A_ring_read_with_another_length_and_height_is_laid_out_for_them_before_it_places_its_enemy()
    {
        // End: 20 + 20 / 2 = 30. Stairs: 20 - 10 = 10, less a depth of 2.4, the same as for the
        // default ring although this one is higher. Enemy: 20 x 3.5 / 5 = 14 before the end, so at
        // z 16 and height 2.
        var ring = Ring(set: r => (r.length, r.height) = (20f, 2f));

        Assert.Equal(30f, ring.endPos!.Position.Z, 4);
        Assert.Equal(10f - 2.4f, ring.stairPos!.Position.Z, 4);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 30f - 20f * 3.5f / 5f), ring.enemy!.Transform.Position) < 0.001f);
    }
}
