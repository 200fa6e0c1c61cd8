/*
 * Checks the animator from the outside: a test builds a small controller, puts it on a figure in a
 * headless host, steps frames and reads bone positions, state info, events and logged warnings.
 * Thirty steps make half a second, and most clips are constant or linear, so expected positions
 * can be worked out by hand. A fresh animator advances on its first step, whereas after Play or a
 * cross-fade the first step shows the requested starting point and time runs from the next one.
 * The classes cover state machines, clips, blending, frame order, blend shapes and animators
 * changed while running. A test disposes its host when it ends.
 */
using System.Numerics;
using Knockforge.Engine.Animation;

namespace Knockforge.Engine.Tests;

/// <summary>A two-bone figure (Hips, and Arm under it) with a rig and an animator.</summary>
file sealed class Figure : IDisposable
{
    public readonly HeadlessHost T = new();
    public readonly SceneObject Root;
    public readonly Rig Rig;
    public readonly Transform Hips, Arm;
    public readonly Animator Animator;

    public Figure(AnimatorController controller)
    {
        Root = new SceneObject("Figure");
        Rig = Root.AddComponent<Rig>();
        Hips = Rig.CreateBone("Hips", null, new Vector3(0f, 1f, 0f));
        // The arm's rest position has x = 0.5, which differs from the values the Hold and Ramp
        // clips give it, so an arm that was never posed can be told apart.
        Arm = Rig.CreateBone("Arm", Hips, new Vector3(0.5f, 0.5f, 0f));
        Animator = Root.AddComponent(new Animator(controller));
    }

    /// <summary>
    /// The helper clips key the arm's x with a different value per state, so this one number tells
    /// which state poses the arm, or how far two are mixed.
    /// </summary>
    public float ArmX => Arm.LocalPosition.X;

    /// <summary>
    /// During a transition this names the state being left; the one being entered comes from
    /// GetNextStateInfo.
    /// </summary>
    public string State(int layer = 0) => Animator.GetCurrentStateInfo(layer).Name;

    public void Step(int frames = 1) => T.Steps(frames);

    public void Dispose() => T.Dispose();

    /// <summary>The arm held at x for a second.</summary>
    public static AnimationClip Hold(string name, float x, bool loop = true) =>
        new AnimationClip(name, 1f, loop).Position("Arm", (0f, new Vector3(x, 0f, 0f)), (1f, new Vector3(x, 0f, 0f)));

    /// <summary>The arm moving from x = 0 to x = to over the given seconds.</summary>
    public static AnimationClip Ramp(string name, float seconds, float to, bool loop = false) =>
        new AnimationClip(name, seconds, loop).Position("Arm", (0f, Vector3.Zero), (seconds, new Vector3(to, 0f, 0f)));
}

/// <summary>Records a bone in the draw phase, the way a renderer would see it.</summary>
file sealed class DrawProbe(Transform bone) : IRuntimeSystem
{
    /// <summary>
    /// Gets one entry per drawn frame, so its length also tells how often drawing took place.
    /// </summary>
    public readonly List<float> Seen = new();
    public void BeforeDraw() => Seen.Add(bone.LocalPosition.X);
}

/// <summary>Overwrites a bone after animation (a stretchy arm), noting the animated value first.</summary>
file sealed class Stretch : Behaviour
{
    /// <summary>
    /// Must be set before the first frame runs, since AfterAnimation uses it without a null check.
    /// The test sets it in the object initializer.
    /// </summary>
    public Transform? Bone;
    public readonly List<float> Animated = new();

    protected override void AfterAnimation()
    {
        // The value is read before it is overwritten; the other way round the list would hold
        // nothing but 99.
        Animated.Add(Bone!.LocalPosition.X);
        Bone.LocalPosition = new Vector3(99f, 0f, 0f);
    }
}

public class AnimatorStateMachineTests
{
    /// <summary>
    /// "attack" leads from Idle to Punch, Punch returns to Idle at its end, and "die" leads to Die
    /// from any state. Nothing in Punch listens to "attack" and Die has no way out; the trigger
    /// tests depend on both.
    /// </summary>
    static AnimatorController PunchController()
    {
        var c = new AnimatorController("Fighter").AddTrigger("attack").AddTrigger("die");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", Figure.Hold("idle", 0f));
        var punch = layer.AddState("Punch", Figure.Hold("punch", 10f, loop: false));
        var die = layer.AddState("Die", Figure.Ramp("die", 1f, 5f));
        // A duration of 0 makes the change a cut, so one step after the trigger the new state is
        // current and its pose is full.
        idle.AddTransition(punch).If("attack").WithDuration(0f);
        punch.AddTransition(idle).AtExitTime(1f).WithDuration(0f);
        layer.AddAnyStateTransition(die).If("die").WithDuration(0f);
        return c;
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_stays_set_until_a_transition_uses_it()
    {
        using var f = new Figure(PunchController());
        var a = f.Animator;
        a.SetTrigger("attack");
        // A trigger is a flag and not a counter: two sets before a step still give one punch, and
        // the flag reads false afterwards.
        a.SetTrigger("attack");
        f.Step();
        Assert.Equal("Punch", f.State());
        Assert.False(a.GetBool("attack"));
        Assert.Equal(10f, f.ArmX);

        // Set during the punch, which has no transition on it: kept, and used once back in Idle.
        a.SetTrigger("attack");
        // Half of the one-second punch: too early for its exit, so the trigger has to be waiting
        // still.
        f.Step(30);
        Assert.Equal("Punch", f.State());
        Assert.True(a.GetBool("attack"));
        // 65 frames after the punch began its 60 are over, so it has gone to Idle and the kept
        // trigger has started it again. About five frames into the new punch the normalized time
        // is near 0.08, under the limit of 0.1 below.
        f.Step(35);
        Assert.Equal("Punch", f.State());
        Assert.False(a.GetBool("attack"));
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime < 0.1f);

        // Punch ends into Idle and nothing brings it back.
        f.Step(70);
        Assert.Equal("Idle", f.State());
        f.Step(70);
        Assert.Equal("Idle", f.State());
        Assert.Equal(0f, f.ArmX);

        // A reset trigger never fires.
        a.SetTrigger("attack");
        a.ResetTrigger("attack");
        f.Step();
        Assert.Equal("Idle", f.State());
    }

    [Fact]
    public void An_any_state_trigger_interrupts_but_does_not_restart_the_state_it_leads_to()
    {
        using var f = new Figure(PunchController());
        f.Animator.SetTrigger("attack");
        f.Step();
        f.Animator.SetTrigger("die");
        f.Step();
        Assert.Equal("Die", f.State());
        f.Step(30);
        float halfway = f.Animator.GetCurrentStateInfo(0).NormalizedTime;
        f.Animator.SetTrigger("die");
        f.Step();
        // A restart would have put the time back near 0; carrying on takes it from about 0.5 to a
        // little more.
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > halfway);
        Assert.True(f.Animator.GetBool("die"), "no transition used the second trigger");
    }

    /// <summary>
    /// The columns are type, mode, threshold, value and whether the transition fires. Bools are
    /// written as 0 or 1 and ignore the threshold. The rows where value and threshold are equal
    /// show that Greater and Less are strict.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 3f, 3f, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_on_bools_floats_and_ints(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var c = new AnimatorController();
        switch (type)
        {
            case AnimatorParameterType.Bool: c.AddBool("p"); break;
            case AnimatorParameterType.Float: c.AddFloat("p"); break;
            default: c.AddInt("p"); break;
        }
        // No default state is named, so the animator starts in A, the first one added. A false
        // condition therefore shows as still being in A.
        var a = c.BaseLayer.AddState("A", Figure.Hold("a", 0f));
        var b = c.BaseLayer.AddState("B", Figure.Hold("b", 10f));
        a.AddTransition(b).When(mode, "p", threshold).WithDuration(0f);
        using var f = new Figure(c);
        switch (type)
        {
            case AnimatorParameterType.Bool: f.Animator.SetBool("p", value != 0f); break;
            case AnimatorParameterType.Float: f.Animator.SetFloat("p", value); break;
            default: f.Animator.SetInteger("p", (int)value); break;
        }
        f.Step();
        Assert.Equal(fires ? "B" : "A", f.State());
    }

    [Fact]
    public void A_bool_runs_and_stops_and_ids_address_the_same_parameter()
    {
        var c = new AnimatorController().AddBool("isRunning");
        var idle = c.BaseLayer.AddState("Idle", Figure.Hold("idle", 0f));
        var run = c.BaseLayer.AddState("Run", Figure.Hold("run", 10f));
        idle.AddTransition(run).If("isRunning").WithDuration(0f);
        run.AddTransition(idle).IfNot("isRunning").WithDuration(0f);
        using var f = new Figure(c);
        // The hash stands in for the name: the value is set through the id and read back through
        // the name, so both have to reach one parameter.
        int id = Animator.StringToHash("isRunning");
        f.Animator.SetBool(id, true);
        f.Step(3);
        Assert.Equal("Run", f.State());
        Assert.True(f.Animator.GetBool("isRunning"));
        f.Animator.SetBool("isRunning", false);
        f.Step();
        Assert.Equal("Idle", f.State());
    }

    [Fact]
    public void Exit_time_alone_leaves_at_that_time_and_with_a_condition_waits_for_both()
    {
        // Two separate pairs: Swing to Rest on exit time alone, Loop to Done on exit time and "go"
        // together. No transition joins the pairs, which is why the test gets to Loop with Play.
        var c = new AnimatorController().AddBool("go");
        var swing = c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 10f));
        var rest = c.BaseLayer.AddState("Rest", Figure.Hold("rest", 0f));
        var loop = c.BaseLayer.AddState("Loop", Figure.Ramp("loop", 1f, 10f, loop: true));
        var done = c.BaseLayer.AddState("Done", Figure.Hold("done", -1f));
        swing.AddTransition(rest).AtExitTime(0.75f).WithDuration(0f);
        loop.AddTransition(done).AtExitTime(0.5f).If("go").WithDuration(0f);
        using var f = new Figure(c);

        f.Step(42);   // 0.7 s
        Assert.Equal("Swing", f.State());
        f.Step(6);    // 0.8 s
        Assert.Equal("Rest", f.State());

        f.Animator.Play("Loop");
        f.Step(12);   // 0.2 s into the loop
        f.Animator.SetBool("go", true);
        f.Step(12);   // 0.4 s: the condition holds but the exit time is not reached
        Assert.Equal("Loop", f.State());
        f.Step(9);    // 0.55 s
        Assert.Equal("Done", f.State());
    }

    [Fact]
    public void Play_by_name_shows_the_requested_time_then_plays_on()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle", Figure.Hold("idle", 0f));
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 2f, 20f));
        using var f = new Figure(c);
        f.Step();

        f.Animator.Play("Swing", 0, 0.25f);
        // Read before any step: the state info already describes Swing, though the arm is posed
        // only by the next step.
        var info = f.Animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Swing"));
        Assert.True(info.IsName("Base Layer.Swing"));
        Assert.Equal(2f, info.Length);
        // A quarter of 2 seconds is 0.5 s, and the ramp climbs 20 in 2 seconds, so x is 5. This
        // step shows exactly the requested time, and the next adds 10 / 60.
        f.Step();
        Assert.Equal(5f, f.ArmX, 4);
        Assert.Equal(0.25f, f.Animator.GetCurrentStateInfo(0).NormalizedTime, 5);
        f.Step();
        Assert.Equal(5f + 10f / 60f, f.ArmX, 3);

        // The time is given in seconds here, not as a share of the clip: 1.5 s x 10 per second =
        // 15. No particular layer is named, and the state is found on the base layer.
        f.Animator.PlayInFixedTime("Swing", -1, 1.5f);
        f.Step();
        Assert.Equal(15f, f.ArmX, 4);

        // Played past its end, a clip that does not loop holds its last pose.
        f.Step(60);
        Assert.Equal(20f, f.ArmX, 4);
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // on a second layer whose A is an empty state: the base layer's 0 shows through it
    public void Cross_fade_in_fixed_time_blends_the_two_states_by_elapsed_time(bool upperLayer)
    {
        var c = new AnimatorController();
        var layer = c.BaseLayer;
        if (upperLayer)
        {
            // The base holds the arm at 0, the value state A gives in the single-layer case, so
            // both cases can expect the same numbers.
            c.BaseLayer.AddState("Base", Figure.Hold("base", 0f));
            layer = c.AddLayer("Upper");
            layer.AddState("A");
        }
        else layer.AddState("A", Figure.Hold("a", 0f));
        layer.AddState("B", Figure.Hold("b", 10f));
        int li = upperLayer ? 1 : 0;
        using var f = new Figure(c);
        f.Step();

        f.Animator.CrossFadeInFixedTime("B", 0.5f, li);
        Assert.True(f.Animator.IsInTransition(li));
        // The first step shows the very start of the fade. Progress is counted from the step after
        // it, so 15 more frames make 0.25 s.
        f.Step();
        Assert.Equal(0f, f.ArmX, 4);
        f.Step(15);   // 0.25 s of 0.5
        Assert.Equal(5f, f.ArmX, 2);
        Assert.Equal("A", f.State(li));
        Assert.True(f.Animator.GetNextStateInfo(li).IsName("B"));
        // That makes 31 frames after the first, about 0.517 s, just over the fade's 0.5 s. B has
        // then become the current state.
        f.Step(16);
        Assert.False(f.Animator.IsInTransition(li));
        Assert.Equal("B", f.State(li));
        Assert.Equal(10f, f.ArmX, 4);

        // And back.
        f.Animator.CrossFadeInFixedTime("A", 0.5f, li);
        // One step for the start and 15 for the elapsed quarter second, so the arm is halfway
        // again, now coming down from 10.
        f.Step(16);
        Assert.Equal(5f, f.ArmX, 2);
        f.Step(16);
        Assert.Equal("A", f.State(li));
        Assert.Equal(0f, f.ArmX, 4);
    }

    [Fact]
    public void Speed_parameter_and_animator_speed_multiply_the_state_speed()
    {
        var c = new AnimatorController().AddFloat("attackSpeed", 1f);
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 10f)).WithSpeed(0.5f, "attackSpeed");
        using var f = new Figure(c);
        f.Animator.SetFloat("attackSpeed", 2f);
        f.Animator.Speed = 0.5f;
        f.Step(30);   // 0.5 s at 0.5 x 2 x 0.5: a quarter of the clip
        Assert.Equal(2.5f, f.ArmX, 3);
        // This is the value of the speed parameter by itself, not the product 0.5 that drives the
        // clip.
        Assert.Equal(2f, f.Animator.GetCurrentStateInfo(0).SpeedMultiplier);
    }

    [Fact]
    public void Unscaled_animators_play_through_a_paused_game_and_scaled_ones_hold()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 10f));
        using var f = new Figure(c);
        var uiFigure = new SceneObject("UI figure");
        // There is no rig on this figure: the clip finds its target through the child object's
        // name, "Arm".
        var uiArm = new SceneObject("Arm", uiFigure.Transform);
        var ui = uiFigure.AddComponent(new Animator(c) { UpdateMode = AnimatorUpdateMode.UnscaledTime });

        // Both animators get the same 30 frames from one controller. With scaled time at a
        // standstill the first stays at 0, while the second covers 0.5 s x 10 = 5.
        f.T.Rt.Time.TimeScale = 0f;
        f.Step(30);
        Assert.Equal(0f, f.ArmX, 4);
        Assert.Equal(5f, uiArm.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, ui.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Disabling_freezes_the_pose_and_enabling_starts_over_unless_asked_to_keep_state()
    {
        var c = new AnimatorController().AddBool("isRunning");
        var idle = c.BaseLayer.AddState("Idle", Figure.Hold("idle", 0f));
        var run = c.BaseLayer.AddState("Run", Figure.Hold("run", 10f));
        idle.AddTransition(run).If("isRunning").WithDuration(0f);
        using var f = new Figure(c);
        f.Animator.SetBool("isRunning", true);
        f.Step();
        f.Animator.Enabled = false;
        // Written while the animator is off. If it were still posing, the next step would replace
        // the 3 with Run's 10.
        f.Arm.LocalPosition = new Vector3(3f, 0f, 0f);
        f.Step();
        Assert.Equal(3f, f.ArmX);

        // Turning it back on resets the state and the parameters together, so Run's condition is
        // gone and Idle stays.
        f.Animator.Enabled = true;
        Assert.Equal("Idle", f.State());
        Assert.False(f.Animator.GetBool("isRunning"));

        f.Animator.KeepStateOnDisable = true;
        f.Animator.SetBool("isRunning", true);
        f.Step();
        // Switching off the whole object counts as a disable too, so this also shows that
        // KeepStateOnDisable covers that route.
        f.Root.SetActive(false);
        f.Root.SetActive(true);
        Assert.Equal("Run", f.State());
        Assert.True(f.Animator.GetBool("isRunning"));
    }

    [Fact]
    public void Unknown_names_warn_once_each_and_change_nothing()
    {
        var c = new AnimatorController().AddBool("isRunning").AddFloat("x");
        c.BaseLayer.AddState("Idle", Figure.Hold("idle", 2f));
        using var f = new Figure(c);
        f.Step();
        using var log = new LogCapture();

        // Three rounds of the same calls: a warning repeated on every call would fail the
        // Assert.Single checks below.
        for (int i = 0; i < 3; i++)
        {
            f.Animator.SetBool("nope", true);
            // The same unknown name as in the call before it. The two share one warning, although
            // one asks for a bool and the other for a trigger.
            f.Animator.SetTrigger("nope");
            // Only the id is passed, yet the warning is expected to show the name it was made
            // from.
            f.Animator.SetFloat(Animator.StringToHash("missingFloat"), 1f);
            f.Animator.Play("Nowhere");
            f.Animator.CrossFadeInFixedTime("Nowhere", 0.2f, 0);
            f.Animator.SetLayerWeight(4, 1f);
            f.Animator.SetFloat("isRunning", 1f);   // a bool, not a float
            Assert.False(f.Animator.GetCurrentStateInfo(9).IsValid);
            Assert.Equal(0f, f.Animator.GetClipLength("noClip"));
        }
        f.Step();

        var w = log.Warnings;
        Assert.Single(w, m => m.Contains("\"nope\""));
        Assert.Single(w, m => m.Contains("\"missingFloat\""));
        Assert.Single(w, m => m.Contains("\"Nowhere\""));
        Assert.Single(w, m => m.Contains("layer 4"));
        Assert.Single(w, m => m.Contains("layer 9"));
        Assert.Single(w, m => m.Contains("\"isRunning\" is a Bool"));
        Assert.Single(w, m => m.Contains("\"noClip\""));
        Assert.Equal("Idle", f.State());
        Assert.False(f.Animator.GetBool("isRunning"));
        Assert.Equal(2f, f.ArmX);

        // An animator without a controller accepts calls and answers both of them with one warning
        // that names its object.
        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.SetTrigger("x");
        bare.Play("y");
        Assert.Single(log.Warnings, m => m.Contains("'bare' has no controller"));
    }

    [Fact]
    public void Clip_lengths_and_the_clip_list_follow_the_controller()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("0", Figure.Hold("skatejump1", 0f));
        c.BaseLayer.AddState("1", Figure.Ramp("skatejump2", 0.8f, 1f));
        // No length is given, so it comes from the last key at 1.5 s. The state names differ from
        // the clip names, which makes sure the lookup goes by clip.
        c.BaseLayer.AddState("2", new AnimationClip("wave").Euler("Arm", (0f, Vector3.Zero), (1.5f, new Vector3(0f, 0f, 90f))));
        using var f = new Figure(c);
        Assert.Equal(new[] { "skatejump1", "skatejump2", "wave" }, f.Animator.Clips.Select(x => x.Name));
        Assert.Equal(0.8f, f.Animator.GetClipLength("skatejump2"));
        Assert.Equal(1.5f, f.Animator.GetClipLength("wave"));
    }

    [Fact]
    public void Clip_events_fire_once_per_pass_and_the_end_of_a_one_shot_once()
    {
        var c = new AnimatorController();
        // A looping clip of one second passes 0.5 twice in two seconds, at 0.5 and 1.5.
        c.BaseLayer.AddState("Walk", Figure.Hold("walk", 0f).Event(0.5f, "step"));
        // Events at the very start and the very end of a one-shot are the edge cases. The clip
        // spends its second second held at the end, where "closed" must not be raised again.
        c.AddLayer("Popup").AddState("Close", Figure.Ramp("close", 1f, 1f).Event(1f, "closed").Event(0f, "opened"));
        using var f = new Figure(c);
        var seen = new List<string>();
        f.Animator.EventRaised += e => seen.Add(e.Name);
        int closed = 0;
        f.Animator.AddEventListener("closed", _ => closed++);

        f.Step(120);   // two seconds
        Assert.Equal(2, seen.Count(n => n == "step"));
        Assert.Equal(1, seen.Count(n => n == "opened"));
        Assert.Equal(1, closed);
    }
}

public class AnimationClipTests
{
    // Keys (0, 0), (1, 10), (2, 20). Smooth: tangent 10 through the middle key, flat at the ends,
    // so at 0.5: h01 * 10 + h11 * 10 = 0.5 * 10 - 0.125 * 10 = 3.75; at 1.5: 5 + 1.25 + 10 = 16.25.
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, 1.75f, 17.5f)]
    [InlineData(KeyInterpolation.Step, 0.9f, 0f)]
    [InlineData(KeyInterpolation.Step, 1.5f, 10f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 3.75f)]
    [InlineData(KeyInterpolation.Smooth, 1f, 10f)]
    [InlineData(KeyInterpolation.Smooth, 1.5f, 16.25f)]
    [InlineData(KeyInterpolation.Smooth, 3f, 20f)]
    public void Keys_join_as_asked(KeyInterpolation interpolation, float t, float expected)
    {
        var curve = AnimationClip.BuildCurve([(0f, 0f), (1f, 10f), (2f, 20f)], interpolation);
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Unkeyed_components_keep_the_rest_pose_and_length_follows_the_last_key()
    {
        // Only the X angle is keyed. The head is built with a Y angle of 90, which must survive,
        // and its position isn't keyed at all.
        var clip = new AnimationClip("nod").SetCurve("Head", AnimatedProperty.EulerX, Curve.Linear(0f, 0f, 0.4f, 30f));
        Assert.Equal(0.4f, clip.Length);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Nod", clip);
        using var t = new HeadlessHost();
        var root = new SceneObject("Figure");
        var head = root.AddComponent<Rig>().CreateBone("Head", null, new Vector3(0f, 2f, 0f), Rotations.Euler(0f, 90f, 0f));
        root.AddComponent(new Animator(c));
        // Half a second is past the clip's 0.4 s, so the X angle rests at its last key, 30.
        t.Steps(30);
        var e = head.LocalEulerAngles;
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(new Vector3(0f, 2f, 0f), head.LocalPosition);
    }
}

public class AnimatorBlendTests
{
    /// <summary>
    /// Keys both bones for the base layer, while the layer above keys just the arm, so the hips
    /// show whether that layer disturbs a bone it has no key for.
    /// </summary>
    static AnimationClip ArmAndHips(string name, float armX, float hipsY) =>
        new AnimationClip(name, 1f, loop: true)
            .Position("Arm", (0f, new Vector3(armX, 0f, 0f)), (1f, new Vector3(armX, 0f, 0f)))
            .Position("Hips", (0f, new Vector3(0f, hipsY, 0f)), (1f, new Vector3(0f, hipsY, 0f)));

    [Theory]
    [InlineData(AnimatorLayerBlending.Override, 0f, 2f)]
    [InlineData(AnimatorLayerBlending.Override, 0.25f, 4f)]
    [InlineData(AnimatorLayerBlending.Override, 1f, 10f)]
    [InlineData(AnimatorLayerBlending.Additive, 0.5f, 7f)]
    [InlineData(AnimatorLayerBlending.Additive, 1f, 12f)]
    public void Layer_weight_blends_a_bone_between_layers_and_leaves_unkeyed_bones_alone(AnimatorLayerBlending blending, float weight, float armX)
    {
        var c = new AnimatorController();
        // The base gives the arm x = 2. An override of weight 0.25 makes 2 + (10 - 2) x 0.25 = 4;
        // an additive layer of weight 0.5 adds its offset from the rest pose, 2 + 10 x 0.5 = 7.
        c.BaseLayer.AddState("Run", ArmAndHips("run", 2f, 3f));
        // The rest pose of the arm is x = 0.5, so the additive clip adds 10 to it.
        var arms = c.AddLayer("Arms", 1f, blending);
        arms.AddState("Punch", Figure.Hold("punch", blending == AnimatorLayerBlending.Additive ? 10.5f : 10f));
        using var f = new Figure(c);
        f.Animator.SetLayerWeight(1, weight);
        f.Step();
        Assert.Equal(armX, f.ArmX, 4);
        Assert.Equal(3f, f.Hips.LocalPosition.Y, 4);
        Assert.Equal(weight, f.Animator.GetLayerWeight(1));
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 20f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 30f)]
    public void A_1D_blend_mixes_neighbouring_thresholds(float speed, float armX)
    {
        var c = new AnimatorController().AddFloat("speed");
        // The thresholds are passed out of order on purpose of the check: 1.5 must still find its
        // neighbours 1 and 2, giving (10 + 30) / 2 = 20. Inputs outside the range take the nearest
        // end, so -1 gives 0 and 3 gives 30.
        c.BaseLayer.AddBlend1D("Move", "speed",
            (1f, Figure.Hold("walk", 10f)), (0f, Figure.Hold("idle", 0f)), (2f, Figure.Hold("run", 30f)));
        using var f = new Figure(c);
        f.Animator.SetFloat("speed", speed);
        f.Step();
        Assert.Equal(armX, f.ArmX, 4);
    }

    [Fact]
    public void A_blend_tree_paces_its_clips_by_their_weighted_length()
    {
        var c = new AnimatorController().AddFloat("speed");
        c.BaseLayer.AddBlend1D("Move", "speed", (0f, Figure.Ramp("slow", 2f, 10f, loop: true)), (1f, Figure.Ramp("fast", 1f, 10f, loop: true)));
        using var f = new Figure(c);
        f.Animator.SetFloat("speed", 0.5f);
        // At equal weights the length is 0.5 x 2 + 0.5 x 1 = 1.5 s, so half a second is a third of
        // a pass.
        f.Step(30);
        var info = f.Animator.GetCurrentStateInfo(0);
        Assert.Equal(1.5f, info.Length, 4);
        Assert.Equal(1f / 3f, info.NormalizedTime, 3);
        // Both clips a third of the way through their own length.
        Assert.Equal(10f / 3f, f.ArmX, 3);
    }

    /// <summary>
    /// The clips have no keys, since the weights depend on the points and the input and no pose is
    /// taken.
    /// </summary>
    static BlendTree Tree(BlendTreeType type, params Vector2[] points)
    {
        var t = new BlendTree("t", type, "x", "y");
        foreach (var p in points) t.Add(p, new AnimationClip("c"));
        return t;
    }

    /// <summary>
    /// Inside the directional layout the centre takes what the sides leave: (-0.25, -0.25) gives
    /// left and down 0.25 each and the centre 0.5. Farther out the centre drops to 0 and the sides
    /// share 1, so (1, 1) is half right and half up, and (3, 0) is right alone.
    /// </summary>
    public static TheoryData<BlendTreeType, Vector2, float[]> Blend2D => new()
    {
        // Centre, right, up, left, down.
        { BlendTreeType.SimpleDirectional2D, new Vector2(0f, 0f), [1f, 0f, 0f, 0f, 0f] },
        { BlendTreeType.SimpleDirectional2D, new Vector2(0f, 0.5f), [0.5f, 0f, 0.5f, 0f, 0f] },
        { BlendTreeType.SimpleDirectional2D, new Vector2(1f, 1f), [0f, 0.5f, 0.5f, 0f, 0f] },
        { BlendTreeType.SimpleDirectional2D, new Vector2(-0.25f, -0.25f), [0.5f, 0f, 0f, 0.25f, 0.25f] },
        { BlendTreeType.SimpleDirectional2D, new Vector2(3f, 0f), [0f, 1f, 0f, 0f, 0f] },
        { BlendTreeType.FreeformCartesian2D, new Vector2(0f, 1f), [0f, 0f, 1f, 0f, 0f] },
        { BlendTreeType.FreeformCartesian2D, new Vector2(-1f, 0f), [0f, 0f, 0f, 1f, 0f] },
        { BlendTreeType.FreeformCartesian2D, new Vector2(0.5f, 0f), [0.5f, 0.5f, 0f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Blend2D))]
    public void Two_dimensional_weights(BlendTreeType type, Vector2 input, float[] expected)
    {
        // The points have to be added in the order of the expected arrays, because weight i
        // belongs to the i-th point added.
        var tree = Tree(type, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX, -Vector2.UnitY);
        var w = new float[5];
        // The weights are written into the caller's array, one slot per point. They must add up to
        // 1, or the blended pose would be scaled.
        tree.ComputeWeights(input, w);
        Assert.Equal(1f, w.Sum(), 4);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], w[i], 4);
    }

    [Fact]
    public void A_2D_blend_state_poses_from_two_floats()
    {
        var c = new AnimatorController().AddFloat("x").AddFloat("y");
        c.BaseLayer.AddBlend2D("Move", BlendTreeType.SimpleDirectional2D, "x", "y",
            (Vector2.Zero, Figure.Hold("idle", 0f)), (Vector2.UnitX, Figure.Hold("right", 10f)), (-Vector2.UnitX, Figure.Hold("left", -10f)),
            (Vector2.UnitY, Figure.Hold("fwd", 4f)));
        using var f = new Figure(c);
        // Halfway from the centre to "left": 0.5 x 0 + 0.5 x -10 = -5.
        f.Animator.SetFloat("x", -0.5f);
        f.Step();
        Assert.Equal(-5f, f.ArmX, 4);
        // At (1, 1) "right" and "fwd" share the weight equally: 0.5 x 10 + 0.5 x 4 = 7.
        f.Animator.SetFloat("x", 1f);
        f.Animator.SetFloat("y", 1f);
        f.Step();
        Assert.Equal(7f, f.ArmX, 4);
    }

    [Fact]
    public void Rotations_blend_along_the_shortest_arc()
    {
        var c = new AnimatorController().AddFloat("t");
        c.BaseLayer.AddBlend1D("Turn", "t",
            (0f, new AnimationClip("a", 1f).Euler("Arm", (0f, new Vector3(0f, 0f, 10f)))),
            (1f, new AnimationClip("b", 1f).Euler("Arm", (0f, new Vector3(0f, 0f, 350f)))));
        using var f = new Figure(c);
        // The plain average of 10 and 350 degrees is 180, facing the wrong way. The short arc
        // between them runs through 0, so the middle has to be no rotation at all.
        f.Animator.SetFloat("t", 0.5f);
        f.Step();
        Assert.True(Rotations.Angle(f.Arm.LocalRotation, Quaternion.Identity) < 0.01f);
        // Unkeyed position stays where the figure was built.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), f.Arm.LocalPosition);
    }
}

public class AnimationFrameTests
{
    [Fact]
    public void A_bone_overwritten_after_animation_is_drawn_overwritten_and_posed_again_next_frame()
    {
        var c = new AnimatorController();
        // Sixty units in one second is one unit a frame, so x directly counts the frames played.
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 60f));
        using var f = new Figure(c);
        var stretch = f.Root.AddComponent(new Stretch { Bone = f.Arm });
        var probe = new DrawProbe(f.Arm);
        f.T.Rt.AddSystem(probe);

        f.Step(3);
        // Drawing comes after AfterAnimation, so the probe sees the overwritten value. The
        // animated values 1, 2 and 3 show that each new pose comes from the clip and not from the
        // 99 left in the bone.
        Assert.Equal([99f, 99f, 99f], probe.Seen);
        Assert.Equal(1f, stretch.Animated[0], 3);
        Assert.Equal(2f, stretch.Animated[1], 3);
        Assert.Equal(3f, stretch.Animated[2], 3);
    }

    [Fact]
    public void Animators_register_with_the_runtime_and_leave_it_when_destroyed()
    {
        using var t = new HeadlessHost();
        var c = new AnimatorController();
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 60f));
        var a = new SceneObject("a");
        var arm = new SceneObject("Arm", a.Transform);
        a.AddComponent(new Animator(c));
        // Fetched after an animator was attached, and it has to be the very system the runtime
        // holds, not a second one.
        var system = AnimationSystem.For(t.Rt);
        Assert.Same(system, t.Rt.GetSystem<AnimationSystem>());
        Assert.Equal(1, system.AnimatorCount);
        t.Step();
        Assert.Equal(1f, arm.Transform.LocalPosition.X, 3);
        t.Rt.Destroy(a);
        // The count is read after a step that follows the destroy, and the last step runs the
        // system with no animators left.
        t.Step();
        Assert.Equal(0, system.AnimatorCount);
        t.Step();
    }

    [Fact]
    public void Animators_switched_on_and_off_during_the_posing_walk_are_posed_by_their_place_in_attach_order()
    {
        // Five figures on one ramp (the arm's x counts the frames posed). When b's clip passes
        // "go", its handler turns on a (attached earlier: posed from the next frame) and d's
        // object (attached later: posed this frame), turns off c before its turn, and attaches a
        // new animator, which waits for the next frame.
        using var t = new HeadlessHost();
        var c = new AnimatorController();
        // The event lies between frames 2 and 3, so rounding can't move it: it is passed on the
        // third frame.
        c.BaseLayer.AddState("Swing", Figure.Ramp("swing", 1f, 60f).Event(2.5f / 60f, "go"));
        Transform Arm(SceneObject o) => o.Transform.Find("Arm")!;
        SceneObject Make(string name, out Animator animator)
        {
            var o = new SceneObject(name);
            // The child isn't kept in a variable; its parent holds it, and the Arm helper finds it
            // by name.
            new SceneObject("Arm", o.Transform);
            animator = o.AddComponent(new Animator(c));
            return o;
        }
        var a = Make("a", out var animA);
        var b = Make("b", out var animB);
        var cc = Make("c", out var animC);
        var d = Make("d", out _);
        animA.Enabled = false;
        d.SetActive(false);
        SceneObject? e = null;
        animB.AddEventListener("go", info =>
        {
            animA.Enabled = true;
            d.SetActive(true);
            animC.Enabled = false;
            e = Make("e", out _);
        });
        // Needs e, which the event handler creates, so it must not be called before the third
        // frame has run.
        float[] Xs() => new[] { a, b, cc, d, e! }.Select(o => Arm(o).LocalPosition.X).ToArray();

        t.Steps(3);
        // In the order a, b, c, d, e. c stops at 2, having lost its turn in frame 3, and d already
        // has 1 because its turn came after b's.
        Assert.Equal(new[] { 0f, 3f, 2f, 1f, 0f }, Xs(), new ToleranceComparer(1e-3f));
        t.Step();
        // a and e now get their first pose, b and d move on by one, and c stays frozen at 2.
        Assert.Equal(new[] { 1f, 4f, 2f, 2f, 1f }, Xs(), new ToleranceComparer(1e-3f));
        // Off and on again between frames: posed again, from the start.
        animC.Enabled = true;
        animB.Enabled = false;
        animB.Enabled = true;
        t.Step();
        // b and c start over, so both show 1, while a, d and e simply move on by one.
        Assert.Equal(new[] { 2f, 1f, 1f, 3f, 2f }, Xs(), new ToleranceComparer(1e-3f));
        // Five animators still, so the switching off and on has left no duplicate and lost none.
        Assert.Equal(5, AnimationSystem.For(t.Rt).AnimatorCount);
    }

    /// <summary>
    /// Lets Assert.Equal compare arrays of floats with a tolerance on each element.
    /// </summary>
    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance near neighbours
        /// can be equal across any rounding border. A constant meets that rule for every pair.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void A_controller_shared_by_many_animators_keeps_their_values_apart()
    {
        var c = new AnimatorController().AddBool("isRunning");
        var idle = c.BaseLayer.AddState("Idle", Figure.Hold("idle", 0f));
        var run = c.BaseLayer.AddState("Run", Figure.Hold("run", 10f));
        idle.AddTransition(run).If("isRunning").WithDuration(0f);
        using var f = new Figure(c);
        var other = new SceneObject("Other");
        var otherArm = new SceneObject("Arm", other.Transform);
        // Uses the same controller object as the first figure; the bool is then set on the first
        // animator alone.
        var second = other.AddComponent(new Animator(c));
        f.Animator.SetBool("isRunning", true);
        f.Step();
        Assert.Equal(10f, f.ArmX);
        Assert.Equal(0f, otherArm.Transform.LocalPosition.X);
        Assert.Equal("Idle", second.GetCurrentStateInfo(0).Name);
    }
}

public class BlendShapeTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do through a using
    /// on the tuple's first part. The part starts with scale 2 and height 2, so a shape that
    /// ignored the starting values would give wrong numbers.
    /// </summary>
    static (HeadlessHost T, BlendShapeTarget Target) Curtain()
    {
        var t = new HeadlessHost();
        var part = new SceneObject("Curtain");
        part.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        part.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var target = part.AddComponent<BlendShapeTarget>()
            .AddShape("fill", scaleAtFull: new Vector3(1f, 0.5f, 1f), offsetAtFull: new Vector3(0f, -1f, 0f))
            .AddShape("wide", scaleAtFull: new Vector3(3f, 1f, 1f));
        return (t, target);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 2f)]
    [InlineData(50f, 0f, 2f, 1.5f, 1.5f)]
    [InlineData(100f, 0f, 2f, 1f, 1f)]
    [InlineData(150f, 0f, 2f, 1f, 1f)]
    [InlineData(100f, 50f, 4f, 1f, 1f)]
    public void Weights_scale_and_move_the_part(float fill, float wide, float scaleX, float scaleY, float posY)
    {
        // At fill 50, the y scale is 2 x (1 - 0.5 x 0.5) = 1.5 and the height 2 - 0.5 = 1.5. At
        // wide 50, the x scale is 2 x (1 + 2 x 0.5) = 4, on top of fill. A weight of 150 acts and
        // reads back as 100.
        var (t, target) = Curtain();
        using var _ = t;
        target.SetBlendShapeWeight("fill", fill);
        target.SetBlendShapeWeight(1, wide);
        var tr = target.Transform;
        Assert.Equal(new Vector3(scaleX, scaleY, 2f), tr.LocalScale);
        Assert.Equal(posY, tr.LocalPosition.Y, 5);
        Assert.Equal(Math.Min(fill, 100f), target.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Unknown_shapes_warn_and_leave_the_part_alone()
    {
        var (t, target) = Curtain();
        using var _ = t;
        using var log = new LogCapture();
        target.SetBlendShapeWeight("nope", 80f);
        // The repeat checks that an unknown name is reported once. The unknown index after it gets
        // a warning of its own.
        target.SetBlendShapeWeight("nope", 80f);
        target.SetBlendShapeWeight(7, 80f);
        Assert.Equal(new Vector3(2f, 2f, 2f), target.Transform.LocalScale);
        Assert.Single(log.Warnings, m => m.Contains("\"nope\""));
        Assert.Single(log.Warnings, m => m.Contains("shape 7"));
    }

    [Fact]
    public void A_clip_keys_a_blend_shape_of_a_rig_part()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Fill", new AnimationClip("fill", 1f).BlendShape("Gauge", "fill", (0f, 0f), (1f, 100f)));
        using var t = new HeadlessHost();
        var root = new SceneObject("Meter");
        var rig = root.AddComponent<Rig>();
        var gauge = rig.CreateBone("Gauge");
        var target = gauge.SceneObject.AddComponent<BlendShapeTarget>().AddShape("fill", scaleAtFull: new Vector3(1f, 0.5f, 1f));
        root.AddComponent(new Animator(c));
        // Half of the clip gives a weight of 50, and the y scale is then 1 - 0.5 x 0.5 = 0.75.
        // This checks both the stored weight and its effect on the part.
        t.Steps(30);
        Assert.Equal(50f, target.GetBlendShapeWeight("fill"), 2);
        Assert.Equal(0.75f, gauge.LocalScale.Y, 3);
    }
}

/// <summary>An animator whose rig, controller or states change under it, and calls it cannot honour.</summary>
public class AnimatorUnderChangeTests
{
    sealed class Rigged : IDisposable
    {
        /// <summary>
        /// Declared above Root on purpose of order: initializers run from top to bottom, so the
        /// host exists before the first scene object is made.
        /// </summary>
        public readonly HeadlessHost T = new();
        public readonly SceneObject Root = new("Figure");
        public readonly Transform Hips, Arm;
        public readonly Animator Animator;

        public Rigged(AnimatorController controller)
        {
            var rig = Root.AddComponent<Rig>();
            Hips = rig.CreateBone("Hips", null, new Vector3(0, 1, 0));
            Arm = rig.CreateBone("Arm", Hips, new Vector3(0.5f, 0.5f, 0));
            Animator = Root.AddComponent(new Animator(controller));
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Keys both bones, so that losing one of them still leaves a clip with something to pose.
    /// </summary>
    static AnimationClip Hold(string name, float hipsY, float armX) =>
        new AnimationClip(name, 1f, true)
            .Position("Hips", (0f, new Vector3(0, hipsY, 0)), (1f, new Vector3(0, hipsY, 0)))
            .Position("Arm", (0f, new Vector3(armX, 0, 0)), (1f, new Vector3(armX, 0, 0)));

    static AnimatorController TwoStates(string name = "Fighter")
    {
        var c = new AnimatorController(name);
        c.BaseLayer.AddState("Idle", Hold("idle", 1f, 1f));
        c.BaseLayer.AddState("Run", Hold("run", 2f, 3f));
        // The half-weight layer mixes into every pose: with Run below, the arm ends at 3 + (5 - 3)
        // x 0.5 = 4.
        c.AddLayer("Upper", 0.5f).AddState("Wave", Hold("wave", 2f, 5f));
        return c;
    }

    static void NoErrors(LogCapture log) => Assert.Empty(log.At(LogLevel.Error));

    public enum Gone { Leaf, Parent, RigComponent }

    [Theory]
    [InlineData(Gone.Leaf)]
    [InlineData(Gone.Parent)]
    [InlineData(Gone.RigComponent)]
    public void An_animator_keeps_posing_what_is_left_of_a_rig_whose_bones_were_destroyed(Gone what)
    {
        using var f = new Rigged(TwoStates());
        // One step first, so the animator has already posed these bones by the time they are
        // destroyed.
        f.T.Step();
        using var log = new LogCapture();
        switch (what)
        {
            case Gone.Leaf: f.T.Rt.DestroyNow(f.Arm.SceneObject); break;
            // The arm hangs under the hips, so this takes away the parent of a bone that the clips
            // also key.
            case Gone.Parent: f.T.Rt.DestroyNow(f.Hips.SceneObject); break;
            case Gone.RigComponent: f.T.Rt.DestroyNow(f.Root.GetComponent<Rig>()); break;
        }
        f.Animator.Play("Run");
        f.T.Steps(3);
        // The first half runs on with what the animator had before the loss; Rebind makes it start
        // over with the bones already gone.
        f.Animator.Rebind();
        f.Animator.CrossFade("Idle", 0.5f);
        f.T.Steps(3);

        NoErrors(log);
        // Three frames are far less than the fade, so it is still under way and Idle is its
        // target, even though Idle was also the state it began in.
        Assert.Equal("Idle", f.Animator.GetNextStateInfo(0).Name);
        // Idle holds the hips at 1 and Wave at 2 with weight 0.5, so about 1.5 is expected. The
        // open range also rules out a pose by one layer alone.
        if (what == Gone.Leaf) Assert.True(f.Hips.LocalPosition.Y is > 1f and < 2f, $"hips at {f.Hips.LocalPosition}");
    }

    [Fact]
    public void An_animator_re_enabled_after_its_controller_changed_plays_the_new_one()
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Steps(2);
        f.Animator.Enabled = false;

        var other = new AnimatorController("Other");
        other.BaseLayer.AddState("Fall", Hold("fall", 7f, 7f));
        // Swapped while the animator is off, so the new controller has to take effect on enabling,
        // without a call to Play.
        f.Animator.Controller = other;
        using var log = new LogCapture();
        f.Animator.Enabled = true;
        f.T.Steps(2);

        NoErrors(log);
        Assert.Equal("Fall", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(1, f.Animator.LayerCount);
        // Were the old upper layer still mixed in, the arm would be at 7 + (5 - 7) x 0.5 = 6.
        Assert.Equal(7f, f.Arm.LocalPosition.X, 3);

        // And back to the first, re-enabled once more: its default state, its two layers.
        f.Animator.Enabled = false;
        // A newly built controller with the same layout, not the object used at the start.
        f.Animator.Controller = TwoStates();
        f.Animator.Enabled = true;
        f.T.Step();
        NoErrors(log);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, f.Animator.LayerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void A_cross_fade_into_the_state_already_playing_ends_there_with_a_sound_pose(float duration)
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Steps(10);
        using var log = new LogCapture();
        f.Animator.CrossFade("Run", duration);
        // The second call arrives before the first fade has had a frame, so a fade is replaced by
        // another into the same state.
        f.Animator.CrossFade("Run", duration);
        // Run's clip lasts one second, so 90 frames outlast even the longest fade, a full clip
        // length.
        f.T.Steps(90);

        NoErrors(log);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal("Run", f.Animator.GetCurrentStateInfo(0).Name);
        // Guards against a time that has become NaN or infinite, the kind of result a fade of
        // length 0 could lead to.
        Assert.True(float.IsFinite(f.Animator.GetCurrentStateInfo(0).NormalizedTime));
        Assert.Equal(3f + (5f - 3f) * 0.5f, f.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Bad_calls_leave_the_animator_as_it_was_with_a_warning()
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Step();
        using var log = new LogCapture();

        f.Animator.Play("NoSuchState");
        f.Animator.Play("Idle", layer: 7);
        f.Animator.CrossFade("NoSuchState", 0.2f);
        // Neither NaN nor infinity can be brought into a sensible range, so both are refused and
        // the layer keeps the 0.5 it was built with.
        f.Animator.SetLayerWeight(1, float.NaN);
        f.Animator.SetLayerWeight(1, float.PositiveInfinity);
        f.Animator.SetLayerWeight(-1, 1f);
        f.Animator.CrossFade("Idle", float.NaN, 0, float.NaN);
        f.Animator.Speed = float.NaN;
        // Stepping after all the bad calls shows whether one of them left something behind that
        // spoils the next pose.
        f.T.Step();

        NoErrors(log);
        // These checks ask that a warning is present, not how many there are.
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("NoSuchState"));
        Assert.Contains(warnings, w => w.Contains("layer weight"));
        Assert.Equal(0.5f, f.Animator.GetLayerWeight(1));
        Assert.Equal(1f, f.Animator.Speed);
        // The NaN-length cross-fade became a cut into Idle.
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.True(float.IsFinite(f.Arm.LocalPosition.X) && float.IsFinite(f.Hips.LocalPosition.Y));
    }

    public enum Handler { Rebind, ToggleEnabled, SwapController }

    [Theory]
    [InlineData(Handler.Rebind)]
    [InlineData(Handler.ToggleEnabled)]
    [InlineData(Handler.SwapController)]
    public void A_state_handler_that_restarts_the_animator_does_not_break_the_dispatch(Handler what)
    {
        using var f = new Rigged(TwoStates());
        f.T.Step();
        // Collects each state entered, in order, so that the end of the test can count how often
        // Run was reported.
        var entered = new List<string>();
        bool done = false;
        f.Animator.StateEntered += s =>
        {
            entered.Add(s.Name);
            // The restart happens once, for Run; without the flag a further Run entry would
            // restart the animator again.
            if (done || s.Name != "Run") return;
            // Set before the restart, because the restart may raise StateEntered while this
            // handler is still running.
            done = true;
            switch (what)
            {
                case Handler.Rebind: f.Animator.Rebind(); break;
                case Handler.ToggleEnabled: f.Animator.Enabled = false; f.Animator.Enabled = true; break;
                case Handler.SwapController: f.Animator.Controller = TwoStates("Again"); f.Animator.Play("Idle"); break;
            }
        };
        using var log = new LogCapture();
        f.Animator.Play("Run");
        // Starting a state on the second layer as well means another entry can be waiting when
        // Run's handler restarts the animator.
        f.Animator.Play("Wave", 1);
        f.T.Steps(3);

        NoErrors(log);
        // Rebind and the off-and-on switch return to the default state, which is Idle; the
        // controller swap asks for Idle itself.
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        // What was queued before the restart is not raised again on later frames.
        Assert.Equal(1, entered.Count(n => n == "Run"));
    }
}
