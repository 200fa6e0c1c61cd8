/*
 * Covers a goblin's life on a track: it waits, zigzags over a runway, runs for the end of the
 * level, and either escapes or is knocked out. The Goblin helper places one with known settings
 * that a test can override, then takes one step so that it starts. Its chest is a block of its
 * own, so damage to the chest can start the goblin, knock it out and release the coins.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The goblin: what starts it, its zigzag, its escape and report, the knock-out and its chest.</summary>
public sealed class GoblinTests : IDisposable
{
    /// <summary>
    /// The escape report expected further down carries 6 for this level 5.
    /// </summary>
    readonly Track _track = new(level: 5);

    public void Dispose() => _track.Dispose();

    GoblinBehaviour Goblin(float z, Action<GoblinBehaviour>? set = null)
    {
        // The override runs after these defaults, so it wins, and before the first step. A change
        // time of 100 keeps timed turns out of tests that do not ask for them.
        var goblin = _track.Place<GoblinBehaviour>(T.Goblin, new Vector3(0f, 0f, z), g =>
        {
            (g.speed, g.swerveRange, g.swerveSpeed, g.xChangeTime, g.activationRange, g.runwayRange, g.gameEndZ, g.runSpeed) =
                (4f, 1f, 3f, 100f, 10f, 20f, z + 40f, 10f);
            set?.Invoke(g);
        });
        _track.Step();
        return goblin;
    }

    BlockBehaviour ChestOf(GoblinBehaviour goblin) => goblin.dropObj!.GetComponent<BlockBehaviour>()!;

    [Fact]
    public void A_waiting_goblin_starts_when_the_runner_comes_near_or_at_once_when_its_chest_is_punched()
    {
        var near = Goblin(30f);
        var punched = Goblin(200f);
        _track.StepsFor(0.5f);
        Assert.False(near.isMoving);

        // The runner is now 9 away from the near goblin, inside its range of 10, but 179 away from
        // the other, so only the punch can start that one.
        _track.PutRunner(21f);
        ChestOf(punched).TakeDamage(1f, Vector3.UnitZ);
        _track.StepsFor(0.5f);

        Assert.True(near.isMoving && punched.isMoving);
        Assert.True(near.Transform.Position.Z > 31f && punched.Transform.Position.Z > 201f);
    }

    [Fact]
    public void In_the_zigzag_it_turns_back_beyond_its_range_either_side_of_its_start()
    {
        var goblin = Goblin(100f, g => (g.activationRange, g.runwayRange, g.gameEndZ) = (1000f, 30f, 100f));
        var xs = new List<float>();
        for (int i = 0; i < 7 * 60 && goblin.Transform.Position.Z < 129f; i++)
        {
            _track.Step();
            xs.Add(goblin.Transform.Position.X);
        }

        // A turn comes only after a bound is crossed, so x may overshoot. One frame at 3 units a
        // second is 0.05, which allows up to 1.1 on either side.
        float step = 3f / 60f;
        Assert.All(xs, x => Assert.InRange(x, -1f - 2 * step, 1f + 2 * step));
        Assert.True(xs.Max() > 1f && xs.Min() < -1f, "it reaches both bounds");
    }

    [Fact]
    public void Between_its_bounds_it_also_turns_after_0_7_to_1_3_times_its_change_time()
    {
        // In five seconds at 3 units a second it covers at most 15, far from the range of 50, so
        // every turn seen here comes from the timer.
        var goblin = Goblin(100f, g => (g.activationRange, g.swerveRange, g.xChangeTime, g.runwayRange) = (1000f, 50f, 0.5f, 100f));
        float start = _track.Time;
        float lastX = goblin.Transform.Position.X, lastTurn = start;
        // The goblin must already be swerving right. A first frame to the left, or without
        // sideways movement, would be recorded as a turn after a single frame and fail the range
        // below.
        bool right = true;
        var gaps = new List<float>();
        for (int i = 0; i < 5 * 60; i++)
        {
            _track.Step();
            float x = goblin.Transform.Position.X;
            bool nowRight = x > lastX;
            if (nowRight != right)
            {
                gaps.Add(_track.Time - lastTurn);
                lastTurn = _track.Time;
                right = nowRight;
            }
            lastX = x;
        }

        Assert.True(gaps.Count >= 4);
        // 0.7 and 1.3 times 0.5 give 0.35 and 0.65; the margin of 0.04 is a little over two
        // frames.
        Assert.All(gaps, g => Assert.InRange(g, 0.35f - 0.04f, 0.65f + 0.04f));
    }

    [Fact]
    public void A_goblin_that_reaches_the_end_of_the_level_vanishes_and_reports_at_the_level_end()
    {
        var goblin = Goblin(30f, g => (g.activationRange, g.runwayRange, g.gameEndZ, g.runSpeed) = (1000f, 4f, 50f, 20f));
        _track.StepUntil(() => !goblin.SceneObject.ActiveSelf, 5f, "the escape");
        // At 20 units a second a frame covers a third of a unit, so it stops just past 50. It is
        // deactivated, not destroyed, so its position can still be read.
        Assert.InRange(goblin.Transform.Position.Z, 50f, 51f);

        Assert.Equal(["goblin_failed@6"], _track.FailureEvents());
    }

    [Fact]
    public void Knocked_out_it_drops_its_chest_three_units_ahead_on_the_road_stops_and_reports_nothing()
    {
        var goblin = Goblin(40f, g => g.activationRange = 1000f);
        _track.StepsFor(0.3f);
        var chest = goblin.dropObj!.Transform;
        // Read before the knock-out, because Die detaches the chest and moves it.
        var at = chest.Position;

        goblin.Die();
        var stopped = goblin.Transform.Position;
        _track.StepsFor(1f);

        Assert.True(goblin.isDead);
        Assert.Equal(stopped, goblin.Transform.Position);
        // Only the renderers are switched off.
        Assert.All(goblin.renderers, r => Assert.False(r.Enabled));
        Assert.Null(chest.Parent);
        Assert.Equal(at.Z + 3f, chest.Position.Z, 3);
        Assert.Equal(0f, chest.Position.Y, 3);
        Assert.Empty(_track.FailureEvents());
    }

    [Fact]
    public void Its_chest_knocks_it_out_at_seventy_percent_and_broken_on_the_road_throws_the_goblins_coins()
    {
        var goblin = Goblin(40f, g => g.activationRange = 1000f);
        goblin.itemSpawner!.spawnCount = 6;
        var chest = ChestOf(goblin);
        _track.Step();
        Assert.Equal(60f, chest.maxHP);

        // Seventy percent of 60 is 42. The first hit leaves 43 and the goblin runs on; the second
        // leaves 41 and knocks it out.
        chest.TakeDamage(17f, Vector3.UnitZ);
        Assert.False(goblin.isDead);
        chest.TakeDamage(2f, Vector3.UnitZ);
        Assert.True(goblin.isDead);
        // The knock-out alone throws nothing; the coins come only once the chest itself is broken.
        Assert.Empty(_track.Rt.FindAll<Currency3D>());

        chest.TakeDamage(100f, Vector3.UnitZ);
        _track.StepsFor(0.6f);
        Assert.Equal(6, _track.Rt.FindAll<Currency3D>().Count(c => LevelDB.TemplateOf(c.SceneObject) == GadgetTemplates.ThrownCoin));
    }
}
