/*
 * Checks how the runtime's clock turns frame lengths into game time, real time and fixed steps. A
 * test builds a HeadlessHost first, sets Rt.Time, then advances frames by hand with Step or Steps.
 * Results come from the counters of a Probe component, from a hook run inside the fixed step, or
 * from Rt.Time itself.
 */
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void Fixed_steps_run_fifty_times_per_real_second_when_the_game_scales_the_step(float scale)
    {
        // Scaling the step with the game cancels out: at scale 0.25, ten real seconds are 2.5 game
        // seconds, and 2.5 / 0.005 is again 500 steps. The range allows one step of rounding at
        // either end.
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.TimeScale = scale;
        t.Rt.Time.FixedDeltaTime = 0.02f * scale;
        t.Steps(600); // ten real seconds at 60 fps
        Assert.InRange(p.Fixed, 499, 501);
    }

    [Fact]
    public void No_fixed_steps_at_length_zero_and_none_at_scale_zero()
    {
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.FixedDeltaTime = 0;
        t.Steps(120);
        Assert.Equal(0, p.Fixed);
        t.Rt.Time.FixedDeltaTime = 0.02f;
        t.Rt.Time.TimeScale = 0;
        t.Steps(120);
        Assert.Equal(0, p.Fixed);
        // Two runs of 120 frames make 240 updates, so taking off the first run leaves the 120 made
        // at scale zero.
        Assert.Equal(120, p.Updates - 120); // Update still runs every frame
    }

    [Fact]
    public void Cap_holds_after_a_long_frame_and_the_backlog_is_dropped()
    {
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.MaxFixedStepsPerFrame = 5;
        t.Step(); // start
        int before = p.Fixed;
        // Far more than five steps of 0.02 s are due here, so the cap decides the count.
        t.Step(5f); // a long hitch
        Assert.Equal(5, p.Fixed - before);
        before = p.Fixed;
        t.Step(0.02f);
        Assert.Equal(1, p.Fixed - before); // no catch-up storm afterwards
    }

    [Fact]
    public void Scaled_unscaled_and_real_time()
    {
        using var t = new HeadlessHost();
        t.Rt.Time.TimeScale = 0.5f;
        t.Steps(60);
        Assert.Equal(0.5, t.Rt.Time.GameTimeD, 3);
        Assert.Equal(1.0, t.Rt.Time.UnscaledTimeD, 3);
        Assert.Equal(1.0, t.Rt.Time.RealtimeSinceStartup, 3);
        Assert.Equal(60, t.Rt.Time.FrameCount);
        Assert.Equal(HeadlessHost.Frame * 0.5f, t.Rt.Time.DeltaTime, 5);
        Assert.Equal(HeadlessHost.Frame, t.Rt.Time.UnscaledDeltaTime, 5);
        // A hitch counts as at most a third of a second of game time; real time still moves fully.
        t.Rt.Time.TimeScale = 1;
        t.Step(10f);
        Assert.Equal(0.5 + Time.MaxFrameDelta, t.Rt.Time.GameTimeD, 3);
        Assert.Equal(11.0, t.Rt.Time.RealtimeSinceStartup, 3);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_scale_is_refused(float bad)
    {
        using var t = new HeadlessHost();
        // A valid value other than the default goes in first, so that keeping the old value can be
        // told from falling back to 1.
        t.Rt.Time.TimeScale = 2;
        t.Rt.Time.TimeScale = bad;
        Assert.Equal(2, t.Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData("a long frame drops the fixed backlog")]
    [InlineData("the fixed step was switched off for a while")]
    public void Game_time_inside_a_fixed_step_keeps_up_with_frame_time(string how)
    {
        using var t = new HeadlessHost();
        var seen = new List<double>();
        new SceneObject("o").AddComponent(new StepHook { Fixed = _ => seen.Add(t.Rt.Time.GameTime) });
        t.Steps(10, 0.02f);
        if (how.StartsWith("a long"))
        {
            // 0.3 s is due 15 steps, of which two run. Unless the fixed clock is realigned, it
            // stays 13 steps, or 0.26 s, behind from then on.
            t.Rt.Time.MaxFixedStepsPerFrame = 2;
            t.Step(0.3f);
            t.Rt.Time.MaxFixedStepsPerFrame = 8;
        }
        else
        {
            t.Rt.Time.FixedDeltaTime = 0;
            t.Steps(25, 0.02f);
            t.Rt.Time.FixedDeltaTime = 0.02f;
        }
        // Drops the times noted before and during the disturbance, leaving those of the five
        // ordinary frames that follow.
        seen.Clear();
        t.Steps(5, 0.02f);

        Assert.Equal(5, seen.Count);
        double frameTime = t.Rt.Time.GameTimeD;
        // The last fixed step of a frame ends at most one step behind the frame's game time.
        Assert.InRange(seen[^1], frameTime - 0.02 - 1e-4, frameTime + 1e-4);
    }
}
