/*
 * Drives the carpet roll and the rolling obstacle frame by frame inside a headless playfield and
 * checks positions, stats and logs. Carpet and Barrel place an object, apply its settings through
 * a callback and step one frame, so a test gets it already started. Both share the one Playfield,
 * whose stat host also collects the rewards and penalties that the tests read through Years. Time
 * moves only when a test steps the field, so the order of hits, moves and steps decides each
 * result.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Sdk;
using Knockforge.TestKit;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The carpet roll (unrolling, its reward zone and steps) and the rolling obstacle (activation, roll, breaking).</summary>
public sealed class RollTests : IDisposable
{
    readonly Playfield _field = new((StatTypes.Power, 6f), (StatTypes.Year, 150f));

    public void Dispose() => _field.Dispose();

    YearRoll Carpet(float z = 30, float length = 20, float delay = 0.51f, float value = 10)
    {
        // With the defaults the carpet starts at z 30 and is 20 long, so it ends at z 50 and its
        // half-way point is z 40.
        var roll = _field.Place<YearRoll>(T.YearRoll, new Vector3(0, 0, z), r =>
            (r.maxLentgh, r.rewardTimeDelay, r.valuePerTimeInterval, r.statType) = (length, delay, value, StatTypes.Year));
        _field.Step();
        return roll;
    }

    float Years => _field.Host.Stats.GetTempEffect(StatTypes.Year);

    [Fact]
    public void A_roll_at_half_hp_is_unrolled_half_its_length_with_its_zone_and_sparkles_over_the_unrolled_part()
    {
        var roll = Carpet();

        roll.TakeDamage(roll.maxHP / 2, Vector3.UnitZ);
        // The collider is already at the new end before any frame has passed, while the bone, zone
        // and sparkles are read only after 0.2 seconds of steps.
        Assert.Equal(40f, roll.Collider!.Transform.Position.Z, 3);
        _field.StepsFor(0.2f);

        Assert.Equal(40f, roll.endPos!.Position.Z, 3);
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), roll.rollBone!.LocalScale);
        // The zone is centred midway between the start at 30 and the unrolled end at 40. Its depth
        // of 6 is not the unrolled length of 10.
        Assert.Equal((new Vector3(0, 0, 35), new Vector3(2, 0.2f, 6)), (roll.pos, roll.size));
        var sparkles = roll.particles[0]!;
        Assert.Equal(roll.pos, sparkles.Transform.Position);
        // The emitter's scale is twice the zone's size with Y and Z exchanged: (2, 0.2, 6) gives
        // (4, 12, 0.4).
        Assert.Equal(new Vector3(4, 12, 0.4f), sparkles.Shape.Scale);
        Assert.True(sparkles.IsPlaying);

        // This hit exceeds the half of the hp that is left, so the end has to stop at 30 + 20 = 50
        // and not run past the carpet's length.
        roll.TakeDamage(roll.maxHP, Vector3.UnitZ);
        Assert.True(roll.IsDead);
        Assert.False(roll.Collider.Enabled);
        Assert.Equal(50f, roll.Collider.Transform.Position.Z, 3);
    }

    [Fact]
    public void On_the_unrolled_part_the_stat_rises_each_time_more_than_the_delay_has_passed_and_leaving_restarts_the_count()
    {
        var player = _field.Player(35);
        var roll = Carpet();
        roll.TakeDamage(roll.maxHP / 2, Vector3.UnitZ);

        // 60 frames a second: a step in every 32nd frame (the timer passes 0.51 in the 31st, the 32nd steps).
        _field.Steps(31);
        Assert.Equal(0f, Years);
        _field.Step();
        Assert.Equal(10f, Years);
        _field.Steps(64);
        Assert.Equal(30f, Years);

        // Twenty frames are counted toward the next step and then lost by one frame outside the
        // zone. Had the count survived, the stat would have risen 12 frames after the return, well
        // before the 32nd.
        _field.Steps(20);
        player.movementHandler!.PlayerPos = new Vector3(2.5f, 0, 35);
        _field.Step();
        player.movementHandler.PlayerPos = new Vector3(0, 0, 35);
        _field.Steps(31);
        Assert.Equal(30f, Years);
        _field.Step();
        Assert.Equal(40f, Years);

        // Spent, the carpet still pays while the runner is on it.
        roll.TakeDamage(roll.maxHP, Vector3.UnitZ);
        _field.Steps(32);
        Assert.Equal(50f, Years);
    }

    [Fact]
    public void A_roll_never_hit_has_no_zone_so_a_runner_at_its_very_centre_gets_nothing()
    {
        _field.Player(0);
        var bare = new SceneObject(_field.Rt, "Bare roll").AddComponent(new YearRoll { rewardTimeDelay = 0.1f, valuePerTimeInterval = 10, statType = StatTypes.Year });
        // Two seconds are many times the 0.1 second delay, so a zone wrongly covering the origin
        // would have paid by now.
        _field.Steps(120);

        Assert.Equal(Vector3.Zero, bare.size);
        Assert.Equal(0f, Years);
    }

    [Fact]
    public void A_roll_without_hp_is_spent_and_unrolled_all_at_its_first_hit_and_says_so()
    {
        // Set before the carpet is placed, because the warning about it is expected as soon as
        // Carpet returns.
        MaxHpConstants.RollingCarpetMaxHp = 0;
        var roll = Carpet();
        Assert.Contains(_field.Warnings, w => w.Contains("maxHP 0", StringComparison.Ordinal));

        roll.TakeDamage(1, Vector3.UnitZ);

        Assert.True(roll.IsDead);
        Assert.Equal(50f, roll.Collider!.Transform.Position.Z, 3);
        // A share of hp worked out against a maximum of 0 would be infinite or not a number, and
        // this catches it reaching the zone.
        Assert.True(float.IsFinite(roll.size.Z));
    }

    // ------------------------------------------------------------------ rolling obstacle

    RollingObstacleBehaviour Barrel(float z, float delay = 0, float speed = 10)
    {
        // The activation distance is fixed at 30 for these tests, so a barrel placed farther than
        // that from the runner stays put.
        var barrel = _field.Place<RollingObstacleBehaviour>(T.RollingObstacle, new Vector3(0, 0, z), b =>
            (b.activationDistance, b.activationDelay, b.speed, b.rotationSpeed) = (30, delay, speed, 360));
        _field.Step();
        return barrel;
    }

    [Theory]
    [InlineData(0f, 29f, true)]
    [InlineData(4.9f, 29f, true)]
    [InlineData(-4.9f, 5f, true)]
    [InlineData(6f, 10f, false)]
    [InlineData(-5f, 10f, false)]
    [InlineData(0f, 30f, false)]
    public void The_obstacle_starts_when_the_runner_near_the_middle_is_less_than_its_distance_before_it(float x, float ahead, bool starts)
    {
        var player = _field.Player(0);
        // The runner is moved before the barrel exists, because Barrel itself steps a frame in
        // which the obstacle could already start. Both limits are strict: 5 to the side or 30
        // ahead does not start it.
        player.movementHandler!.PlayerPos = new Vector3(x, 0, 0);
        var barrel = Barrel(ahead, delay: 10);
        _field.Steps(2);

        // The delay is 10 seconds and only a few frames have passed, so isRolling turns true at
        // activation and not at the first movement.
        Assert.Equal(starts, barrel.isRolling);
    }

    [Fact]
    public void After_its_delay_the_obstacle_rolls_toward_the_runner_spinning_until_it_is_its_distance_behind_him()
    {
        _field.Player(0);
        var barrel = Barrel(20, delay: 0.5f);
        var spin = barrel.rotateObject!.Rotation;
        _field.StepsFor(0.45f);
        Assert.Equal(20f, barrel.Transform.Position.Z, 3);

        _field.StepsFor(1f);
        // About 0.95 of the 1.45 seconds are spent rolling at speed 10, which puts it near 20 -
        // 9.5 = 10.5.
        Assert.InRange(barrel.Transform.Position.Z, 8f, 12f);
        Assert.NotEqual(spin, barrel.rotateObject.Rotation);

        _field.StepsFor(6f);
        // Rolling from 20 to -30 takes 5 seconds after the delay, so it has stopped by now. The
        // tolerance of 0.4 allows for overshoot, one frame being about 0.17 units.
        Assert.InRange(barrel.Transform.Position.Z, -30.4f, -30f);
    }

    [Fact]
    public void Punches_show_the_hp_and_break_it_below_1_and_running_into_it_hurts_once_and_breaks_it()
    {
        var player = _field.Player(0);
        _field.Host.StartRun();
        var punched = Barrel(40);
        punched.TakeDamage(punched.maxHP - 7, Vector3.UnitZ);
        Assert.Equal("7", punched.hpText!.Text);
        // From 7 hp this leaves 0.9, which is above zero but below 1, and that already breaks it.
        punched.TakeDamage(6.1f, Vector3.UnitZ);
        Assert.True(punched.IsDead);
        Assert.All(punched.renderers, r => Assert.False(r!.Enabled));
        Assert.False(punched.Collider!.Enabled);

        var run = Barrel(60);
        run.TakeDamage(1, Vector3.UnitZ);
        run.OnPlayerTouched();
        _field.StepsFor(0.5f);
        run.OnPlayerTouched();
        Assert.True(run.IsDead);
        // Two touches half a second apart cost the damage once; a second charge would double the
        // loss of years.
        Assert.Equal(-player.takenDamage, Years);

        // A broken obstacle stays where it broke.
        float z = run.Transform.Position.Z;
        _field.StepsFor(1f);
        Assert.Equal(z, run.Transform.Position.Z);
    }

    [Fact]
    public void At_the_level_end_a_carpet_and_an_obstacle_report_only_when_hit_and_left_standing()
    {
        // The runner stands far behind everything, so no barrel starts rolling and no carpet pays
        // during the test.
        _field.Player(-100);
        var hitRoll = Carpet(30);
        var spentRoll = Carpet(60);
        hitRoll.TakeDamage(1, Vector3.UnitZ);
        spentRoll.TakeDamage(1000, Vector3.UnitZ);
        var hitBarrel = Barrel(200);
        var runInto = Barrel(220);
        // This barrel is never hit and so must not report, nor must the spent carpet and the
        // barrel that was run into.
        Barrel(240);
        hitBarrel.TakeDamage(1, Vector3.UnitZ);
        runInto.TakeDamage(1, Vector3.UnitZ);
        runInto.OnPlayerTouched();

        ObrixLog.UpdateLogLevel(ObrixLogLevel.Debug);
        _field.Host.Logs.Clear();
        var ui = _field.Host.Level;
        ui.StartRoutine(ui.LevelComplete(false));
        _field.Rt.StepUntil(() => _field.Host.Logs.Count(YearRoll.FailedEvent) > 0, HeadlessHost.Frame, 1200);
        // The wait ends at the first carpet report, so another second is stepped to let the
        // obstacle report and to expose any surplus report before counting.
        _field.StepsFor(1);

        Assert.Equal((1, 1), (_field.Host.Logs.Count(YearRoll.FailedEvent), _field.Host.Logs.Count(RollingObstacleBehaviour.FailedEvent)));
    }
}
