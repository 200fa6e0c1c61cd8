/*
 * Checks how routines start, wait, nest, stop, restart and end with their host, by stepping a
 * headless runtime frame by frame and counting resumes. Most tests take a runtime and a host
 * behaviour from one helper, start iterator bodies on the host, step, then compare tick counts or
 * logs. Starting a routine runs its body at once up to the first yield, so a body that ticks
 * before each yield shows one tick more than the steps taken since. The expected numbers rest on
 * that rule and on frames of 1/60 s.
 */
using System.Collections;
using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// Takes one step before handing over, so the host's first frame is already spent when a test
    /// starts counting. The caller owns the runtime and must dispose it, hence the "using var _ =
    /// t" in the callers.
    /// </summary>
    static (HeadlessHost t, Host h) Make()
    {
        var t = new HeadlessHost();
        var h = new SceneObject("host").AddComponent<Host>();
        t.Step();
        return (t, h);
    }

    /// <summary>Frames (of 1/60 s) after the start until the routine passed its wait.</summary>
    static int FramesUntilResumed(float scale, Func<object> wait)
    {
        var (t, h) = Make();
        using var _ = t;
        t.Rt.Time.TimeScale = scale;
        // The fixed step shrinks with the scale: 0.01 s at scale 0.5, and 0 at scale 0, where the
        // table expects a fixed-step wait to stay frozen.
        t.Rt.Time.FixedDeltaTime = 0.02f * scale;
        bool resumed = false;
        // Runs the body to its yield, so wait() is called here, after the scale is set and before
        // the first counted step. Frame 1 is therefore the first step after the wait began.
        h.StartRoutine(Body());
        IEnumerator Body() { yield return wait(); resumed = true; }
        for (int frame = 1; frame <= 300; frame++)
        {
            t.Step();
            if (resumed) return frame;
        }
        return -1; // never within five seconds
    }

    /// <summary>
    /// At scale 0.5 a frame adds 1/120 s of game time, so 0.5 s takes 60 frames; at scale 0 it adds
    /// nothing and the wait never ends. Real-time waits take 30 frames at either scale.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait kind, time scale, frames until resumed (-1: frozen)
        { "next frame", 1, 1 },
        { "next frame", 0, 1 },
        { "game 0.5 s", 1, 30 },
        { "game 0.5 s", 0.5f, 60 },
        { "game 0.5 s", 0, -1 },
        { "real 0.5 s", 1, 30 },
        { "real 0.5 s", 0, 30 },
        { "fixed step", 1, 1 },
        { "fixed step", 0, -1 },
        { "end of frame", 1, 1 },
        { "end of frame", 0, 1 },
        { "until frame 10", 1, 10 },
        { "until frame 10", 0, 10 },
        { "while before frame 10", 0, 10 },
        { "nested 3 frames", 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Every_wait_kind_at_scale_one_and_zero(string kind, float scale, int expected)
    {
        // Stays null until the wait factory runs inside the routine; Frame() must not be called
        // before that.
        Runtime? rt = null;
        long Frame() => rt!.Time.FrameCount;
        int got = FramesUntilResumed(scale, () =>
        {
            rt = Runtime.Current;
            // Read when the wait is made, so the ten frames count from the routine's start and not
            // from the runtime's.
            long start = Frame();
            return kind switch
            {
                "next frame" => null!,
                "game 0.5 s" => new WaitSeconds(0.5f),
                "real 0.5 s" => new WaitRealSeconds(0.5f),
                "fixed step" => WaitFixedStep.Instance,
                "end of frame" => WaitEndOfFrame.Instance,
                "until frame 10" => new WaitUntil(() => Frame() - start >= 10),
                "while before frame 10" => new WaitWhile(() => Frame() - start < 10),
                "nested 3 frames" => ThreeFrames(),
                _ => throw new ArgumentException(kind),
            };
        });
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Costs one frame per yield. The table expects 3 and not 4, because the outer routine goes on
    /// in the same step in which this one ends.
    /// </summary>
    static IEnumerator ThreeFrames()
    {
        yield return null;
        yield return null;
        yield return null;
    }

    [Fact]
    public void Runs_synchronously_to_the_first_wait_and_nested_routines_run_inline()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner start"); yield return null; log.Add("inner end"); }
        IEnumerator Outer() { log.Add("outer start"); yield return Inner(); log.Add("outer end"); }
        h.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner start"], log);
        // One step finishes both bodies: the inner one resumes and ends, and the outer continues
        // without waiting another frame.
        t.Step();
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], log);
    }

    [Fact]
    public void Waiting_on_another_routine_handle()
    {
        var (t, h) = Make();
        using var _ = t;
        bool done = false;
        // 0.1 s is 6 frames, so 5 steps are too few and 8 are enough, with slack for the waiter to
        // notice the end.
        IEnumerator Slow() { yield return new WaitSeconds(0.1f); }
        var slow = h.StartRoutine(Slow());
        IEnumerator Waiter() { yield return slow; done = true; }
        h.StartRoutine(Waiter());
        t.Steps(5);
        Assert.False(done);
        t.Steps(3);
        Assert.True(done);
    }

    [Fact]
    public void Stopped_routine_never_resumes()
    {
        var (t, h) = Make();
        using var _ = t;
        int ticks = 0;
        // A wait of 0.05 s is 3 frames, so the body has looped several times before the stop, and
        // the 30 steps after it would show about ten more ticks if it still ran.
        IEnumerator Body() { while (true) { ticks++; yield return new WaitSeconds(0.05f); } }
        var r = h.StartRoutine(Body());
        t.Steps(10);
        h.StopRoutine(r);
        int at = ticks;
        t.Steps(30);
        Assert.Equal(at, ticks);
        Assert.True(r!.IsDone);
        h.StopRoutine(null); // a null handle stops nothing and does not throw
    }

    [Fact]
    public void Stopped_routines_do_not_pile_up_on_a_long_lived_host()
    {
        var (t, h) = Make();
        using var _ = t;
        IEnumerator Forever() { while (true) yield return null; }
        for (int i = 0; i < 100; i++) h.StopRoutine(h.StartRoutine(Forever()));
        // The host's own count is checked right after the stops, with no step between; the
        // runtime's list is checked only after a step.
        Assert.Equal(0, h.RunningRoutineCount);
        t.Step();
        Assert.Equal(0, t.Rt.Routines.Count);
        h.StartRoutine(Forever());
        h.StartRoutine(Forever());
        Assert.Equal(2, h.RunningRoutineCount);
        h.StopAllRoutines();
        Assert.Equal(0, h.RunningRoutineCount);
    }

    [Fact]
    public void Stop_all_stops_only_that_hosts_routines()
    {
        var (t, h) = Make();
        using var _ = t;
        var other = new SceneObject("other").AddComponent<Host>();
        int a = 0, b = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        h.StartRoutine(Count(() => a++));
        h.StartRoutine(Count(() => a++));
        other.StartRoutine(Count(() => b++));
        h.StopAllRoutines();
        t.Steps(3);
        // Both routines ticked once on starting and were stopped before any step, which makes 2.
        // The other host's routine has its starting tick plus three steps, which makes 4.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
    }

    [Fact]
    public void Destroyed_or_deactivated_host_ends_its_routines()
    {
        var (t, h) = Make();
        using var _ = t;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r1 = h.StartRoutine(Body());
        h.SceneObject.SetActive(false);
        Assert.True(r1!.IsDone);
        h.SceneObject.SetActive(true);
        t.Steps(3);
        Assert.Equal(1, ticks); // not resumed by reactivation

        var r2 = h.StartRoutine(Body());
        t.Rt.Destroy(h.SceneObject);
        // Destroy is given a step to take effect. The tick count is read after it, so only later
        // ticks would fail the test.
        t.Step();
        Assert.True(r2!.IsDone);
        int at = ticks;
        t.Steps(3);
        Assert.Equal(at, ticks);

        // A routine cannot start on an inactive host.
        var off = new SceneObject("off");
        var offHost = off.AddComponent<Host>();
        off.SetActive(false);
        Assert.Null(offHost.StartRoutine(Body()));
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        var (t, h) = Make();
        using var _ = t;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Body());
        h.Enabled = false;
        t.Steps(3);
        // One tick on starting plus one for each of the three steps.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Failing_routine_is_logged_and_ends()
    {
        var (t, h) = Make();
        using var _ = t;
        IEnumerator Body() { yield return null; throw new InvalidOperationException("broken routine"); }
        var r = h.StartRoutine(Body());
        // The body yields before it throws, so the failure comes in the step below and not in
        // StartRoutine; opening the capture here is early enough to see it.
        using var log = new LogCapture();
        t.Step();
        Assert.True(r!.IsDone);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "broken routine");
    }

    static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routine_started_while_its_host_is_being_destroyed_never_runs(bool fromOnDestroy)
    {
        using var t = new HeadlessHost();
        var o = new SceneObject("o");
        int ticks = 0;
        // A routine that did start would tick at once, before its first yield, so zero ticks at
        // the end shows that the body was not even entered.
        Action<StepHook> start = h => h.StartRoutine(Forever(() => ticks++));
        var hook = o.AddComponent(fromOnDestroy ? new StepHook { Destroying = start } : new StepHook { Disabling = start });
        t.Step();

        t.Rt.Destroy(o);
        t.Steps(3);

        Assert.Equal(0, ticks);
        Assert.Equal(0, hook.RunningRoutineCount);
        Assert.Equal(0, t.Rt.Routines.Count);
    }

    sealed class Updater : Behaviour
    {
        public Action? Tick;
        protected override void Update() => Tick?.Invoke();
    }

    /// <summary>
    /// Writes "+" on entry and "-" on exit, so a pair standing inside another pair shows an advance
    /// nested in the step that caused it.
    /// </summary>
    sealed class Journal : IStepProbe
    {
        public readonly List<string> Calls = new();
        public void Begin(Behaviour owner, bool routine) => Calls.Add($"+{owner.Name}{(routine ? " routine" : "")}");
        public void End(Behaviour owner, bool routine) => Calls.Add($"-{owner.Name}{(routine ? " routine" : "")}");
    }

    [Fact]
    public void A_probe_sees_each_step_and_routine_advance_nested_in_the_step_that_caused_it()
    {
        using var t = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Updater>();
        var b = new SceneObject("b").AddComponent<Host>();
        t.Step();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var journal = new Journal();
        t.Rt.Routines.Probe = journal;
        // Starting the routine raises ticks straight away, so the guard lets only the first update
        // start one.
        a.Tick = () => { if (ticks == 0) b.StartRoutine(Body()); };
        // With no fixed step length, the journal is left with updates and routine advances alone.
        t.Rt.Time.FixedDeltaTime = 0;
        t.Step();
        t.Step();
        t.Rt.Routines.Probe = null;
        t.Step();

        // a's update starts b's routine (advanced at once, inside a's step); after the updates each
        // frame the routine is looked at (its wait checked) between the probe's calls, due or not.
        Assert.Equal(["+a", "+b routine", "-b routine", "-a", "+b routine", "-b routine", "+a", "-a", "+b routine", "-b routine"], journal.Calls);
        // One tick came at the start, one in the second frame and one in the unprobed third. The
        // look taken later in the first frame was not due and added none.
        Assert.Equal(3, ticks); // with the probe gone the steps still run, unprobed
    }

    /// <summary>
    /// Calls the action before each yield, so the first call comes on starting. After the last
    /// yield it needs one more resume to end: Frames(1) is done after one step.
    /// </summary>
    static IEnumerator Frames(int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke();
            yield return null;
        }
    }

    [Fact]
    public void A_routine_restarted_on_the_same_object_releases_those_waiting_on_its_earlier_run()
    {
        var (t, h) = Make();
        using var _ = t;
        var first = h.StartRoutine(Frames(100));
        bool released = false;
        IEnumerator Waiter() { yield return first; released = true; }
        h.StartRoutine(Waiter());

        int ticks = 0;
        // The first run still had nearly all its 100 frames left, so the waiter can only be
        // released by the restart. The new body ticks once here, then once in each of the four
        // steps, giving 5.
        var again = h.RestartRoutine(first, Frames(100, () => ticks++));
        t.Step();

        Assert.Same(first, again);
        Assert.True(released); // the run it waited on was stopped; the new run on that object does not hold it
        Assert.True(again!.IsRunning);
        Assert.Equal(1, h.RunningRoutineCount); // the waiter ended; the restarted one runs alone
        Assert.Equal(1, t.Rt.Routines.Count); // listed once, though stopped and begun again in one frame
        t.Steps(3);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void A_routine_restarted_from_inside_its_own_body_runs_only_the_new_body()
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<string>();
        Routine? r = null;
        IEnumerator Old()
        {
            log.Add("old");
            yield return null;
            // The new body runs to its first yield inside this call, so "new 0" is logged before
            // the old body goes on. What the old body yields next is ignored and it is not
            // resumed.
            r = h.RestartRoutine(r, New());
            log.Add("old goes on to its yield");
            yield return null;
            log.Add("old resumed");
        }
        IEnumerator New()
        {
            for (int i = 0; ; i++)
            {
                log.Add($"new {i}");
                yield return null;
            }
        }
        // StartRoutine returns at the old body's first yield, so r is set before that body resumes
        // and passes it to RestartRoutine.
        r = h.StartRoutine(Old());
        t.Steps(3);
        Assert.Equal(["old", "new 0", "old goes on to its yield", "new 1", "new 2"], log);
        Assert.Equal(1, t.Rt.Routines.Count);
    }

    [Theory]
    // frames the first run has had, the log, loops made
    [InlineData(0, "1:start 2:start 2:mid 2:end", 2)] // mid-run: the half-run loop is dropped
    [InlineData(1, "1:start 1:mid 2:start 2:mid 2:end", 1)] // parked: the new run cuts in at the top
    [InlineData(2, "1:start 1:mid 1:end 2:start 2:mid 2:end", 1)] // ended: the loop goes round
    public void A_reused_body_restarted_stops_its_old_run_before_the_new_one_begins(int frames, string expected, int loops)
    {
        var (t, h) = Make();
        using var _ = t;
        var log = new List<string>();
        // arg labels the run in the log, and made counts how often the iterator is created, which
        // tells a reused loop from a replaced one.
        int arg = 1, made = 0;
        ReusedBody body = null!;
        IEnumerator Loop()
        {
            made++;
            while (true)
            {
                // Copied once per round, so every entry of a run carries the label it began with,
                // even after arg changes.
                int a = arg;
                log.Add($"{a}:start");
                yield return null;
                log.Add($"{a}:mid");
                // Marks the yield below as the place where a new run may take over this same loop;
                // a restart at the earlier yield needs a fresh loop.
                body.Park();
                yield return null;
                // When a new run has cut in, the old run's end is skipped and the loop goes back
                // to the top to read the new arg. Otherwise the run goes on to its end.
                if (body.CutIn()) continue;
                log.Add($"{a}:end");
                yield return ReusedBody.EndOfRun;
            }
        }
        body = new ReusedBody(Loop);
        // With null there is no routine to reuse, so this starts a fresh one.
        var first = h.RestartRoutine(null, body.Begin());
        t.Steps(frames);
        arg = 2;
        // Begin is evaluated before RestartRoutine is entered, so the body is told of the new run
        // while the routine object still belongs to the first.
        var second = h.RestartRoutine(first, body.Begin());
        // More than enough: the new run logs its start in the call above, its middle in the first
        // step and its end in the second.
        t.Steps(4);

        Assert.Same(first, second);
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(loops, made);
        Assert.True(second!.IsDone);
        Assert.Equal(0, h.RunningRoutineCount);
    }

    [Fact]
    public void Restarting_a_finished_routine_or_another_hosts_reuses_only_its_own()
    {
        var (t, h) = Make();
        using var _ = t;
        var other = new SceneObject("other").AddComponent<Host>();
        t.Step();
        var done = h.StartRoutine(Frames(1));
        t.Steps(2);
        Assert.True(done!.IsDone);
        Assert.Same(done, h.RestartRoutine(done, Frames(5)));
        Assert.True(done.IsRunning);

        int otherTicks = 0;
        var theirs = other.StartRoutine(Frames(100, () => otherTicks++));
        var mine = h.RestartRoutine(theirs, Frames(5));
        Assert.NotSame(theirs, mine);
        t.Steps(2);
        Assert.True(theirs!.IsRunning); // another host's routine is neither stopped nor taken
        // One tick on starting and two from the steps, so the foreign routine missed no frame.
        Assert.Equal(3, otherTicks);

        other.SceneObject.SetActive(false);
        Assert.Null(other.RestartRoutine(theirs, Frames(5))); // an inactive host starts nothing
    }

    [Fact]
    public void One_wait_object_yielded_again_and_by_two_routines_waits_the_seconds_each_yield_set()
    {
        var (t, h) = Make();
        using var _ = t;
        var shared = new WaitSeconds();
        var resumed = new List<(string, long)>();
        long start = t.Rt.Time.FrameCount;
        IEnumerator Body(string name, float first, float second)
        {
            // Both routines set the same object before any step: a to 0.5 s, then b to 0.1 s.
            // Since a still resumes at frame 30, each yield must keep the seconds it was given.
            yield return shared.Set(first);
            resumed.Add((name, t.Rt.Time.FrameCount - start));
            yield return shared.Set(second);
            resumed.Add((name, t.Rt.Time.FrameCount - start));
        }
        h.StartRoutine(Body("a", 0.5f, 0.1f));
        h.StartRoutine(Body("b", 0.1f, 0.2f));
        t.Steps(60);
        // b resumes at 6 and, 0.2 s later, at 18; a resumes at 30 and, 0.1 s later, at 36. The
        // list is in order of resuming, so b's entries come first.
        Assert.Equal([("b", 6), ("b", 18), ("a", 30), ("a", 36)], resumed);
    }
}
