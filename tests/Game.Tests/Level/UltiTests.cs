/*
 * Drives the ulti pickup through real frames and reads the outcome from the runner and from
 * targets that record their hits. Ulti places the pickup with radius 5 and damage 40, and Target
 * builds something the blast can hit, positioned relative to checkPos. The tests bring the runner
 * to the pickup and wait for isUltiActive or for a recorded hit; the timeline test measures its
 * marks in game time from that moment.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level;
using Knockforge.Game.Tests.Player;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The ulti pickup: when it fires, its timeline, the runner's immunity and what the blast hits.</summary>
public sealed class UltiTests : IDisposable
{
    readonly Track _track = new();

    public void Dispose() => _track.Dispose();

    UltiBehaviour Ulti(float z)
    {
        var ulti = _track.Place<UltiBehaviour>(T.Ulti, new Vector3(0f, 0f, z), u => (u.ultiRadius, u.ultiDamage) = (5f, 40f));
        _track.Step();
        return ulti;
    }

    /// <summary>A target with one collider per given local x, all on the damageable layer.</summary>
    RecordingTarget Target(Vector3 at, params float[] colliderXs)
    {
        var obj = new SceneObject(_track.Rt, "Target") { Layer = PhysicsLayers.Damageable };
        obj.Transform.Position = at;
        foreach (float x in colliderXs)
        {
            var part = new SceneObject(_track.Rt, "Part", obj.Transform) { Layer = PhysicsLayers.Damageable };
            part.Transform.LocalPosition = new Vector3(x, 1f, 0f);
            // Damage lands once per collider, not once per target, so the number of parts decides
            // how many hits are recorded.
            part.AddComponent<BoxCollider>();
        }
        return obj.AddComponent(new RecordingTarget());
    }

    [Fact]
    public void The_pickup_flies_in_the_runner_is_centred_and_posed_and_the_blast_goes_off_at_1_55_s_with_the_runner_immune_throughout()
    {
        var ulti = Ulti(10f);
        // Far from the runner's path, so his own punches never reach it: only the blast does.
        var centre = ulti.checkPos!.Position;
        var target = Target(centre + new Vector3(4f, 0f, 0f), 0f);
        // Starts off centre at 0.8, so that ending near X = 0 proves the centring.
        _track.PutRunner(0f, x: 0.8f);
        _track.Run();
        _track.StepUntil(() => ulti.isUltiActive, 3f, "the pickup");
        float start = _track.Time;
        float? hidden = null, posed = null, blast = null, over = null;
        var orb = ulti.ultiItem!;
        Vector3 lastOrb = default, runnerAtHide = default;
        // The 5 s limit ends the loop if the sequence does not; over then stays null and its Value
        // below throws.
        while (over == null && _track.Time - start < 5f)
        {
            // Read before the step, because the step may hide the orb: this keeps the last
            // position at which it was visible.
            if (orb.ActiveSelf) lastOrb = orb.Transform.Position;
            _track.Step();
            float t = _track.Time - start;
            Assert.True(_track.Player.isUltiActive || over != null || t > 3.05f, "immune at " + t);
            if (hidden == null && !orb.ActiveSelf) (hidden, runnerAtHide) = (t, _track.Mover.PlayerPos);
            if (posed == null && !_track.Player.canAttack) posed = t;
            if (blast == null && target.Hits.Count > 0) blast = t;
            if (!_track.Player.isUltiActive) over = t;
        }

        // Marks counted from the pickup: orb gone at 0.2 s, pose at 0.55, blast at 1.55, immunity
        // over at 3.05. The upper slack grows along the way, from 0.034 to 0.09.
        Assert.InRange(hidden!.Value, 0.2f - 0.02f, 0.2f + 0.034f);
        // The orb followed the runner while he moved: it ended just over him.
        Assert.True(Vector3.Distance(lastOrb, runnerAtHide + Vector3.UnitY * 2f) < 0.4f);
        Assert.InRange(posed!.Value, 0.55f - 0.02f, 0.55f + 0.05f);
        Assert.InRange(blast!.Value, 1.55f - 0.02f, 1.55f + 0.07f);
        Assert.InRange(over!.Value, 3.05f - 0.02f, 3.05f + 0.09f);
        Assert.Equal([40f], target.Hits);
        Assert.True(_track.Mover.canSwerve && _track.Player.canAttack);
        Assert.InRange(_track.Mover.PlayerPos.X, -0.01f, 0.01f);
    }

    [Fact]
    public void A_target_with_two_colliders_in_the_blast_is_hit_twice_and_one_outside_not_at_all()
    {
        var ulti = Ulti(10f);
        var centre = ulti.checkPos!.Position;
        // The colliders lie 2.4 and 3.6 to the side of the centre, inside the radius of 5; the
        // other target, at 9, is out of reach.
        var twice = Target(centre + new Vector3(3f, 0f, 0f), -0.6f, 0.6f);
        var outside = Target(centre + new Vector3(9f, 0f, 0f), 0f);
        _track.Run();
        _track.StepUntil(() => twice.Hits.Count > 0, 6f, "the blast");

        Assert.Equal([40f, 40f], twice.Hits);
        Assert.Empty(outside.Hits);
    }

    [Fact]
    public void Before_the_start_and_while_paused_the_zone_does_nothing_and_the_pickup_still_fires_later()
    {
        var ulti = Ulti(5f);
        _track.PutRunner(5f);
        _track.StepsFor(0.3f);
        Assert.False(ulti.isUltiActive);

        // Clicks directly instead of calling Track.Run, whose extra frame could let the zone fire
        // before the pause.
        _track.Host.Scene.TapToStart.Click();
        _track.Host.Ui.StopGame();
        _track.PutRunner(5f);
        _track.StepsFor(0.3f);
        Assert.False(ulti.isUltiActive);

        _track.Host.Ui.ContinueGame();
        _track.PutRunner(5f);
        _track.Step();
        _track.Step();
        Assert.True(ulti.isUltiActive);
    }

    [Fact]
    public void A_hit_during_the_sequence_costs_the_runner_nothing()
    {
        var ulti = Ulti(10f);
        _track.Run();
        _track.StepUntil(() => ulti.isUltiActive, 3f, "the pickup");
        float before = _track.Player.lastDamageTime;
        // The hits fall about 0.5, 1, 1.5, 2 and 2.5 s after the pickup, before the immunity ends
        // at 3.05 s.
        for (int i = 0; i < 5; i++)
        {
            _track.StepsFor(0.5f);
            _track.Player.TakeDamage(10f, Vector3.Zero);
        }
        Assert.Equal(before, _track.Player.lastDamageTime);
    }
}
