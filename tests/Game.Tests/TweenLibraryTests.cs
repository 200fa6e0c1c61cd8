/*
 * Checks the tweens that drive floats, transforms, sliders and graphics, by running them in a
 * runtime stepped by hand. A test creates a TweenWorld first, starts a tween through AsyncVirtual
 * or an extension method, advances it with Steps, and then reads a FloatRecorder or the object
 * itself. Step counts follow from frames of 1/60 s: a tween of 0.5 s takes 30 steps. Without a
 * delay the first step happens inside the starting call, except with TimeSteps.EndOfFrame, so n
 * frames give n + 1 steps. The tweens share one host object, AsyncOperandOwner, which has tests of
 * its own.
 */
using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Tests;

/// <summary>A fresh process stepped once (so the frame delta is 1/60 s), with its own time scale and random seed.</summary>
sealed class TweenWorld : HeadlessHost
{
    /// <summary>
    /// The time scale is set before the opening step so that the frame delta it leaves behind is
    /// already scaled. A tween started next uses that delta for the step it takes inside the call.
    /// </summary>
    public TweenWorld(float timeScale = 1f, int seed = 1234)
    {
        Rand.Seed(seed);
        Rt.Time.TimeScale = timeScale;
        Rt.Step(Frame);
    }

    /// <summary>Error and warning lines logged while the action ran.</summary>
    public List<string> Problems(Action action)
    {
        // The capture lasts only while the action runs. To catch what a tween logs in later
        // frames, the stepping has to happen inside the action as well.
        using var log = new LogCapture();
        action();
        return log.Lines(LogLevel.Warning);
    }
}

/// <summary>Records what a Float tween delivers and when it completes.</summary>
sealed class FloatRecorder
{
    readonly Runtime _rt;
    public readonly List<float> Values = new();
    /// <summary>
    /// Runs parallel to Values: entry i is the frame in which value i arrived, which lets tests
    /// compare the last value's frame with CompletedFrame.
    /// </summary>
    public readonly List<long> Frames = new();
    public int Completions;
    /// <summary>
    /// Stays -1 until Complete runs, a number no real frame count has.
    /// </summary>
    public long CompletedFrame = -1;

    public FloatRecorder(Runtime rt) => _rt = rt;

    public void Take(float v)
    {
        Values.Add(v);
        Frames.Add(_rt.Time.FrameCount);
    }

    public void Complete()
    {
        Completions++;
        CompletedFrame = _rt.Time.FrameCount;
    }

    /// <summary>
    /// The null passed for the curve makes the effector use the preset. Complete is wired in as the
    /// completion callback, so a tween using this effector is counted by this recorder.
    /// </summary>
    public AsyncEffector Effector(LerpCurves curve = LerpCurves.Lineer, float delay = 0f, int loop = 0, TimeSteps step = TimeSteps.Update) =>
        new(curve, delay, loop, step, null, Complete);
}

public class TweenCurveTests
{
    /// <summary>
    /// The expected numbers follow from cubics. InSine is t², so 0.5 gives 0.25, and OutSine is its
    /// mirror, 1 − (1 − t)². InBack is close to 2.22t³ − 1.22t²: it crosses zero at 1.22 / 2.22 ≈
    /// 0.5495 and is lowest at two thirds of that, 0.3664, with −0.0546. OutBack mirrors it, so its
    /// peak of 1.0546 lies at 1 − 0.3664 = 0.6336.
    /// </summary>
    [Theory]
    [InlineData(LerpCurves.Lineer, 0.3f, 0.3f)]
    [InlineData(LerpCurves.InSine, 0.5f, 0.25f)]
    [InlineData(LerpCurves.OutSine, 0.5f, 0.75f)]
    [InlineData(LerpCurves.InBack, 0.3664f, -0.0546f)]
    [InlineData(LerpCurves.OutBack, 0.6336f, 1.0546f)]
    [InlineData(LerpCurves.InBack, 0.5495f, 0f)]
    [InlineData(LerpCurves.OutBack, 0.4505f, 1f)]
    public void Presets_follow_their_hermite_shape(LerpCurves preset, float t, float expected)
    {
        var curve = AsyncEffector.PresetCurve(preset);
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    /// <summary>
    /// The equality here has no tolerance, because a tween's last step usually overshoots its
    /// duration and must still land on the target exactly. Infinity is included since a positive
    /// time divided by a zero duration gives it.
    /// </summary>
    [Theory]
    [InlineData(LerpCurves.Lineer)]
    [InlineData(LerpCurves.InSine)]
    [InlineData(LerpCurves.OutSine)]
    [InlineData(LerpCurves.InBack)]
    [InlineData(LerpCurves.OutBack)]
    public void Presets_hold_exactly_0_before_and_1_from_the_end(LerpCurves preset)
    {
        var curve = AsyncEffector.PresetCurve(preset);
        Assert.Equal(0f, curve.Evaluate(-2f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(1f, curve.Evaluate(1.0001f));
        Assert.Equal(1f, curve.Evaluate(float.PositiveInfinity));
    }

    [Fact]
    public void Back_presets_dip_and_peak_by_about_five_and_a_half_percent()
    {
        var inBack = AsyncEffector.PresetCurve(LerpCurves.InBack);
        var outBack = AsyncEffector.PresetCurve(LerpCurves.OutBack);
        // The extremes are found by sampling every 0.001 and keeping the first lowest and first
        // highest value, so the position ranges need only allow for that grid.
        float low = float.MaxValue, high = float.MinValue, lowAt = 0, highAt = 0;
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f;
            float a = inBack.Evaluate(t), b = outBack.Evaluate(t);
            if (a < low) { low = a; lowAt = t; }
            if (b > high) { high = b; highAt = t; }
        }
        Assert.InRange(low, -0.056f, -0.054f);
        Assert.InRange(lowAt, 0.36f, 0.38f);
        Assert.InRange(high, 1.054f, 1.056f);
        Assert.InRange(highAt, 0.62f, 0.64f);
    }

    [Fact]
    public void Default_options_ease_in_and_out_run_once_on_frame_time()
    {
        var e = new AsyncEffector();
        // The default is the smooth curve 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625. A
        // linear default would give 0.25 here, though both pass through 0.5 at the middle.
        Assert.Equal(0.15625f, e.lerpCurve.Evaluate(0.25f), 4);
        Assert.Equal(0.5f, e.lerpCurve.Evaluate(0.5f), 4);
        Assert.Null(e.onComplete);
        Assert.Equal(0f, e.delay);
        Assert.Equal(0, e.loop);
        Assert.Equal(TimeSteps.Update, e.timeStep);
    }

    [Fact]
    public void Unknown_preset_without_a_curve_fails_naming_curves()
    {
        // The failure comes from the constructor, before a tween is started. The parameter name is
        // part of the check, so renaming that parameter breaks this test.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new AsyncEffector((LerpCurves)7, 0, 0, TimeSteps.Update));
        Assert.Equal("curves", ex.ParamName);
    }

    [Fact]
    public void A_given_curve_wins_over_the_preset_even_an_unknown_one()
    {
        // This curve ends at 2, unlike the presets. Assert.Same also requires the effector to keep
        // the very object it was given, not a copy.
        var own = Curve.Linear(0, 0, 1, 2);
        var e = new AsyncEffector((LerpCurves)7, 0, 0, TimeSteps.Update, own);
        Assert.Same(own, e.lerpCurve);
    }

    [Fact]
    public void Each_effector_gets_its_own_preset_curve()
    {
        var a = new AsyncEffector(LerpCurves.OutBack, 0, 0, TimeSteps.Update);
        var b = new AsyncEffector(LerpCurves.OutBack, 0, 0, TimeSteps.Update);
        // Clearing changes the curve in place, so a preset instance shared between effectors would
        // lose its keys for b too.
        a.lerpCurve.Clear();
        Assert.Equal(1f, b.lerpCurve.Evaluate(1f));
    }
}

public class TweenRunTests
{
    [Fact]
    public void OutBack_float_overshoots_in_its_second_half_and_lands_exactly_on_target()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 10, 1, rec.Take, rec.Effector(LerpCurves.OutBack));
        // One second needs 60 steps, and the other 20 leave room for the completion. The peak is
        // 10 × 1.0546 ≈ 10.55 at about step 38, past the middle, and the last value must still be
        // exactly 10.
        w.Steps(80);

        float peak = rec.Values.Max();
        int peakAt = rec.Values.IndexOf(peak);
        Assert.InRange(peak, 10.5f, 10.6f);
        Assert.True(peakAt > rec.Values.Count / 2, $"peak at step {peakAt} of {rec.Values.Count}");
        Assert.Equal(10f, rec.Values[^1]);
        Assert.Equal(1, rec.Completions);
    }

    [Fact]
    public void InBack_float_dips_below_its_start_in_its_first_half()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 10, 1, rec.Take, rec.Effector(LerpCurves.InBack));
        // The dip is 10 × −0.0546 ≈ −0.55 at about step 22 of 60, inside the first half.
        w.Steps(80);

        float low = rec.Values.Min();
        Assert.InRange(low, -0.6f, -0.5f);
        Assert.True(rec.Values.IndexOf(low) < rec.Values.Count / 2);
        Assert.Equal(10f, rec.Values[^1]);
    }

    [Fact]
    public void Without_delay_the_first_value_is_applied_inside_the_call_one_step_in()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 1, rec.Take, rec.Effector());
        // No frame has been stepped since the call, so this value came from the call itself. It
        // equals one frame length because the tween runs from 0 to 1 in one second on a linear
        // curve.
        Assert.Single(rec.Values);
        Assert.Equal(TweenWorld.Frame, rec.Values[0], 5);
    }

    [Fact]
    public void Completion_comes_one_frame_after_the_last_value()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 0.1f, rec.Take, rec.Effector());
        // A duration of 0.1 s is 6 steps, so 30 frames are plenty. The callback does not share a
        // frame with the final value; code that reacts to completion runs one frame later.
        w.Steps(30);
        Assert.Equal(1, rec.Completions);
        Assert.Equal(rec.Frames[^1] + 1, rec.CompletedFrame);
    }

    [Fact]
    public void Null_effector_eases_in_and_out()
    {
        using var w = new TweenWorld();
        var values = new List<float>();
        AsyncVirtual.Float(0, 1, 1, values.Add);
        w.Steps(40);
        // Step 15 is t = 0.25 and step 30 is t = 0.5 of the smooth 3t² − 2t³.
        Assert.Equal(0.15625f, values[14], 3);
        Assert.Equal(0.5f, values[29], 3);
    }

    /// <summary>
    /// The count is the total number of runs, not the repeats after the first. Both 0 and -5 still
    /// give one run. The value -1 is left out because it loops without end, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void Loop_count_sets_the_number_of_runs(int loop, int runs)
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 0.1f, rec.Take, rec.Effector(loop: loop));
        w.Steps(120);
        // Every run ends on exactly 1 and the next one starts again from a step in.
        Assert.Equal(runs, rec.Values.Count(v => v == 1f));
        // Completion belongs to the whole series: three runs still report once, one frame after
        // the last value of the last run.
        Assert.Equal(1, rec.Completions);
        Assert.Equal(rec.Frames[^1] + 1, rec.CompletedFrame);
    }

    [Fact]
    public void Endless_loop_runs_until_stopped_and_never_completes()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        var handle = AsyncVirtual.Float(0, 1, 0.1f, rec.Take, rec.Effector(loop: -1));
        w.Steps(120);
        // In 120 frames, runs of 6 steps could finish about 20 times. Asking for 15 leaves slack
        // for the rounding of the frame times.
        Assert.True(rec.Values.Count(v => v == 1f) >= 15);
        w.Rt.KillAsync(handle);
        int seen = rec.Values.Count;
        w.Steps(60);
        Assert.Equal(seen, rec.Values.Count);
        Assert.Equal(0, rec.Completions);
    }

    /// <summary>
    /// Update and EndOfFrame follow scaled time, so scale 0.5 gives 31 steps of 1/120 s for Update.
    /// UnscaledTime ignores the scale. FixedStep adds one fixed length per frame whatever the
    /// scale: 31 × 0.02 = 0.62 even at scale 0, and nothing when the length is 0.
    /// </summary>
    [Theory]
    // time step, time scale, fixed-step length, last value applied after the call and 30 frames (31 steps)
    [InlineData(TimeSteps.Update, 0f, 0.02f, 0f)]
    [InlineData(TimeSteps.EndOfFrame, 0f, 0.02f, 0f)]
    [InlineData(TimeSteps.UnscaledTime, 0f, 0.02f, 31f / 60f)]
    [InlineData(TimeSteps.FixedStep, 0f, 0.02f, 0.62f)]
    [InlineData(TimeSteps.FixedStep, 0f, 0f, 0f)]
    [InlineData(TimeSteps.Update, 0.5f, 0.01f, 31f / 120f)]
    [InlineData(TimeSteps.EndOfFrame, 0.5f, 0.01f, 30f / 120f)]   // its step of the call lands at the end of frame 1
    [InlineData(TimeSteps.UnscaledTime, 0.5f, 0.01f, 31f / 60f)]
    [InlineData(TimeSteps.FixedStep, 1f, 0.01f, 0.31f)]
    public void Each_time_step_advances_by_its_own_clock(TimeSteps step, float scale, float fixedLength, float expected)
    {
        using var w = new TweenWorld(scale);
        // Must be set before the tween starts, because the first step is taken inside the call and
        // already uses this length.
        w.Rt.Time.FixedDeltaTime = fixedLength;
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 1, rec.Take, rec.Effector(step: step));
        w.Steps(30);
        Assert.Equal(expected, rec.Values[^1], 3);
    }

    sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first frame, since AfterAnimation calls it without a null
        /// check.
        /// </summary>
        public Func<float>? Read;
        public readonly List<float> Seen = new();
        protected override void AfterAnimation() => Seen.Add(Read!());
    }

    [Fact]
    public void EndOfFrame_applies_after_the_frame_others_see_frame_step_values_at_once()
    {
        using var w = new TweenWorld();
        // A linear tween from 0 to 1 cannot deliver -1, so it marks a value that has not been
        // written yet.
        float byUpdate = -1, byEndOfFrame = -1;
        var watcher = new SceneObject(w.Rt, "watcher", null).AddComponent<Watcher>();
        watcher.Read = () => byEndOfFrame;
        var other = new SceneObject(w.Rt, "other", null).AddComponent<Watcher>();
        other.Read = () => byUpdate;

        AsyncVirtual.Float(0, 1, 1, v => byUpdate = v, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update));
        AsyncVirtual.Float(0, 1, 1, v => byEndOfFrame = v, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.EndOfFrame));
        Assert.Equal(-1f, byEndOfFrame);          // not inside the call: it waits for the end of the frame
        Assert.NotEqual(-1f, byUpdate);

        w.Steps(3);
        // Later steps of the frame see the Update tween's value of this frame, the end-of-frame one's of the last.
        Assert.Equal(new[] { -1f, TweenWorld.Frame, 2 * TweenWorld.Frame }, watcher.Seen.ToArray(), new FloatNear(1e-5f));
        // The call itself applied one frame length and the update of frame 1 added another before
        // AfterAnimation ran, so the first value seen is already two frame lengths.
        Assert.Equal(new[] { 2 * TweenWorld.Frame, 3 * TweenWorld.Frame, 4 * TweenWorld.Frame }, other.Seen.ToArray(), new FloatNear(1e-5f));
    }

    [Theory]
    [InlineData(TimeSteps.Update)]
    [InlineData(TimeSteps.UnscaledTime)]
    public void Start_delay_runs_out_in_real_time_even_at_scale_0(TimeSteps step)
    {
        using var w = new TweenWorld(timeScale: 0f);
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 1, rec.Take, rec.Effector(delay: 0.5f, step: step));
        // The delay of 0.5 s is 30 frames. After 27 frames (0.45 s) nothing may have arrived, and
        // after 33 (0.55 s) something must have, even though game time stands still.
        w.Steps(27);
        Assert.Empty(rec.Values);
        w.Steps(6);
        Assert.NotEmpty(rec.Values);
        if (step == TimeSteps.Update) Assert.All(rec.Values, v => Assert.Equal(0f, v));   // no game time, no progress
        else Assert.True(rec.Values[^1] > 0f);
    }

    [Fact]
    public void KillAsync_ends_the_tween_without_its_completion()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        var handle = AsyncVirtual.Float(0, 1, 0.5f, rec.Take, rec.Effector());
        w.Steps(10);
        w.Rt.KillAsync(handle);
        // Killing freezes the values where they are: the tween neither jumps to its target nor
        // calls back. The 120 frames that follow are far more than the 30 it needed.
        int seen = rec.Values.Count;
        w.Steps(120);
        Assert.Equal(seen, rec.Values.Count);
        Assert.Equal(0, rec.Completions);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void KillAsync_during_the_start_delay_means_no_value_ever()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        var handle = AsyncVirtual.Float(0, 1, 0.2f, rec.Take, rec.Effector(delay: 0.3f));
        // Five frames are well inside the delay of 18. The kill below is called on an unrelated
        // string: the handle alone decides what is stopped.
        w.Steps(5);
        "any object".KillAsync(handle);
        w.Steps(120);
        Assert.Empty(rec.Values);
        Assert.Equal(0, rec.Completions);
    }

    [Fact]
    public void KillAsync_with_no_handle_does_nothing()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 0.2f, rec.Take, rec.Effector());
        // A null handle must not be taken to mean every tween: nothing is logged, and the running
        // one still completes.
        var problems = w.Problems(() => w.Rt.KillAsync(null));
        w.Steps(30);
        Assert.Empty(problems);
        Assert.Equal(1, rec.Completions);
    }

    sealed class Other : Behaviour { }

    [Fact]
    public void KillAsync_leaves_routines_that_are_not_tweens_alone()
    {
        using var w = new TweenWorld();
        var other = new SceneObject(w.Rt, "other", null).AddComponent<Other>();
        // This routine lives on its own Behaviour and yields forever, so only a stop could end it.
        // KillAsync must ignore it even though it is given a valid handle.
        var routine = other.StartRoutine(Forever());
        w.Rt.KillAsync(routine);
        Assert.True(routine!.IsRunning);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void KillAllAsyncs_stops_every_tween()
    {
        using var w = new TweenWorld();
        var a = new FloatRecorder(w.Rt);
        var b = new FloatRecorder(w.Rt);
        AsyncVirtual.Float(0, 1, 1, a.Take, a.Effector());
        // With a delay of 6 frames and the kill after 3, this tween is still waiting. The test
        // thus covers a running and a waiting tween together, and seenB is 0.
        AsyncVirtual.Float(0, 1, 1, b.Take, b.Effector(delay: 0.1f));
        w.Steps(3);
        AsyncVirtual.KillAllAsyncs();
        int seenA = a.Values.Count, seenB = b.Values.Count;
        w.Steps(90);
        Assert.Equal((seenA, seenB), (a.Values.Count, b.Values.Count));
        Assert.Equal(0, a.Completions + b.Completions);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // 0 / 0 is where the NaN came from
    public void Duration_0_lands_on_the_target_in_one_step(float scale)
    {
        using var w = new TweenWorld(scale);
        var rec = new FloatRecorder(w.Rt);
        // The start differs from the target, so the single value 10 shows a direct landing.
        // OutBack must not leave a trace of its overshoot, and the extra steps must add no second
        // value.
        AsyncVirtual.Float(2, 10, 0, rec.Take, rec.Effector(LerpCurves.OutBack));
        w.Steps(3);
        Assert.Equal(new[] { 10f }, rec.Values.ToArray());
        Assert.Equal(1, rec.Completions);
    }

    [Fact]
    public void Duration_0_with_a_custom_curve_lands_on_its_end_value()
    {
        using var w = new TweenWorld(0f);
        var values = new List<float>();
        // The curve peaks at 2 halfway and ends at 1. The result must be 10 × 1 from its end, not
        // 20 from its highest point.
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 1));
        AsyncVirtual.Float(0, 10, 0, values.Add, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, curve));
        Assert.Equal(new[] { 10f }, values.ToArray());
    }

    [Fact]
    public void Negative_duration_is_logged_and_finishes_at_the_target()
    {
        using var w = new TweenWorld();
        var rec = new FloatRecorder(w.Rt);
        // Only the starting call runs inside the capture, so the message about the duration has to
        // be logged there and not in a later frame.
        var problems = w.Problems(() => AsyncVirtual.Float(0, 4, -1, rec.Take, rec.Effector()));
        w.Steps(3);
        Assert.Contains(problems, p => p.Contains("duration -1"));
        Assert.Equal(new[] { 4f }, rec.Values.ToArray());
        Assert.Equal(1, rec.Completions);
    }
}

public class TweenHostTests
{
    [Fact]
    public void Every_tween_runs_on_one_host_made_by_the_first()
    {
        using var w = new TweenWorld();
        // A new world must begin without a host, so one left by an earlier test may not count as
        // an instance.
        Assert.False(AsyncOperandOwner.hasInstance);
        // A float tween without a receiver for its values is accepted and still returns a handle.
        var a = AsyncVirtual.Float(0, 1, 1, null);
        var b = new SceneObject(w.Rt, "box", null).Transform.AsyncScale(Vector3.One * 2, 1);
        Assert.True(AsyncOperandOwner.hasInstance);
        Assert.Same(AsyncOperandOwner.Instance, a!.Host);
        Assert.Same(AsyncOperandOwner.Instance, b!.Host);
        Assert.Same(AsyncOperandOwner.Instance, AsyncOperandOwner.GetInstance());
        Assert.Single(w.Rt.AllObjects(), o => o.Name == nameof(AsyncOperandOwner));
    }

    [Fact]
    public void Tweens_outlive_their_scene_but_not_their_targets()
    {
        using var w = new TweenWorld();
        SceneObject? box = null;
        w.Rt.Scenes.Register(1, "one", _ => box = new SceneObject("box"));
        w.Rt.Scenes.Register(2, "two", _ => { });
        w.Rt.Scenes.LoadSceneNow(1);

        var values = new FloatRecorder(w.Rt);
        // This tween has no target object, while the move below is bound to the box of scene 1.
        // Loading scene 2 destroys the box, so the two tweens part ways there.
        AsyncVirtual.Float(0, 1, 2, values.Take, values.Effector());
        int moveDone = 0;
        box!.Transform.AsyncMove(new Vector3(0, 0, 10), 2, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, null, () => moveDone++));
        var host = AsyncOperandOwner.Instance;

        w.Steps(10);
        w.Rt.Scenes.LoadScene(2);
        // LoadScene takes effect with the next step, unlike LoadSceneNow, so one frame has to pass
        // before the box is gone.
        w.Steps(1);
        Assert.False(box.IsAlive);
        int before = values.Values.Count;
        w.Steps(200);

        Assert.Same(host, AsyncOperandOwner.Instance);
        Assert.True(host!.IsAlive);
        // Two seconds are 120 steps and about 11 are used up before the switch, so more than 100
        // must follow it. A tween that stalled or restarted its host would fall short.
        Assert.True(values.Values.Count > before + 100);
        Assert.Equal(1, values.Completions);
        Assert.Equal(0, moveDone);
    }

    [Fact]
    public void A_host_left_in_an_old_runtime_is_replaced()
    {
        using var w = new TweenWorld();
        AsyncVirtual.Float(0, 1, 1, null);
        var stale = AsyncOperandOwner.Instance;

        // From here on the static tween calls must use the new runtime, although w and its host
        // still exist. Stepping goes through next, so a tween left on the old host would never
        // advance.
        using var next = new Runtime(new ManualClock(), new ScriptedInput());
        var values = new List<float>();
        AsyncVirtual.Float(0, 1, 0.1f, values.Add);
        for (int i = 0; i < 10; i++) next.Step(TweenWorld.Frame);
        Assert.NotSame(stale, AsyncOperandOwner.Instance);
        Assert.Same(next, AsyncOperandOwner.Instance!.Runtime);
        Assert.Equal(1f, values[^1]);
    }
}

public class TransformTweenTests
{
    static Transform Box(TweenWorld w, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(w.Rt, "box", parent);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    [Fact]
    public void Move_local_move_and_scale_reach_their_targets()
    {
        using var w = new TweenWorld();
        var parent = Box(w, new Vector3(10, 0, 0));
        var a = Box(w, new Vector3(1, 2, 3));
        // Placed under the parent at x = 10, so that the local target (0, 5, 0) and the world
        // result (10, 5, 0) differ and both can be checked.
        var b = Box(w, new Vector3(1, 1, 1), parent);
        var c = Box(w, Vector3.Zero);
        a.AsyncMove(new Vector3(-4, 0, 8), 0.3f, new AsyncEffector(LerpCurves.OutBack, 0, 0, TimeSteps.Update));
        b.AsyncLocalMove(new Vector3(0, 5, 0), 0.3f);
        c.AsyncScale(new Vector3(2, 3, 4), 0.3f, new AsyncEffector(LerpCurves.InSine, 0, 0, TimeSteps.Update));
        w.Steps(30);
        AssertNear(new Vector3(-4, 0, 8), a.Position);
        AssertNear(new Vector3(0, 5, 0), b.LocalPosition);
        AssertNear(new Vector3(10, 5, 0), b.Position);
        AssertNear(new Vector3(2, 3, 4), c.LocalScale);
    }

    [Theory]
    // axis (0 x, 1 y, 2 z), local, expected local position; the box sits at local (1, 2, 5) under a parent at (10, 0, 0)
    [InlineData(0, false, -7f, 2f, 5f)]
    [InlineData(1, false, 1f, 3f, 5f)]
    [InlineData(2, false, 1f, 2f, 3f)]
    [InlineData(0, true, 3f, 2f, 5f)]
    [InlineData(1, true, 1f, 3f, 5f)]
    [InlineData(2, true, 1f, 2f, 3f)]
    public void One_axis_moves_change_that_axis_only(int axis, bool local, float x, float y, float z)
    {
        using var w = new TweenWorld();
        // The parent is shifted along x only. The x cases therefore tell world from local moves,
        // while y and z come out the same either way and check that the other axes stay untouched.
        var parent = Box(w, new Vector3(10, 0, 0));
        var box = Box(w, new Vector3(1, 2, 5), parent);
        // World x 3 is local x -7; the local moves take the value as it is.
        switch (axis, local)
        {
            case (0, false): box.AsyncMoveX(3, 0.2f); break;
            case (1, false): box.AsyncMoveY(3, 0.2f); break;
            case (2, false): box.AsyncMoveZ(3, 0.2f); break;
            case (0, true): box.AsyncLocalMoveX(3, 0.2f); break;
            case (1, true): box.AsyncLocalMoveY(3, 0.2f); break;
            case (2, true): box.AsyncLocalMoveZ(3, 0.2f); break;
        }
        w.Steps(20);
        AssertNear(new Vector3(x, y, z), box.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Delayed_local_move_starts_from_the_call_world_move_from_after_the_delay(bool local)
    {
        using var w = new TweenWorld();
        var box = Box(w, Vector3.Zero);
        box.AsyncMove(new Vector3(10, 0, 0), 0.5f, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update));
        // With the call's own step this is 16 steps of 30, so the box stands at about 5.33 when
        // the second move is requested.
        w.Steps(15);
        float xAtCall = box.Position.X;
        Assert.InRange(xAtCall, 4f, 6f);

        // The second move lasts 10 s, so the few steps it gets after its delay shift the box by
        // only hundredths of a unit. What X shows is therefore the start it captured: 5.33 for the
        // local move, 10 for the world move.
        var effector = new AsyncEffector(LerpCurves.Lineer, 0.5f, 0, TimeSteps.Update);
        if (local) box.AsyncLocalMove(new Vector3(0, 5, 0), 10, effector);
        else box.AsyncMove(new Vector3(0, 5, 0), 10, effector);
        w.Steps(25);
        AssertNear(new Vector3(10, 0, 0), box.Position);   // the first move finished; the delay still runs
        w.Steps(8);
        Assert.InRange(box.Position.X, (local ? xAtCall : 10f) - 0.1f, (local ? xAtCall : 10f) + 0.1f);
        Assert.InRange(box.Position.Y, 0.001f, 0.2f);
    }

    [Fact]
    public void Loops_restart_moves_and_scales_from_their_start_but_look_at_rereads_its_rotations()
    {
        using var w = new TweenWorld();
        var mover = Box(w, Vector3.Zero);
        var scaler = Box(w, Vector3.Zero);
        var turner = Box(w, Vector3.Zero);
        // Builds a fresh effector for each tween, so the three do not share one curve or settings
        // object.
        AsyncEffector Twice() => new(LerpCurves.Lineer, 0, 2, TimeSteps.Update);
        mover.AsyncMove(new Vector3(10, 0, 0), 0.5f, Twice());
        scaler.AsyncScale(new Vector3(3, 3, 3), 0.5f, Twice());
        turner.AsyncLookAt(new Vector3(1, 0, 0), 0.5f, Twice());

        // A run is 30 steps, so about 5 or 6 belong to the second. The mover is then near 10 × 5 /
        // 30 ≈ 1.7 and the scaler, starting from 1, near 1.33.
        w.Steps(35);   // a few steps into the second run

        // Back near the start after the end of the first run, not held at the target.
        Assert.InRange(mover.Position.X, 0.1f, 3f);
        Assert.InRange(scaler.LocalScale.X, 1.02f, 1.6f);
        // The second run reads the rotation it ended with, so it stays facing along x.
        AssertNear(Vector3.UnitX, turner.Forward);

        w.Steps(40);
        AssertNear(new Vector3(10, 0, 0), mover.Position);
        AssertNear(new Vector3(3, 3, 3), scaler.LocalScale);
    }

    [Fact]
    public void Endless_rotate_spins_180_degrees_a_second_about_its_own_up()
    {
        using var w = new TweenWorld();
        var box = Box(w, Vector3.Zero);
        // 360° in 2 s is 120 steps of 3° each, and -1 makes it loop without end.
        var handle = box.AsyncRotate(new Vector3(0, 360, 0), 2, Space.Self, new AsyncEffector(LerpCurves.Lineer, 0, -1, TimeSteps.Update));
        w.Steps(59);   // with the call's own step: 60 steps of 3°
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), box.Rotation) < 0.1f);
        w.Steps(180);  // past the end of a run: it keeps turning
        // 60 + 180 steps of 3° make 720°, two full turns. A frame lost between runs would leave
        // the box 3° off, well beyond the 0.1° allowed.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 0, 0), box.Rotation) < 0.1f);
        Assert.True(handle!.IsRunning);
    }

    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void Rotate_turns_in_the_given_space(Space space)
    {
        using var w = new TweenWorld();
        var box = Box(w, Vector3.Zero);
        var tilt = Rotations.Euler(90, 0, 0);
        box.Rotation = tilt;
        // With duration 0 the whole turn is applied inside the call, so no frame has to be
        // stepped.
        box.AsyncRotate(new Vector3(0, 90, 0), 0, space);
        var turn = Rotations.Euler(0, 90, 0);
        // Multiplying on the right turns about the object's own axes, and on the left about the
        // world's. After a tilt of 90° these differ.
        var expected = space == Space.Self ? tilt * turn : turn * tilt;
        Assert.True(Rotations.Angle(expected, box.Rotation) < 0.01f, $"off by {Rotations.Angle(expected, box.Rotation)}°");
        // Guards the test itself: if both orders gave nearly the same rotation, the check above
        // could not tell the two spaces apart.
        Assert.True(Rotations.Angle(tilt * turn, turn * tilt) > 45f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, -1f)]
    public void LookAt_faces_the_direction_wherever_the_object_is(float x, float y, float z)
    {
        using var w = new TweenWorld();
        // Far from the origin on purpose: treating the argument as a point to look at would give a
        // different facing from here.
        var box = Box(w, new Vector3(5, 2, -30));
        box.Rotation = Rotations.Euler(20, 130, 40);
        box.AsyncLookAt(new Vector3(x, y, z), 0.3f, new AsyncEffector(LerpCurves.OutBack, 0, 0, TimeSteps.Update));
        w.Steps(30);
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), box.Forward);
        // The box started tilted and rolled, so this shows that the look-at also sets it upright
        // instead of only aiming its forward axis.
        Assert.True(box.Up.Y > 0.99f);
    }

    [Fact]
    public void Shake_without_intensity_still_jitters_within_a_unit_and_stays_displaced()
    {
        using var w = new TweenWorld(seed: 7);
        var start = new Vector3(3, 1, -2);
        var box = Box(w, start);
        float farthest = 0;
        var probe = new SceneObject(w.Rt, "probe", null).AddComponent<AfterStep>();
        // Samples the box after the tween has moved it in each frame. The end position alone would
        // not reveal how far the shake strayed on the way.
        probe.OnAfter = () =>
        {
            var d = box.Position - start;
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));
        };
        int done = 0;
        box.AsyncShake(0.5f, 30, 0, false, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, null, () => done++));
        w.Steps(45);
        Assert.Equal(1, done);
        Assert.InRange(farthest, 0.05f, 1f);
        // The shake does not put the box back, so code that needs the starting place must restore
        // it itself.
        Assert.True(Vector3.Distance(start, box.Position) > 1e-3f);
    }

    [Fact]
    public void Shake_local_moves_around_the_local_start()
    {
        using var w = new TweenWorld(seed: 3);
        var parent = Box(w, new Vector3(100, 0, 0));
        var box = Box(w, new Vector3(1, 1, 1), parent);
        box.AsyncShake(0.3f, 20, 2, true);
        w.Steps(25);
        // The parent sits at x = 100, so a mix-up of local and world positions would show as an
        // error of about 100, far outside the limit of 3 per axis.
        var d = box.LocalPosition - new Vector3(1, 1, 1);
        Assert.True(MathF.Abs(d.X) < 3 && MathF.Abs(d.Y) < 3 && MathF.Abs(d.Z) < 3);
    }

    [Fact]
    public void Destroying_the_object_ends_its_tween_without_completion()
    {
        using var w = new TweenWorld();
        var box = Box(w, Vector3.Zero);
        int done = 0;
        var handle = box.AsyncMove(new Vector3(0, 0, 10), 0.5f, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, null, () => done++));
        w.Steps(5);
        // Both the destruction and the frames after it run inside the capture, so a tween that
        // touched the dead object and logged an error would be caught.
        var problems = w.Problems(() =>
        {
            w.Rt.Destroy(box.SceneObject);
            w.Steps(60);
        });
        Assert.Empty(problems);
        Assert.Equal(0, done);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void Delayed_world_move_of_an_object_gone_by_then_ends_silently()
    {
        using var w = new TweenWorld();
        var box = Box(w, Vector3.Zero);
        int done = 0;
        // A delayed world move reads its start only after the delay, and by then the object is
        // gone. It must end there without reading it or calling back.
        var handle = box.AsyncMove(Vector3.One, 0.2f, new AsyncEffector(LerpCurves.Lineer, 0.2f, 0, TimeSteps.Update, null, () => done++));
        w.Rt.DestroyNow(box.SceneObject);
        w.Steps(60);
        Assert.Equal(0, done);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void No_target_logs_and_starts_nothing()
    {
        using var w = new TweenWorld();
        Routine? handle = null;
        // The extension is called as a static method to pass a null target. It must return null
        // and log one line, not throw.
        var problems = w.Problems(() => handle = TransformExtensions.AsyncMove(null!, Vector3.One, 1));
        Assert.Null(handle);
        Assert.Single(problems);
    }

    sealed class AfterStep : Behaviour
    {
        public Action? OnAfter;
        protected override void AfterAnimation() => OnAfter?.Invoke();
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class UIAndGraphicTweenTests
{
    [Fact]
    public void Slider_value_reaches_its_target_within_the_slider_range()
    {
        using var w = new TweenWorld();
        var wide = new SceneObject(w.Rt, "wide", null).AddComponent<Slider>();
        wide.MaxValue = 10;
        // This slider keeps its default maximum, so the target 5 is held at 1 while the wide one
        // reaches 5.
        var narrow = new SceneObject(w.Rt, "narrow", null).AddComponent<Slider>();
        var heard = new List<float>();
        wide.OnValueChanged += heard.Add;

        wide.AsyncValue(5, 0.25f);
        narrow.AsyncValue(5, 0.25f);
        w.Steps(20);
        Assert.Equal(5f, wide.Value, 4);
        Assert.Equal(1f, narrow.Value);
        // The slider's event fires along the way and not just at the end: 0.25 s gives about 15
        // steps, so more than 5 calls are expected.
        Assert.True(heard.Count > 5);
    }

    [Fact]
    public void Fill_amount_reaches_its_target()
    {
        using var w = new TweenWorld();
        var image = new SceneObject(w.Rt, "bar", null).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 1f;
        // Runs on unscaled time; 0.2 s is 12 steps, so 15 frames suffice.
        image.AsyncFillAmount(0.25f, 0.2f, new AsyncEffector(LerpCurves.OutSine, 0, 0, TimeSteps.UnscaledTime));
        w.Steps(15);
        Assert.Equal(0.25f, image.FillAmount, 4);
    }

    [Fact]
    public void Colour_tween_includes_alpha_so_a_clear_target_fades_out()
    {
        using var w = new TweenWorld();
        var image = new SceneObject(w.Rt, "icon", null).AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 1);
        var alphas = new List<float>();
        image.AsyncColor(new Color(1, 0, 0.5f, 0), 0.3f, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update));
        // Alpha falls from 1 to 0 in 18 even steps. Sampling each frame must catch one near 0.5,
        // which proves a gradual fade and not a jump at the end.
        for (int i = 0; i < 25; i++) { w.Steps(1); alphas.Add(image.Color.A); }
        Assert.Equal(new Color(1, 0, 0.5f, 0), image.Color);
        Assert.Contains(alphas, a => a is > 0.4f and < 0.6f);
    }

    [Fact]
    public void Destroyed_graphic_ends_its_tween_silently()
    {
        using var w = new TweenWorld();
        var image = new SceneObject(w.Rt, "icon", null).AddComponent<Image>();
        int done = 0;
        image.AsyncColor(Color.Clear, 0.5f, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, null, () => done++));
        w.Steps(3);
        // Only the Image component is destroyed here, not its scene object, so the tween has to
        // watch the graphic itself.
        w.Rt.Destroy(image);
        w.Steps(60);
        Assert.Equal(0, done);
    }
}

sealed class FloatNear(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Values that count as equal must share a hash code, and nearness within a tolerance offers no
    /// way to group them, so one constant serves them all.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}

public class KeptTweenTests
{
    /// <summary>
    /// The targets used for MoveZ and Scale are divided by 10 for Value, because a slider with
    /// default settings stops at 1: a target of 4 becomes 0.4.
    /// </summary>
    public enum Kind { MoveZ, Scale, Value }

    /// <summary>Starts the kind on the kept tween (or, without one, as a new tween) at the pair of targets.</summary>
    static Routine? Start(Kind kind, KeptTween? kept, Routine? previous, Transform t, Slider s, float to) => kind switch
    {
        Kind.MoveZ => kept != null ? kept.MoveZ(previous, t, to, 0.3f) : t.AsyncMoveZ(to, 0.3f),
        Kind.Scale => kept != null ? kept.Scale(previous, t, new Vector3(1f, to, 1f), 0.3f) : t.AsyncScale(new Vector3(1f, to, 1f), 0.3f),
        _ => kept != null ? kept.Value(previous, s, to / 10f, 0.3f) : s.AsyncValue(to / 10f, 0.3f),
    };

    [Theory]
    [InlineData(Kind.MoveZ)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Value)]
    public void A_kept_tween_started_again_and_again_steps_as_new_tweens_on_one_routine(Kind kind)
    {
        // At scale 0.8 a frame advances 1/75 s, so 0.3 s takes about 23 steps. Of the frame counts
        // below, 8 breaks a tween off midway, while 30 and 25 let it finish.
        using var w = new TweenWorld(timeScale: 0.8f);
        var kept = new KeptTween();
        var a = new SceneObject(w.Rt, "kept", null);
        var b = new SceneObject(w.Rt, "new", null);
        var sa = a.AddComponent<Slider>();
        var sb = b.AddComponent<Slider>();
        float Read(SceneObject o, Slider s) => kind switch
        {
            Kind.MoveZ => o.Transform.Position.Z,
            Kind.Scale => o.Transform.LocalScale.Y,
            _ => s.Value,
        };
        Routine? handle = null, fresh = null;
        // Started again mid-way (the old one killed first, as a gate's nudge is), then once after the end.
        foreach (var (to, frames) in new[] { (4f, 8), (-2f, 30), (6f, 25) })
        {
            a.KillAsync(handle);
            b.KillAsync(fresh);
            var before = handle;
            handle = Start(kind, kept, handle, a.Transform, sa, to);
            fresh = Start(kind, null, null, b.Transform, sb, to);
            Assert.NotNull(handle);
            // The kept tween must hand back the same Routine object on each restart, whereas the
            // other side makes a new one.
            if (before != null) Assert.Same(before, handle);
            // Comparing before stepping includes the value applied inside the starting call. The
            // equality is exact, since both sides should do the same arithmetic.
            for (int i = 0; i < frames; i++)
            {
                Assert.Equal(Read(b, sb), Read(a, sa));
                Assert.Equal(fresh!.IsRunning, handle.IsRunning);
                w.Step();
            }
        }
        Assert.False(handle!.IsRunning);
        handle = Start(kind, kept, handle, a.Transform, sa, 1f);
        a.KillAsync(handle);
        // The restart applied one step inside its call before the kill, so the value held is that
        // one, and later frames may not move it.
        float held = Read(a, sa);
        w.Steps(5);
        Assert.Equal(held, Read(a, sa));
    }

    [Fact]
    public void A_kept_tween_of_a_destroyed_target_ends_and_one_without_a_target_never_starts()
    {
        using var w = new TweenWorld();
        var kept = new KeptTween();
        var o = new SceneObject(w.Rt, "door", null);
        // There is no earlier handle on first use, so null is passed as the previous one.
        var handle = kept.MoveZ(null, o.Transform, 5f, 0.5f);
        w.Rt.DestroyNow(o);
        w.Step();
        Assert.False(handle!.IsRunning);
        // Without a target the kept tween returns null even when it is given an old handle, and
        // the message carries the name AsyncScale.
        Assert.Contains(w.Problems(() => Assert.Null(kept.Scale(handle, null, Vector3.One, 0.1f))), l => l.Contains("AsyncScale: no target given"));
    }
}
