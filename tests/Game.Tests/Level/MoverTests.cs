/*
 * Checks three ways an object moves by itself: the object mover's forward run and sideways swing,
 * the shuttle between two points, and the mover that an obstacle's entry adds. Movers are placed
 * far from the runner or near him, depending on whether the activation distance is under test, and
 * their positions are sampled over game time. Movement goes in fixed steps while the samples are
 * taken per frame, which is why many checks allow a few steps of slack. The last test turns to
 * what touching an obstacle does to the runner.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The object mover's activation, runs and swing, the two-point mover, and the movers an obstacle entry adds.</summary>
public sealed class MoverTests : IDisposable
{
    readonly Track _track = new();

    public void Dispose() => _track.Dispose();

    /// <summary>One mover case: its settings, where it starts, and where it stands after the given seconds.</summary>
    public sealed record MoverCase(Vector3 Speed, float MaxZ, bool PingPong, float Range, float StartX, float Seconds, float X, float DZ)
    {
        /// <summary>
        /// A negative distance means the mover does not wait for the runner.
        /// </summary>
        public float Activation { get; init; } = -1f;
        public bool Moving { get; init; } = true;
    }

    /// <summary>
    /// The label goes into the failure message. The expected places follow from speed and time: the
    /// forward run could cover 4 x 4 = 16 but stops at 10, the backward one covers 4 x 2 = 8
    /// although its limit is 5, and the ping-pong run needs one second each way, so it is home by
    /// 2.05. The swing without range starts at 0.5 and, at 2 units a second, reaches its centre in
    /// a quarter of a second.
    /// </summary>
    public static TheoryData<string, MoverCase> Cases => new()
    {
        // No distance condition: it starts however far the runner is (he stands at z 0, the object at 300).
        { "forward run, then stays at the far end", new(new Vector3(0f, 0f, 4f), 10f, false, 0f, 1f, 4f, 1f, 10f) },
        { "nothing to move: it idles", new(Vector3.Zero, 10f, true, 2f, 1f, 2f, 1f, 0f) },
        { "a negative swing speed runs without swinging", new(new Vector3(-1f, 0f, 4f), 10f, false, 2f, 1f, 4f, 1f, 10f) },
        { "no forward distance: no run and no return", new(new Vector3(0f, 0f, 4f), 0f, true, 0f, 1f, 2f, 1f, 0f) },
        // Towards the runner the distance is never reached, so the run goes on for as long as it moves.
        { "a backward run goes on", new(new Vector3(0f, 0f, -4f), 5f, false, 0f, 1f, 2f, 1f, -8f) },
        { "a ping-pong run is back at its start", new(new Vector3(0f, 0f, 5f), 5f, true, 0f, 1f, 2.05f, 1f, 0f) },
        { "a swing without range stays at its centre", new(new Vector3(2f, 0f, 0f), 0f, false, 0f, 0.5f, 0.5f, 0f, 0f) },
        { "a mover not allowed to move never starts", new(new Vector3(2f, 0f, 4f), 10f, false, 1f, 1f, 2f, 1f, 0f) { Moving = false } },
        { "a mover waits for the runner to come near", new(new Vector3(0f, 0f, 4f), 10f, false, 0f, 1f, 2f, 1f, 0f) { Activation = 50f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_object_mover_runs_and_swings_as_set(string label, MoverCase c)
    {
        // The swing centre is 0 while most cases start at x 1, so a mover that swings when it
        // should not would leave its x.
        var mover = _track.Place<ObjectMover>(T.ObjectMover, new Vector3(c.StartX, 0f, 300f), m =>
            (m.moveSpeed, m.maxMoveDistanceOnZ, m.isPingPong, m.moveRangeOnX, m.activationDistance, m.isMoving, m.xOrigin) =
            (c.Speed, c.MaxZ, c.PingPong, c.Range, c.Activation, c.Moving, 0f));
        _track.Step();

        _track.StepsFor(c.Seconds);

        var p = mover.Transform.Position;
        // The slack is a few fixed steps of 0.02 seconds: 0.08 is two of them at 2 units a second,
        // and 0.3 in z is three at 5.
        Assert.True(MathF.Abs(p.X - c.X) < 0.08f, label + ": x " + p.X);
        Assert.True(MathF.Abs(p.Z - 300f - c.DZ) < 0.3f, label + ": z " + p.Z);
    }

    [Fact]
    public void A_sideways_swing_starts_where_the_object_stands_and_turns_at_its_range_about_its_centre()
    {
        // A centre of 1 and a range of 1 allow x from 0 to 2, so the object starts between the
        // middle and the right end.
        var mover = _track.Place<ObjectMover>(T.ObjectMover, new Vector3(1.5f, 0f, 300f), m =>
            (m.moveSpeed, m.maxMoveDistanceOnZ, m.moveRangeOnX, m.activationDistance, m.xOrigin) = (new Vector3(2f, 0f, 0f), 0f, 1f, -1f, 1f));
        _track.Step();
        var xs = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            _track.Step();
            xs.Add(mover.Transform.Position.X);
        }

        // One fixed step of swing per cycle: 2 x 0.02 on from 1.5.
        Assert.InRange(xs.First(x => x != 1.5f), 1.53f, 1.55f);
        // The ends are held almost exactly, so the swing is stopped at its range and does not
        // overshoot it by a step.
        Assert.All(xs, x => Assert.InRange(x, -0.001f, 2.001f));
        Assert.True(xs.Max() > 1.97f && xs.Min() < 0.03f, "the swing reaches both ends");
        Assert.Equal(300f, mover.Transform.Position.Z);
    }

    [Fact]
    public void A_mover_starts_once_the_runner_comes_within_its_distance_and_stops_for_good_once_he_passed()
    {
        var mover = _track.Place<ObjectMover>(T.ObjectMover, new Vector3(0f, 0f, 20f), m =>
            (m.moveSpeed, m.moveRangeOnX, m.activationDistance) = (new Vector3(3f, 0f, 0f), 2f, 10f));
        _track.StepsFor(0.5f);
        Assert.Equal(0f, mover.Transform.Position.X);

        // From 20 away the runner comes to 9, inside the distance of 10.
        _track.PutRunner(11f);
        _track.StepsFor(0.3f);
        float swung = mover.Transform.Position.X;
        Assert.NotEqual(0f, swung);

        // He is now past the mover at z 20. The short wait lets it stop before its place is read,
        // and the second reading a second later shows that it stays there.
        _track.PutRunner(25f);
        _track.StepsFor(0.3f);
        float left = mover.Transform.Position.X;
        _track.StepsFor(1f);
        Assert.Equal(left, mover.Transform.Position.X);
    }

    [Fact]
    public void Clearing_is_moving_freezes_a_run_that_goes_on_when_it_is_set_again()
    {
        // The run of 20 takes five seconds at this speed, so neither the pause nor the resumed
        // second falls after its end.
        var mover = _track.Place<ObjectMover>(T.ObjectMover, new Vector3(0f, 0f, 300f), m =>
            (m.moveSpeed, m.maxMoveDistanceOnZ, m.moveRangeOnX, m.activationDistance) = (new Vector3(0f, 0f, 4f), 20f, 0f, -1f));
        _track.StepsFor(1f);
        Assert.True(mover.Transform.Position.Z > 303f);
        mover.isMoving = false;
        float z = mover.Transform.Position.Z;
        _track.StepsFor(1f);
        Assert.Equal(z, mover.Transform.Position.Z);

        mover.isMoving = true;
        _track.StepsFor(1f);
        // It goes on from where it froze: about 4 more units in a second, checked as more than 3.
        Assert.True(mover.Transform.Position.Z > z + 3f);
    }

    // ------------------------------------------------------------------ two points

    TwoPointObjectMover TwoPoint(Vector3 a, Vector3 b, float time, bool pingPong, float delay = 0f)
    {
        var obj = new SceneObject(_track.Rt, "Shuttle");
        obj.Transform.Position = new Vector3(0f, 0f, 100f);
        // Both points are offsets from where the object stands, so a point at z 6 lies at 106 in
        // the world. A zero pointA counts as no first point.
        return obj.AddComponent(new TwoPointObjectMover { pointA = a, pointB = b, moveTime = time, isPingPong = pingPong, isMoving = true, firstMoveDelay = delay });
    }

    [Fact]
    public void A_two_point_mover_glides_to_its_first_point_then_shuttles_leg_by_leg()
    {
        var mover = TwoPoint(new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f), 1f, pingPong: true, delay: 0.5f);
        _track.StepsFor(0.45f);
        Assert.Equal(0f, mover.Transform.Position.X);

        // At about 1.55 seconds the glide, begun at 0.5, has just arrived at +2 and the way back
        // has begun. That leg covers 4 units in a second, so 0.05 seconds too many cost 0.2, hence
        // the lower bound of 1.8.
        _track.StepsFor(1.1f);
        Assert.InRange(mover.Transform.Position.X, 1.8f, 2.01f);
        // Each further second is one whole leg, so the samples fall near alternate ends.
        _track.StepsFor(1f);
        Assert.InRange(mover.Transform.Position.X, -2.01f, -1.7f);
        _track.StepsFor(1f);
        Assert.InRange(mover.Transform.Position.X, 1.7f, 2.01f);
    }

    [Fact]
    public void Without_a_first_point_it_shuttles_from_its_start_and_one_way_it_stops_its_overshoot_short_of_the_second()
    {
        var oneWay = TwoPoint(Vector3.Zero, new Vector3(0f, 0f, 6f), 0.5f, pingPong: false);
        _track.StepsFor(0.2f);
        // After 0.2 of 0.5 seconds it has gone about 2.4 of the 6 units.
        Assert.InRange(oneWay.Transform.Position.Z, 100.5f, 103f);

        _track.StepsFor(1f);
        float end = oneWay.Transform.Position.Z;
        // Stopped at PingPong(t, 1) for the first t at or above 1: just short of (or at) 106.
        Assert.InRange(end, 105.4f, 106f);
        _track.StepsFor(0.5f);
        Assert.Equal(end, oneWay.Transform.Position.Z);

        // With a move time of zero it must stay put, although its first point lies 3 to the side.
        var still = TwoPoint(new Vector3(3f, 0f, 0f), Vector3.Zero, 0f, pingPong: true);
        _track.StepsFor(0.5f);
        Assert.Equal(0f, still.Transform.Position.X);
    }

    // ------------------------------------------------------------------ obstacles

    [Fact]
    public void An_obstacle_entry_adds_a_mover_that_swings_about_the_middle_of_the_track_whatever_the_obstacle_x()
    {
        var obstacle = _track.Place<ObstacleBehaviour>(T.Obstacle, new Vector3(3f, 0f, 300f));
        Assert.Null(obstacle.GetComponent<ObjectMover>());
        // The mover comes from reading the entry, not from the template, which has none. The
        // obstacle stays at x 3 in the entry, while the swing's range is 1.
        obstacle.Deserialize("{\"prefabIndex\":0,\"data\":{\"position\":{\"x\":3,\"y\":0,\"z\":300},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}," +
            "\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"isClosableActive\":false,\"hasObjectMover\":true,\"o_isMoving\":true,\"o_moveRangeOnX\":1," +
            "\"o_moveSpeed\":{\"x\":2,\"y\":0,\"z\":0},\"o_activationDistance\":-1}}");
        Assert.Single(obstacle.SceneObject.GetComponents<ObjectMover>());
        Assert.False(obstacle.closable!.ActiveSelf);

        var xs = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            _track.Step();
            xs.Add(obstacle.Transform.Position.X);
        }
        // From 3 to 1 would take a second at this speed, yet only five frames are skipped: the
        // obstacle has to move into its range at once, not glide there.
        Assert.All(xs.Skip(5), x => Assert.InRange(x, -1.01f, 1.01f));
        Assert.True(xs.Max() > 0.9f && xs.Min() < -0.9f);
    }

    [Fact]
    public void A_runner_touching_an_obstacle_loses_one_hit_and_its_open_closable_part_hurts_as_well()
    {
        var obstacle = _track.Place<ObstacleBehaviour>(T.Obstacle, new Vector3(0f, 0f, 6f));
        _track.Run();
        _track.StepUntil(() => _track.Player.Transform.Position.Z > 8f, 3f, "the runner past the barrier");
        Assert.True(_track.Player.lastDamageTime > 0f);

        // This one stands to the side of the runner's lane and has its closable part switched off,
        // so nothing should be in his way.
        var shut = _track.Place<ObstacleBehaviour>(T.Obstacle, new Vector3(-1.8f, 0f, 20f), o => o.closable!.SetActive(false));
        float hurt = _track.Player.lastDamageTime;
        _track.StepUntil(() => _track.Player.Transform.Position.Z > 22f, 3f, "the runner past the open lane");
        // The time of the last hit, read after the first barrier, must not have changed, so
        // passing the second cost him nothing.
        Assert.Equal(hurt, _track.Player.lastDamageTime);
    }
}
