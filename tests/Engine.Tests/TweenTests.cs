/*
 * Drives tweens and sequences frame by frame and compares the animated values, callback counts and
 * active state with figures worked out by hand. A test starts tweens through the static Tweens
 * calls, advances the host, and reads back the variable or transform that the tween writes. The
 * host is a field of the class, and xUnit makes a new instance for each test, so no tween or time
 * scale carries over. The tests go from loops, kills and clocks through sequences and transforms
 * to errors, easing curves and tweens changed from inside their own callbacks.
 */
using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Tests;

// Inside Knockforge.Engine the name Tweens is first the namespace; importing here makes it the class.
using Knockforge.Engine.Tweens;

/// <summary>
/// The tween facility driven through a headless runtime. Frames are 1/8 s so every time
/// below is exact in binary and loop boundaries fall on frame edges.
/// </summary>
public class TweenTests : IDisposable
{
    const float F = 0.125f;
    /// <summary>
    /// Being a float, this is taken by Assert.Equal as an absolute tolerance. The whole number 3
    /// passed in some checks below counts decimal places instead.
    /// </summary>
    const float Eps = 1e-4f;
    readonly HeadlessHost _t = new();

    Runtime Rt => _t.Rt;

    void Frames(int n) => _t.Steps(n, F);

    /// <summary>
    /// Names the runtime explicitly, so the object belongs to this test's host.
    /// </summary>
    SceneObject Obj(string name = "o") => new(Rt, name);

    public void Dispose() => _t.Dispose();

    // ---------------------------------------------------------------- loops

    [Fact]
    public void Yoyo_runs_odd_loops_backwards_and_ends_on_the_start_after_an_even_count()
    {
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);
        var seen = new List<float>();
        // 16 samples of two frames are 32 frames, or 4 s, which is just the four loops of one
        // second.
        for (int i = 0; i < 16; i++)
        {
            Frames(2);   // every quarter of a loop
            seen.Add(v);
        }
        // At a loop's end the next loop has just begun, which for a yo-yo is the same value.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f], seen);
        Assert.False(tw.IsActive);
        Assert.Equal(4, tw.CompletedLoops);
    }

    [Fact]
    public void Yoyo_backward_loops_play_the_ease_mirrored_in_time()
    {
        float v = 0f;
        // InQuad squares the progress. 1.25 s in, the second loop is a quarter done, so it plays
        // progress 0.75 and gives 0.5625. Running the ease forwards and subtracting it would give
        // 1 - 0.0625 = 0.9375 instead.
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Frames(4);
        Assert.Equal(0.25f, v, Eps);
        Frames(6);   // a quarter into the way back: the same as three quarters of the way out
        Assert.Equal(0.5625f, v, Eps);
    }

    [Fact]
    public void Yoyo_loop_ends_are_reported_by_the_step_callback()
    {
        float v = 0f;
        var ends = new List<float>();
        // The callback reads v itself, so it shows that the loop's exact end value has been
        // written before the callback runs.
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.OutQuad).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => ends.Add(v));
        Frames(20);
        Assert.Equal([1f, 0f, 1f], ends);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_time()
    {
        float v = 0f;
        var ends = new List<float>();
        // The callback must see 8, the end of the loop, and not the start value 0 that the next
        // loop jumps back to.
        var tw = Tweens.To(() => v, x => v = x, 8f, 1f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => ends.Add(v));
        Frames(2);
        Assert.Equal(2f, v);
        Frames(8);   // 1.25: a quarter into the second loop
        Assert.Equal(2f, v);
        Assert.Equal(1, tw.CompletedLoops);
        Frames(14);
        Assert.Equal([8f, 8f, 8f], ends);
        Assert.Equal(8f, v);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Incremental_loops_continue_by_the_same_change()
    {
        var o = Obj();
        // Each loop starts where the one before ended: 1.5 s is one whole change of 2 plus half of
        // another, which is 3, and three loops reach 6.
        Tweens.LocalMoveX(o.Transform, 2f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Frames(12);   // 1.5 s
        Assert.Equal(3f, o.Transform.LocalPosition.X, Eps);
        Frames(12);
        Assert.Equal(6f, o.Transform.LocalPosition.X, Eps);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        float v = 0f;
        bool completed = false;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 400 frames are 50 s, and 50 / 0.25 is 200 loops.
        Frames(400);
        Assert.True(tw.IsActive);
        Assert.Equal(200, tw.CompletedLoops);
        tw.Complete();   // no end to jump to
        Assert.True(tw.IsActive);
        Assert.False(completed);
    }

    // ---------------------------------------------------------------- kill

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_id_stops_only_those_and_completes_on_request(bool complete)
    {
        float a = 0f, b = 0f;
        int aDone = 0, aKilled = 0;
        Tweens.To(() => a, x => a = x, 4f, 1f).SetEase(Ease.Linear).SetId("fade").OnComplete(() => aDone++).OnKill(() => aKilled++);
        var other = Tweens.To(() => b, x => b = x, 4f, 1f).SetEase(Ease.Linear).SetId("other");
        Frames(2);

        // A quarter of the way, a stands at 1. A plain kill leaves it there, while completing
        // first writes the end value 4 and runs OnComplete. OnKill runs once in both cases, and
        // the returned number counts the tweens that were stopped.
        Assert.Equal(1, Tweens.Kill("fade", complete));
        Assert.Equal(complete ? 4f : 1f, a);
        Assert.Equal(complete ? 1 : 0, aDone);
        Assert.Equal(1, aKilled);
        Assert.False(Tweens.IsTweening("fade"));

        Frames(2);
        Assert.Equal(complete ? 4f : 1f, a);   // stays where it was left
        Assert.Equal(2f, b);
        Assert.True(other.IsActive);
        // The tween left the system at the first kill, so a second one finds nothing and returns
        // 0.
        Assert.Equal(0, Tweens.Kill("fade"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_every_tween_of_that_transform(bool complete)
    {
        var box = Obj("box");
        var keep = Obj("keep");
        int done = 0;
        Tweens.Scale(box.Transform, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.LocalMove(box.Transform, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.LocalMoveY(keep.Transform, 4f, 1f).SetEase(Ease.Linear);
        Frames(4);

        // No id was set on these tweens: the transform they act on is the key. Halfway through,
        // the scale is 1.5 and y is 2, and these values must hold after a plain kill.
        Assert.Equal(2, Tweens.Kill(box.Transform, complete));
        Assert.Equal(complete ? 2 : 0, done);
        Assert.Equal(complete ? new Vector3(2) : new Vector3(1.5f), box.Transform.LocalScale);
        Assert.Equal(complete ? 4f : 2f, box.Transform.LocalPosition.Y, Eps);
        Frames(2);
        Assert.Equal(complete ? 4f : 2f, box.Transform.LocalPosition.Y, Eps);
        Assert.Equal(3f, keep.Transform.LocalPosition.Y, Eps);
    }

    [Fact]
    public void A_new_fade_under_the_same_id_replaces_the_running_one()
    {
        var c = new Color(1, 1, 1, 1);
        const string id = "fadeTween42";
        Tweens.Fade(null, () => c, x => c = x, 0f, 1f).SetEase(Ease.Linear).SetId(id);
        Frames(4);
        // Without this, two fades would write the same colour. The new fade reads its start from
        // the half-faded alpha of 0.5 and climbs back to 1 in its four frames.
        Tweens.Kill(id);
        Tweens.Fade(null, () => c, x => c = x, 1f, 0.5f).SetEase(Ease.Linear).SetId(id);
        Frames(4);
        Assert.Equal(1f, c.A, Eps);
        Assert.Equal(0, Rt.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Fact]
    public void KillAll_ends_everything_and_fires_kill_callbacks_once()
    {
        int kills = 0;
        float v = 0f;
        for (int i = 0; i < 3; i++) Tweens.To(() => v, x => v = x, 1f, 1f).OnKill(() => kills++);
        // The inner tween belongs to the sequence, so it is not counted on its own: three tweens
        // and one sequence make 4.
        Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 1f)).OnKill(() => kills++);
        Assert.Equal(4, Tweens.KillAll());
        // Runs on after the kill, to show that the kill callbacks do not fire again in later
        // frames.
        Frames(2);
        Assert.Equal(4, kills);
        Assert.Equal(0, Rt.GetSystem<TweenSystem>()!.ActiveCount);
    }

    // ---------------------------------------------------------------- clocks

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_while_game_time_ones_freeze()
    {
        float game = 0f, real = 0f, fixedV = 0f;
        Tweens.To(() => game, x => game = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // A fixed-mode tween moves in whole fixed steps and can lag or lead the frame time by part
        // of a step. That is why its checks allow 0.021, just over one 0.02 s step.
        Tweens.To(() => fixedV, x => fixedV = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Fixed);
        Frames(2);
        Assert.Equal(0.25f, game, Eps);
        Assert.Equal(0.25f, real, Eps);
        Assert.Equal(0.25f, fixedV, 0.021f);

        Rt.Time.TimeScale = 0f;
        // Half a second passes for the unscaled tween alone, taking it from 0.25 to 0.75. The
        // other two clocks stand still.
        Frames(4);
        Assert.Equal(0.25f, game, Eps);
        Assert.Equal(0.75f, real, Eps);
        Assert.Equal(0.25f, fixedV, 0.021f);

        Rt.Time.TimeScale = 1f;
        Frames(2);
        Assert.Equal(0.5f, game, Eps);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Delay_waits_on_the_tweens_own_clock_and_the_start_value_is_read_after_it()
    {
        var o = Obj();
        var tw = Tweens.LocalMoveX(o.Transform, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(2);
        // The tween must start from this 6 and not from the 0 it was created at. Half of the way
        // from 6 to 10 is then the 8 checked at the end.
        o.Transform.LocalPosition = new Vector3(6, 0, 0);   // moved during the delay
        Frames(2);
        Assert.Equal(6f, o.Transform.LocalPosition.X);
        // Waiting out the delay does not count as elapsed time.
        Assert.Equal(0f, tw.Elapsed);
        Frames(4);
        Assert.Equal(8f, o.Transform.LocalPosition.X, Eps);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_time_and_not_when_killed()
    {
        int calls = 0, killedCalls = 0, realCalls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        var killed = Tweens.DelayedCall(0.5f, () => killedCalls++);
        Tweens.DelayedCall(0.5f, () => realCalls++, unscaled: true);
        // At scale zero the unscaled call comes due after half a real second, while the two on
        // game time have not begun to count down.
        Rt.Time.TimeScale = 0f;
        Frames(4);
        Assert.Equal(0, calls);
        Assert.Equal(1, realCalls);

        Rt.Time.TimeScale = 1f;
        Frames(3);
        Assert.Equal(0, calls);
        // Killed one frame before it is due, so its callback must not run when the other call's
        // does.
        killed.Kill();
        Frames(1);
        Assert.Equal(1, calls);
        Frames(8);
        Assert.Equal(1, calls);
        Assert.Equal(0, killedCalls);
    }

    // ---------------------------------------------------------------- sequences

    [Fact]
    public void Sequence_places_appends_joins_inserts_intervals_and_callbacks_on_one_timeline()
    {
        var o = Obj();
        var log = new List<string>();
        float side = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.LocalMoveY(o.Transform, 1f, 0.5f).SetEase(Ease.Linear))           // 0 .. 0.5
            .Join(Tweens.To(() => side, x => side = x, 1f, 0.25f).SetEase(Ease.Linear))     // 0 .. 0.25
            .AppendInterval(0.25f)                                                          // 0.5 .. 0.75
            .AppendCallback(() => log.Add("cb"))                                             // 0.75
            .Append(Tweens.LocalMoveY(o.Transform, 3f, 0.5f).SetEase(Ease.Linear))          // 0.75 .. 1.25, from 1
            .Insert(0.25f, Tweens.ScaleX(o.Transform, 2f, 0.25f).SetEase(Ease.Linear))      // 0.25 .. 0.5
            .OnComplete(() => log.Add("done"));
        // The joined and inserted members lie within the time already covered, so the length is
        // just 0.5 + 0.25 + 0.5.
        Assert.Equal(1.25f, seq.Duration);

        Frames(2);   // 0.25
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, Eps);
        Assert.Equal(1f, side);
        // The inserted scale starts at this very moment, so nothing has changed yet.
        Assert.Equal(1f, o.Transform.LocalScale.X);
        Frames(2);   // 0.5
        Assert.Equal(1f, o.Transform.LocalPosition.Y, Eps);
        Assert.Equal(2f, o.Transform.LocalScale.X);
        Frames(1);   // 0.625: the interval holds
        Assert.Equal(1f, o.Transform.LocalPosition.Y, Eps);
        Assert.Empty(log);
        Frames(1);   // 0.75
        Assert.Equal(["cb"], log);
        Frames(2);   // 1.0: the second move started from where the first ended
        Assert.Equal(2f, o.Transform.LocalPosition.Y, Eps);
        Frames(2);
        Assert.Equal(3f, o.Transform.LocalPosition.Y, Eps);
        Assert.Equal(["cb", "done"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_restart_loops_reset_every_member_and_rerun_callbacks()
    {
        var o = Obj();
        int cb = 0;
        // One pass is 0.5 s, so three loops take the 12 frames stepped below (1 + 3 + 1 + 7). The
        // second move reads its start once the first has ended, and a new loop has to undo both
        // moves for x to return to 0.
        var seq = Tweens.Sequence()
            .Append(Tweens.LocalMoveX(o.Transform, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(Tweens.LocalMoveX(o.Transform, 2f, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => cb++)
            .SetLoops(3);
        Frames(1);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, Eps);
        Frames(3);   // 0.5: start of loop 2, back at the first move's start
        Assert.Equal(0f, o.Transform.LocalPosition.X, Eps);
        Frames(1);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, Eps);
        Frames(7);
        Assert.Equal(2f, o.Transform.LocalPosition.X, Eps);
        // The callback sits at time zero of the timeline and runs once in each of the three loops,
        // the first included.
        Assert.Equal(3, cb);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_yoyo_plays_the_timeline_backwards()
    {
        var o = Obj();
        Tweens.Sequence()
            .Append(Tweens.LocalMoveX(o.Transform, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.LocalMoveY(o.Transform, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Frames(8);   // end of the forward pass
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.LocalPosition);
        // Played backwards, the last member is undone first: 0.25 s back is half of the y move,
        // and x has not begun to return.
        Frames(2);   // a quarter back: y returns first
        Assert.Equal(1f, o.Transform.LocalPosition.X, Eps);
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, Eps);
        // 0.75 s back, y has fully returned and x is halfway home.
        Frames(4);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, Eps);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, Eps);
        Frames(2);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
    }

    [Fact]
    public void Zero_length_members_act_when_the_timeline_reaches_them()
    {
        var o = Obj();
        int calls = 0;
        // Both zero-length members sit at 0.25 s. They must not act when the sequence is built or
        // in the frame before, and must not be skipped because they have no length.
        Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweens.Scale(o.Transform, 2f, 0f))
            .Append(Tweens.DelayedCall(0f, () => calls++))
            .AppendInterval(0.25f);
        Frames(1);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(0, calls);
        Frames(1);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(1, calls);
        // Goes past the end at 0.5 s, to show that the call is not made again.
        Frames(4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Sequence_refuses_running_and_nested_tweens_without_breaking()
    {
        float v = 0f;
        var running = Tweens.To(() => v, x => v = x, 1f, 1f);
        // One frame sets the tween going, and this is what makes the sequence refuse it below.
        Frames(1);
        var inner = Tweens.To(() => v, x => v = x, 1f, 1f);
        var a = Tweens.Sequence().Append(running).Append(inner);
        // The inner tween already belongs to the first sequence, and a tween can have one owner,
        // so this sequence stays empty.
        var b = Tweens.Sequence().Append(inner);
        Assert.Equal(1, a.Count);
        Assert.Equal(0, b.Count);
        // Being refused must not harm the tween: it stays active and goes on by itself.
        Assert.True(running.IsActive && !running.IsNested);
        Assert.True(inner.IsNested);
    }

    [Fact]
    public void Sequences_nest()
    {
        float v = 0f;
        // The trailing interval counts towards the inner length of 0.5, so the outer timeline is
        // 0.25 + 0.5 + 0.5 = 1.25. The last tween starts at 0.75 from v = 1 and is halfway to 3 at
        // 1.0.
        var inner = Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear)).AppendInterval(0.25f);
        var outer = Tweens.Sequence().AppendInterval(0.25f).Append(inner).Append(Tweens.To(() => v, x => v = x, 3f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.25f, outer.Duration);
        Frames(2);
        Assert.Equal(0f, v);
        Frames(2);
        Assert.Equal(1f, v, Eps);
        Frames(4);
        Assert.Equal(2f, v, Eps);
        Frames(2);
        Assert.Equal(3f, v, Eps);
        Assert.False(outer.IsActive);
    }

    // ---------------------------------------------------------------- transforms

    [Fact]
    public void Punch_scale_swings_out_and_returns_exactly_to_the_start()
    {
        var o = Obj();
        o.Transform.LocalScale = new Vector3(0.8f);
        var tw = Tweens.PunchScale(o.Transform, new Vector3(0.1f), 1f, vibrato: 2, elasticity: 1f);
        var xs = new List<float>();
        for (int i = 0; i < 64; i++)
        {
            // 64 steps of 1/64 s add up to exactly one second, and are fine enough to catch a
            // sample close to the top of the first swing.
            _t.Step(1f / 64f);
            xs.Add(o.Transform.LocalScale.X);
        }
        Assert.Equal(new Vector3(0.8f), o.Transform.LocalScale);
        Assert.False(tw.IsActive);
        Assert.Equal(0.9f, xs.Max(), 0.002f);          // the first swing reaches the full punch
        Assert.True(xs.Min() < 0.8f - 0.05f);           // elasticity 1 swings past the start backwards
        // The swings die down, so the highest point of the first half second lies above that of
        // the second.
        Assert.True(xs.Take(32).Max() > xs.Skip(32).Max());   // later swings are smaller
    }

    [Fact]
    public void Punch_with_no_elasticity_never_goes_below_the_start()
    {
        var o = Obj();
        Tweens.PunchScale(o.Transform, new Vector3(0.2f), 0.5f, vibrato: 5, elasticity: 0f);
        float min = float.MaxValue;
        // 40 steps are 0.625 s, past the end of the 0.5 s punch, so the lowest value also covers
        // the return to rest.
        for (int i = 0; i < 40; i++) { _t.Step(1f / 64f); min = Math.Min(min, o.Transform.LocalScale.X); }
        Assert.Equal(1f, min, Eps);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void A_quick_press_and_release_never_shrinks_the_button_step_by_step()
    {
        var button = Obj("button");
        // The scale at rest, noted once before the loop. Reading it again in each pass would pick
        // up whatever scale a cut-off tween had left.
        var noted = button.Transform.LocalScale;
        for (int i = 0; i < 5; i++)
        {
            Tweens.Kill(button.Transform);
            Tweens.Scale(button.Transform, noted * 0.95f, 0.1f);
            _t.Step(0.05f);
            Tweens.Kill(button.Transform);
            // The press tween is stopped halfway through its shrink, and a punch returns to the
            // scale it started from. Without putting the noted scale back first, each pass would
            // settle on a smaller button.
            button.Transform.LocalScale = noted;
            Tweens.PunchScale(button.Transform, noted * 0.125f, 0.4f, 1, 1f);
            _t.Step(0.05f);
        }
        // Half a second is enough for the rest of the last 0.4 s punch, so the button must be at
        // its exact resting scale.
        Frames(4);
        Assert.Equal(noted, button.Transform.LocalScale);
    }

    [Fact]
    public void Full_turns_are_kept_beyond_360_and_the_fast_mode_takes_the_short_way()
    {
        var spin = Obj("spin");
        var fast = Obj("fast");
        var angles = new List<float>();
        Tweens.LocalRotate(spin.Transform, new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(Rotations.ToEuler(spin.Transform.LocalRotation).Z));
        Tweens.LocalRotate(fast.Transform, new Vector3(0, 0, 720), 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 16; i++) _t.Step(1f / 16f);

        // 45 degrees a step: the angle wraps past 360 once on the way, so it turned twice.
        int wraps = 0;
        // Angles rise by 45 until they pass a full turn and drop to about 0, which here happens at
        // 360 and again on reaching 720. The margin of one degree keeps rounding from counting as
        // a wrap.
        for (int i = 1; i < angles.Count; i++) if (angles[i] < angles[i - 1] - 1f) wraps++;
        Assert.Equal(2, wraps);
        Assert.Equal(45f, angles[0], 0.01f);
        Assert.True(Quaternion.Dot(spin.Transform.LocalRotation, Quaternion.Identity) > 0.9999f);
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is ignored.
        Assert.True(Math.Abs(Quaternion.Dot(fast.Transform.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void Incremental_rotation_keeps_turning()
    {
        var arm = Obj("arm");
        Tweens.LocalRotate(arm.Transform, new Vector3(0, 90, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Frames(10);   // 1.25 s: two and a half quarter-turns
        var forward = arm.Transform.Forward;
        // Compares the direction the arm faces instead of its Euler angles, since one rotation can
        // be written as more than one set of angles.
        var expected = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 225, 0));
        Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"forward {forward}");
    }

    [Fact]
    public void World_moves_go_through_the_parent_and_single_axis_moves_leave_the_others()
    {
        var parent = Obj("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject(Rt, "child", parent.Transform);
        // Only z is given, so x has to keep its 10.
        Tweens.MoveZ(parent.Transform, 4f, 0.5f).SetEase(Ease.InQuad);
        Frames(4);
        Assert.Equal(new Vector3(10, 0, 4), parent.Transform.Position);
        // The target is in world space, while the child stores a local position. With the parent
        // at (10, 0, 4), reaching (0, 2, 0) means a local position of (-10, 2, -4).
        Tweens.Move(child.Transform, new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        Frames(4);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), child.Transform.Position) < Eps);
        Assert.True(Vector3.Distance(new Vector3(-10, 2, -4), child.Transform.LocalPosition) < Eps);
    }

    [Fact]
    public void Relative_tweens_end_at_an_offset_from_their_start()
    {
        var o = Obj();
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The given vector is added to the start, (1, 2, 3) + (0, 0, 5), instead of being the
        // place to go to.
        Tweens.LocalMove(o.Transform, new Vector3(0, 0, 5), 0.5f).SetRelative();
        Frames(4);
        Assert.Equal(new Vector3(1, 2, 8), o.Transform.LocalPosition);
    }

    [Fact]
    public void Anchor_and_colour_tweens_work_through_accessors()
    {
        var anchored = new Vector2(-45, -5.4f);
        var color = new Color(1, 0, 0, 1);
        // No target is passed, so the tween reaches its value through the getter and setter alone.
        // This one keeps the default ease and is checked at its end, while the linear colour can
        // be checked halfway as well.
        Tweens.AnchorPos(null, () => anchored, v => anchored = v, new Vector2(45, -5.4f), 0.25f);
        Tweens.ColorTo(null, () => color, c => color = c, new Color(0, 0, 1, 0), 0.25f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), color);
        Frames(1);
        Assert.Equal(new Vector2(45, -5.4f), anchored);
        Assert.Equal(new Color(0, 0, 1, 0), color);
    }

    // ---------------------------------------------------------------- targets and errors

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly_without_completing()
    {
        var o = Obj();
        int completed = 0, killed = 0;
        var tw = Tweens.LocalMoveX(o.Transform, 5f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        var seqMember = Tweens.Scale(o.Transform, 3f, 1f);
        float other = 0f;
        // One member acts on the object about to be destroyed and the other on a plain variable,
        // which shows that losing the first does not stop the second.
        var seq = Tweens.Sequence().Append(seqMember).Join(Tweens.To(() => other, x => other = x, 1f, 1f).SetEase(Ease.Linear));
        Frames(2);
        Rt.Destroy(o);
        Frames(2);
        Assert.False(o.IsAlive);
        Assert.False(tw.IsActive);
        // Losing the target counts as a kill and not as a completion: OnKill runs once and
        // OnComplete does not.
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(seqMember.IsActive);
        Assert.True(seq.IsActive);   // the rest of the sequence goes on
        Frames(6);
        Assert.Equal(1f, other);
        Assert.Equal(0, Tweens.Kill(o.Transform));
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_stopped_and_the_others_go_on()
    {
        using var log = new LogCapture();
        float ok = 0f;
        // The exception from the setter must not escape the frame. It ends this tween, is logged
        // as an error with the exception attached, and leaves the next tween to finish.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        Tweens.To(() => ok, x => ok = x, 1f, 0.5f);
        Frames(4);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, ok);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "gone");
    }

    [Fact]
    public void Bad_arguments_log_and_give_a_tween_that_does_nothing()
    {
        using var log = new LogCapture();
        // A null target gives back a tween object that is already inactive, not null, so chained
        // calls on it still work.
        var dead = Tweens.Scale(null!, 2f, 1f);
        // A negative length is taken as zero.
        var negative = Tweens.To(() => 0f, _ => { }, 1f, -3f);
        Assert.False(dead.IsActive);
        Assert.Equal(0f, negative.Duration);
        // None of these calls may throw on the inactive tween, not even a kill that asks for
        // completion.
        dead.SetEase(Ease.OutBack).SetLoops(3).OnComplete(() => { }).Kill(true);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Scale"));
        Frames(2);
    }

    [Fact]
    public void Pause_holds_play_resumes_and_restart_begins_again()
    {
        float v = 0f;
        int cb = 0;
        var tw = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        // The callback at time zero counts how often the sequence begins: once at first and once
        // more after Restart.
        var seq = Tweens.Sequence().InsertCallback(0f, () => cb++).AppendInterval(2f);
        Frames(2);
        tw.Pause();
        Frames(4);
        Assert.Equal(0.25f, v);
        Assert.False(tw.IsPlaying);
        tw.Play();
        Frames(2);
        Assert.Equal(0.5f, v);

        // Restart writes the start value at once: v is checked for 0 before another frame runs.
        tw.Restart();
        seq.Restart();
        Assert.Equal(0f, v);
        Frames(2);
        Assert.Equal(0.25f, v);
        Assert.Equal(2, cb);
    }

    [Fact]
    public void A_tween_started_from_a_callback_first_moves_on_the_next_frame()
    {
        float a = 0f, b = 0f;
        // The second tween is created while the system is advancing tweens, and must not be moved
        // within that same frame. It stays at 0 until the next one, where 0.125 of 0.25 s gives
        // 0.5.
        Tweens.To(() => a, x => a = x, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => Tweens.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear));
        Frames(2);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Frames(1);
        Assert.Equal(0.5f, b);
    }

    // ---------------------------------------------------------------- easing

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum itself, so an ease added later is covered without touching this
        // list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared exactly, because tweens are expected to land on their end value
        // without rounding. NaN is treated as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // In between, the values need only be finite, since some eases leave the range 0 to 1 on
        // purpose.
        for (int i = 1; i < 100; i++) Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)));
    }

    /// <summary>
    /// Hand-worked points on the curves. InOutQuad at 0.25 is 2 x 0.0625 = 0.125, and InBounce
    /// mirrors OutBounce, so at 0.5 the two add up to 1. InBack is below zero there because it
    /// first pulls back.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Ease_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void Back_eases_overshoot_by_about_ten_percent()
    {
        float peak = 0f;
        for (int i = 0; i <= 1000; i++) peak = Math.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.09f, 1.11f);
        float dip = 0f;
        for (int i = 0; i <= 1000; i++) dip = Math.Min(dip, Easing.Evaluate(Ease.InBack, i / 1000f));
        Assert.InRange(dip, -0.11f, -0.09f);
        // A larger overshoot argument must lift the curve above the default one at the same point.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, overshoot: 3f) > Easing.Evaluate(Ease.OutBack, 0.7f));
    }

    [Fact]
    public void An_out_back_scale_pops_past_its_end_and_settles_on_it()
    {
        var o = Obj();
        o.Transform.LocalScale = Vector3.Zero;
        Tweens.Scale(o.Transform, 1f, 0.15f).SetEase(Ease.OutBack).SetUpdate(true);
        float peak = 0f;
        // The 0.15 s length is no whole number of 1/64 s frames, so the last one runs past the
        // end. The scale must still land exactly on 1, and the small frames make it possible to
        // see the peak.
        for (int i = 0; i < 12; i++) { _t.Step(1f / 64f); peak = Math.Max(peak, o.Transform.LocalScale.X); }
        Assert.True(peak > 1.05f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void A_custom_curve_shapes_the_tween_over_its_own_key_range()
    {
        // A curve over 0..2 seconds that goes to 1 at its middle and back to 0.
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0));
        float v = 0f;
        // Progress 0 to 1 is stretched over the keys' range 0 to 2. Half of the tween reads the
        // key at 1 and gives the full 10, and the end reads the last key and brings v back to 0,
        // not to the end value.
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        Frames(4);
        Assert.Equal(10f, v, Eps);
        Frames(4);
        Assert.Equal(0f, v, Eps);
    }

    // ---------------------------------------------------------------- tweens changed from their own callbacks

    [Theory]
    [InlineData(0f, int.MaxValue)]   // zero length: every loop passes in the first step
    [InlineData(0f, -1)]
    [InlineData(1e-7f, -1)]          // millions of loops a second
    public void Very_short_loops_do_not_stall_a_step(float duration, int loops)
    {
        var t = _t;
        float v = 0;
        long stepEnds = 0;
        var tween = Tweens.To(() => v, x => v = x, 1f, duration).SetLoops(loops, LoopType.Yoyo).OnStepComplete(() => stepEnds++);
        // With a length of 1e-7 s, a single frame of 0.125 s holds over a million loops, so
        // walking through them one by one would stall the step.
        t.Steps(3, F);
        // The step callback may run far fewer times than there are loops, while CompletedLoops
        // still has to report the full count.
        Assert.InRange(stepEnds, 0, 1000);
        Assert.True(float.IsFinite(v) && v >= 0f && v <= 1f);
        if (loops > 0)
        {
            Assert.False(tween.IsActive);
            Assert.Equal(loops, tween.CompletedLoops);
            Assert.Equal(1f, v);   // an odd count of yo-yo loops ends on the end value
        }
        else Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_tween_killed_by_its_own_setter_runs_no_callback_after()
    {
        var t = _t;
        float v = 0;
        int updates = 0, completes = 0;
        // Declared before it is assigned, so that the setter passed to the tween can refer to the
        // tween itself.
        Tweener<float>? tween = null;
        tween = Tweens.To(() => v, x => { v = x; if (x > 0.5f) tween!.Kill(); }, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++);
        t.Steps(10, F);
        Assert.False(tween.IsActive);
        Assert.Equal(4, updates);   // 0.125 .. 0.5; the step to 0.625 killed it
        Assert.Equal(0, completes);
    }

    [Fact]
    public void A_sequence_killed_by_a_member_runs_no_callback_after_its_kill()
    {
        var t = _t;
        float v = 0;
        bool killed = false;
        var after = new List<string>();
        Sequence? seq = null;
        // The member ends the sequence while the sequence is still advancing its members. The
        // variable seq is assigned before the first frame, so it is set by the time this runs.
        var member = Tweens.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => seq!.Kill());
        seq = Tweens.Sequence().Append(member).AppendInterval(1f);
        seq.OnKill(() => killed = true)
            .OnUpdate(() => { if (killed) after.Add("update"); })
            .OnComplete(() => after.Add("complete"));
        // 12 frames are 1.5 s, longer than the 1.25 s timeline, so a sequence that outlived the
        // kill would have completed and been noted in the list.
        t.Steps(12, F);
        Assert.True(killed);
        Assert.Empty(after);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Kill_with_complete_from_the_tweens_own_update_completes_it_once()
    {
        var t = _t;
        var sys = TweenSystem.For(t.Rt);
        var o = new SceneObject("o");
        int completes = 0, kills = 0;
        var tween = Tweens.MoveY(o.Transform, 5, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        // Asks for completion from inside the tween's own step. The nested call finishes the
        // tween, and the step that was under way must not complete it a second time.
        tween.OnUpdate(() => sys.Kill(o.Transform, complete: true));

        var p = new SceneObject("p");
        var seq = Tweens.Sequence().Append(Tweens.MoveX(p.Transform, 3, 1f)).OnComplete(() => completes++);
        seq.OnUpdate(() => seq.Complete());

        // Half of the one-second length. Standing at the end values by then shows that the tweens
        // were jumped to their ends.
        t.Steps(4, F);
        Assert.Equal(5f, o.Transform.Position.Y, 3);
        Assert.Equal(3f, p.Transform.Position.X, 3);
        // One completion from the tween and one from the sequence.
        Assert.Equal(2, completes);
        Assert.Equal(1, kills);
        Assert.Equal(0, sys.ActiveCount);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_OnComplete_plays_again()
    {
        var t = _t;
        float v = 0;
        var values = new List<float>();
        Tweener<float>? tween = null;
        tween = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => { values.Add(v); if (values.Count < 3) tween!.Restart(); });
        // The second frame completes the tween and restarts it within the callback. It has to stay
        // active afterwards, not be removed as finished.
        t.Steps(2, F);
        Assert.True(tween.IsActive);
        t.Step(F);
        Assert.Equal(0.5f, v);
        t.Steps(20, F);
        Assert.Equal([1f, 1f, 1f], values);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_member_whose_target_is_destroyed_stops_while_the_sequence_plays_on()
    {
        var t = _t;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int completes = 0;
        Tweens.Sequence()
            .Append(Tweens.MoveX(a.Transform, 10, 0.5f))
            .Append(Tweens.MoveX(b.Transform, 10, 0.5f))
            .OnComplete(() => completes++);
        t.Steps(2, F);
        // Destroyed halfway through its own move. The timeline must still reach the second member
        // at 0.5 s and complete once at 1 s.
        t.Rt.Destroy(a);
        t.Steps(10, F);
        Assert.Equal(1, completes);
        Assert.Equal(10f, b.Transform.Position.X, 3);
    }

    [Fact]
    public void At_time_scale_zero_a_sequence_runs_on_its_own_clock_whatever_its_members_say()
    {
        var t = _t;
        float inGameTime = 0, inRealTime = 0;
        // Here the member asks for real time but its sequence runs on game time, so nothing moves
        // at scale zero. In the next sequence the setting is on the sequence, and its plain member
        // does run.
        Tweens.Sequence().Append(Tweens.To(() => inGameTime, x => inGameTime = x, 1f, 0.5f).SetUpdate(UpdateMode.Unscaled));
        Tweens.Sequence().Append(Tweens.To(() => inRealTime, x => inRealTime = x, 1f, 0.5f)).SetUpdate(UpdateMode.Unscaled);
        t.Rt.Time.TimeScale = 0;
        t.Steps(10, F);
        Assert.Equal(0f, inGameTime);
        Assert.Equal(1f, inRealTime);
    }
}
