/*
 * Tests the jump ramp, the speed pads and the swerve separator in a live headless scene. The
 * helpers Ramp, Pad and Lanes place a template copy through Track.Place and set its fields before
 * its start step runs. A test places what it needs, calls Run where a moving runner is wanted,
 * steps frames until a state is reached, then reads the runner, the mover or the object itself.
 * Lane geometry and lane choice are checked without running a frame, since SetSeperators builds
 * the lanes at once.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The jump ramp, the speed pads and the swerve separator on a running track.</summary>
public sealed class TrackGadgetTests : IDisposable
{
    readonly Track _track = new();

    public void Dispose() => _track.Dispose();

    // ------------------------------------------------------------------ jump ramp

    JumpRampBehaviour Ramp(float z, float duration = 0.6f)
    {
        // The zone's pos is an offset from the ramp: with z = 10 and -2 it lies around z = 8. The
        // height of 3 and the target 14 ahead account for the peak near 3 and the landing just
        // past z = 22 that the tests expect.
        var ramp = _track.Place<JumpRampBehaviour>(T.JumpRamp, new Vector3(0f, 0f, z), r =>
            (r.pos, r.size, r._jumpDuration, r._jumpHeight, r._jumpTarget) = (new Vector3(0f, 0f, -2f), new Vector3(1.6f, 1f, 0.6f), duration, 3f, new Vector3(0f, 0f, 14f)));
        _track.Step();
        return ramp;
    }

    [Fact]
    public void A_runner_in_the_zone_makes_one_jump_that_ignores_the_zone_and_further_calls_while_it_flies()
    {
        var ramp = Ramp(10f);
        _track.Run();
        _track.StepUntil(() => ramp.isJumping, 3f, "the jump");
        // The scroll and one jump, although the frozen runner stays in the zone.
        for (int i = 0; i < 3; i++)
        {
            // A flight under way must swallow this direct call; a second jump routine would raise
            // the count from 2 to 3.
            ramp.HandleJump();
            _track.Step();
            Assert.Equal(2, ramp.RunningRoutineCount);
        }
        float peak = 0f;
        while (ramp.isJumping)
        {
            Assert.True(_track.Player.isShielded);
            Assert.False(_track.Player.canAttack);
            peak = MathF.Max(peak, _track.Player.Transform.Position.Y);
            _track.Step();
        }

        Assert.InRange(peak, 2.5f, 3.01f);
        Assert.InRange(_track.Player.Transform.Position.Z, 22f, 22.5f);
        Assert.True(_track.Mover.canMove && _track.Mover.canSwerve && _track.Player.canAttack && !_track.Player.isShielded);
        _track.StepsFor(0.5f);
        Assert.False(ramp.isJumping);
        // No second jump, and the surface stopped scrolling 10 units past the ramp.
        Assert.Equal(0, ramp.RunningRoutineCount);
    }

    [Fact]
    public void A_jump_of_almost_no_duration_lands_in_one_frame_with_the_runner_frozen_before_and_after()
    {
        // With a flight this short, what is left to measure is the two freezes: about 0.05 s from
        // the trigger to the landing, then 0.1 s until canMove returns.
        var ramp = Ramp(10f, duration: 0.0001f);
        _track.Run();
        _track.StepUntil(() => ramp.isJumping, 3f, "the jump");
        float start = _track.Time;
        float? landed = null, free = null;
        while (free == null)
        {
            _track.Step();
            // Checked before the release, so landed is set even if both fall in one step. A
            // release without a landing would make landed!.Value throw below.
            if (landed == null && _track.Player.Transform.Position.Z >= 22f) landed = _track.Time - start;
            if (_track.Mover.canMove) free = _track.Time - start;
        }

        Assert.InRange(landed!.Value, 0.05f, 0.05f + 0.034f);
        Assert.InRange(free.Value - landed.Value, 0.1f - 0.001f, 0.1f + 0.034f);
    }

    [Fact]
    public void The_ramp_ignores_a_runner_before_the_level_starts_and_once_he_is_past_it()
    {
        var ramp = Ramp(10f);
        _track.PutRunner(8f);
        _track.StepsFor(0.3f);
        Assert.False(ramp.isJumping);

        var behind = Ramp(8f);
        // This ramp's zone lies around z = 8 - 2 = 6 with a Z size of 0.6, so at 8.2 the runner is
        // already beyond it when the level starts.
        _track.PutRunner(8.2f);
        _track.Run();
        _track.StepsFor(0.2f);
        Assert.False(behind.isJumping);
    }

    [Fact]
    public void A_hit_during_the_flight_costs_nothing()
    {
        var ramp = Ramp(10f, duration: 1f);
        _track.Run();
        _track.StepUntil(() => ramp.isJumping, 3f, "the jump");
        // The flight lasts 1 s, so after 0.3 s the runner is still in the air. An unchanged
        // lastDamageTime means the hit was not counted.
        _track.StepsFor(0.3f);
        float before = _track.Player.lastDamageTime;

        _track.Player.TakeDamage(10f, Vector3.Zero);

        Assert.Equal(before, _track.Player.lastDamageTime);
    }

    // ------------------------------------------------------------------ speed pads

    SpeedPadBehaviour Pad(float effect, float z = 100f) =>
        _track.Place<SpeedPadBehaviour>(T.SpeedPad, new Vector3(0f, 0f, z), p => (p.speedEffect, p.checkSize) = (effect, new Vector3(3f, 1f, 200f)));

    float Advance(float seconds)
    {
        float z = _track.Player.Transform.Position.Z;
        _track.StepsFor(seconds);
        return _track.Player.Transform.Position.Z - z;
    }

    /// <summary>
    /// The row with effect 0 gives the runner's own speed of 8. Pads on the same spot add up: 8 + 3
    /// + 2 = 13, while 8 - 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 2f }, 13f)]
    [InlineData(new[] { -3f }, 5f)]
    [InlineData(new[] { 0f }, 8f)]
    public void Every_pad_the_runner_stands_on_adds_its_effect_to_each_physics_step(float[] effects, float metresPerSecond)
    {
        foreach (float e in effects) Pad(e);
        _track.Run();
        _track.StepsFor(0.2f);

        Assert.InRange(Advance(1f), metresPerSecond - 0.35f, metresPerSecond + 0.35f);
    }

    [Theory]
    [InlineData(4f, true, false)]
    [InlineData(-4f, false, true)]
    [InlineData(0f, false, false)]
    public void A_pad_shows_its_speed_up_or_its_slow_down_look_by_the_sign_of_its_effect(float effect, bool up, bool down)
    {
        var pad = Pad(effect, z: 30f);
        _track.Step();
        Assert.Equal((up, down), (pad.speedUpMesh!.ActiveSelf, pad.speedDownMesh!.ActiveSelf));
    }

    [Fact]
    public void A_pad_scrolls_its_stripes_with_its_effect_and_the_ramp_its_surface()
    {
        var fast = Pad(4f, z: 30f);
        var slow = Pad(-4f, z: 40f);
        // Ramp steps one frame, which also runs the start steps of the two pads placed before it.
        // Run is not called, so the scrolling must work before the level starts.
        var ramp = Ramp(50f);
        var stripes = (MeshRendererIn(fast.speedUpMesh!, 1), MeshRendererIn(slow.speedDownMesh!, 1));
        var surface = ramp._renderer!.Material;
        // Copies the numbers, because the materials themselves change in place as frames run.
        var before = (stripes.Item1.TextureOffset.Y, stripes.Item2.TextureOffset.Y, surface.TextureOffset.Y);

        _track.StepsFor(0.1f);

        Assert.True(stripes.Item1.TextureOffset.Y > before.Item1, "speed-up stripes run on");
        Assert.NotEqual(before.Item2, stripes.Item2.TextureOffset.Y);
        Assert.NotEqual(before.Item3, surface.TextureOffset.Y);
    }

    /// <summary>
    /// The index counts through the materials of the renderers joined into one list, so 1 is the
    /// second material, not the second renderer. ElementAt throws if the look has fewer.
    /// </summary>
    static Engine.Rendering.Material MeshRendererIn(SceneObject look, int index) =>
        look.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).SelectMany(r => r.Materials).ElementAt(index);

    // ------------------------------------------------------------------ swerve separator

    SwerveSeperator Lanes(float z, float minWidth = 0.4f, Action<SwerveSeperator>? set = null) =>
        _track.Place<SwerveSeperator>(T.SwerveSeperator, new Vector3(0f, 0f, z), s =>
        {
            (s.pos, s.size, s.seperatorPositions, s.seperatorWidths, s.seperatorCount, s.minSectionWidth) =
                (Vector3.Zero, new Vector3(3f, 1f, 6f), [new(-1f, 0f, 0f), new(1f, 0f, 0f)], [0.1f, 0.1f], 2, minWidth);
            // Builds the lanes from the fields just set, so sections and ChooseLane work with no
            // frame run. The caller's set action comes afterwards and may change them again.
            s.SetSeperators();
            set?.Invoke(s);
        });

    [Fact]
    public void Walls_make_lanes_from_the_zone_edge_to_the_first_wall_between_walls_and_from_the_last_wall_to_the_other_edge()
    {
        var lanes = Lanes(30f);
        // Sizes are half-widths. The zone runs from -3 to 3 and a wall takes 0.1 on either side of
        // its position, so the first lane spans -3 to -1.1: centre -2.05, half-width 0.95.
        var got = lanes.sections.Select(l => (MathF.Round(l.pos.X, 3), MathF.Round(l.size.X, 3))).ToArray();
        Assert.Equal([(-2.05f, 0.95f), (0f, 0.9f), (2.05f, 0.95f)], got);
        Assert.All(lanes.sections, l => Assert.Equal(new Vector3(0f, 1f, 6f) with { X = l.size.X }, l.size));
    }

    /// <summary>
    /// Lane centres are -2.05, 0 and 2.05. A minimum of 0.92 rejects the middle lane's 0.9 but
    /// accepts the outer 0.95. From x = 0 the outer centres are equally far and the earlier wins;
    /// from 0.2 the right one is nearer, 1.85 against 2.25.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.4f, 0)]
    [InlineData(0.5f, 0.4f, 1)]
    // Between lanes: the nearest (0.95 from the middle lane's centre against 1.1).
    [InlineData(0.95f, 0.4f, 1)]
    [InlineData(1.05f, 0.4f, 2)]
    // Exactly between two centres: the earlier lane.
    [InlineData(1.025f, 0.4f, 1)]
    // The middle lane (0.9 across the half) is too narrow: never chosen, even standing in it.
    [InlineData(0f, 0.92f, 0)]
    [InlineData(0.2f, 0.92f, 2)]
    public void A_runner_entering_is_put_in_the_lane_he_stands_in_else_the_nearest_usable_one(float x, float minWidth, int lane)
    {
        Assert.Equal(lane, Lanes(30f, minWidth).ChooseLane(x));
    }

    [Fact]
    public void Inside_the_runner_keeps_to_his_lane_and_leaving_restores_the_full_range_once()
    {
        var lanes = Lanes(14f);
        _track.PutRunner(0f, x: 2f);
        _track.Run();
        _track.StepUntil(() => lanes.isPlayerInSeperator, 3f, "the entry");
        Assert.Equal(2, lanes.currentSectionIndex);
        // The last lane's centre and half-width become the swerve limits: 2.05 + 0.95 = 3 and 2.05
        // - 0.95 = 1.1.
        Assert.Equal((3f, 1.1f), (MathF.Round(_track.Mover.maxX, 3), MathF.Round(_track.Mover.minX, 3)));

        _track.StepUntil(() => !lanes.isPlayerInSeperator, 3f, "the exit");
        Assert.Equal((_track.Mover.swerveRange, -_track.Mover.swerveRange), (_track.Mover.maxX, _track.Mover.minX));
        // A range the separator would overwrite if it restored the full one on each frame outside
        // instead of once on the exit.
        _track.Mover.SetSwerveRange(0.5f, -0.5f);
        _track.StepsFor(0.2f);
        Assert.Equal((0.5f, -0.5f), (_track.Mover.maxX, _track.Mover.minX));
        // The lane stays chosen.
        Assert.Equal(2, lanes.currentSectionIndex);
    }

    [Fact]
    public void Too_few_lanes_are_grown_and_a_zone_without_a_usable_lane_leaves_the_range_alone()
    {
        // Two walls need three lanes, so the empty array has to grow. At z = 300 this zone is out
        // of the runner's reach in the 1.5 s run below.
        var grown = Lanes(300f, set: s => { s.sections = []; s.SetSeperators(); });
        Assert.Equal(3, grown.sections.Length);
        Assert.Contains(_track.Warnings, w => w.Contains("grown to 3", StringComparison.Ordinal));

        // A minimum of 5 rules out lanes that are 0.95 wide at most. The runner spends many frames
        // in the zone, yet the warning must come once.
        var narrow = Lanes(10f, minWidth: 5f);
        _track.Run();
        _track.StepsFor(1.5f);
        Assert.Equal(-1, narrow.currentSectionIndex);
        Assert.Equal(_track.Mover.swerveRange, _track.Mover.maxX);
        Assert.Single(_track.Warnings, w => w.Contains("has no lane", StringComparison.Ordinal));
    }

    [Fact]
    public void After_its_entry_is_read_one_wall_stands_at_each_separator_position_along_the_zone()
    {
        var lanes = _track.Place<SwerveSeperator>(T.SwerveSeperator, new Vector3(0f, 0f, 30f));
        string Entry(int count, string positions) =>
            "{\"prefabIndex\":0,\"data\":{\"position\":{\"x\":0,\"y\":0,\"z\":30},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"scale\":{\"x\":1,\"y\":1,\"z\":1}," +
            "\"pos\":{\"x\":0,\"y\":0,\"z\":2},\"size\":{\"x\":3,\"y\":1,\"z\":8},\"sections\":[],\"seperatorPositions\":[" + positions + "],\"seperatorCount\":" + count + "}}";
        // The invariant culture keeps a decimal point; a decimal comma would break the JSON.
        static string P(float x) => "{\"x\":" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"y\":0,\"z\":0}";

        lanes.Deserialize(Entry(3, P(-1.5f) + "," + P(0f) + "," + P(1.5f)));
        var walls = Walls(lanes);
        Assert.Equal([-1.5f, 0f, 1.5f], walls.Select(w => w.LocalPosition.X).OrderBy(x => x));
        // The wall takes its local Z from the entry's pos, and its length is the half-depth
        // doubled: 2 * 8 = 16.
        Assert.All(walls, w => Assert.Equal((2f, 16f), (w.LocalPosition.Z, w.LocalScale.Z)));

        // A second entry replaces the walls of the first, so one wall is left, not four.
        lanes.Deserialize(Entry(1, P(0.7f)));
        _track.Step();
        Assert.Equal([0.7f], Walls(lanes).Select(w => w.LocalPosition.X));
    }

    /// <summary>
    /// Leaves out walls already marked for destruction, which may still be listed as children.
    /// </summary>
    static List<Transform> Walls(SwerveSeperator lanes) =>
        lanes.Transform.Children.Where(c => c.SceneObject.IsAlive && !c.SceneObject.IsDestroyPending && c.SceneObject.Name == "Wall").ToList();
}
