using System.Collections;

namespace Knockforge.Engine;

/// <summary>
/// Waits a number of seconds of game time (stands still while the time scale is 0). The seconds
/// are read when it is yielded, so one instance may be kept and yielded again, with
/// <see cref="Set"/> changing the seconds for the next wait only.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; private set; } = seconds;

    public WaitSeconds() : this(0f) { }

    /// <summary>Sets the seconds of the next wait it is yielded for; returns itself to yield.</summary>
    public WaitSeconds Set(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>Waits a number of seconds of real time, whatever the time scale (read when yielded, as <see cref="WaitSeconds"/>).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; private set; } = seconds;

    public WaitRealSeconds() : this(0f) { }

    /// <summary>Sets the seconds of the next wait it is yielded for; returns itself to yield.</summary>
    public WaitRealSeconds Set(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resumes at the end of this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame the condition holds (checked every frame, also at time scale 0).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine body that is run again for each start (a punch) on one iterator, so starting it makes
/// nothing new. Its loop runs one body per turn and yields <see cref="EndOfRun"/> where a run ends;
/// before a yield where a new run may cut in it calls <see cref="Park"/>, and after it
/// <see cref="CutIn"/> says whether to go back to the top. A run stopped anywhere else leaves the
/// loop half-way, so the next run gets a fresh loop. Hand <see cref="Begin"/>'s result only to
/// <see cref="Behaviour.RestartRoutine"/> with the routine that ran it before: the old run must stop
/// before the body moves again.
/// </summary>
public sealed class ReusedBody(Func<IEnumerator> loop) : IEnumerator
{
    /// <summary>Yielded by the loop where a run ends.</summary>
    public static readonly object EndOfRun = new();

    readonly Func<IEnumerator> _make = loop;
    IEnumerator? _loop;
    // The loop stands where a run ends (or has not begun).
    bool _atTop = true;
    // The loop waits at a point a new run may cut in at.
    bool _parked;
    // A new run has cut in: the loop goes back to the top when it resumes.
    bool _cut;

    /// <summary>Readies the next run (the loop reads its arguments when it resumes); returns itself.</summary>
    public IEnumerator Begin()
    {
        _cut = false;
        if (_atTop) return this;
        if (_parked) { _cut = true; return this; }
        _loop = null;
        _atTop = true;
        return this;
    }

    /// <summary>Called by the loop before a yield where a new run may take over at the top.</summary>
    public void Park() => _parked = true;

    /// <summary>Called by the loop after a parked yield: true when a new run has begun.</summary>
    public bool CutIn()
    {
        bool cut = _cut;
        _cut = false;
        return cut;
    }

    public object? Current => _loop?.Current;

    public bool MoveNext()
    {
        var loop = _loop ??= _make();
        _atTop = false;
        _parked = false;
        bool more = loop.MoveNext();
        // Restarted from inside its own step: the new run has its own loop and has been advanced.
        if (!ReferenceEquals(loop, _loop)) return false;
        if (!more)
        {
            _loop = null;
            _atTop = true;
            return false;
        }
        if (ReferenceEquals(_loop.Current, EndOfRun))
        {
            _atTop = true;
            return false;
        }
        return true;
    }

    public void Reset() => Begin();
}

/// <summary>
/// A running routine. Yield null for the next frame, a wait object, another routine (waits for it
/// to end), an enumerator (runs nested, at once) or a task (waits for it to complete). Its holder
/// may run a new body on the same object with <see cref="Behaviour.RestartRoutine"/>; each such
/// run counts as a routine of its own for those that wait on it.
/// </summary>
public sealed class Routine
{
    // The body running now; the bodies it is nested in (most routines nest none, so no stack is made for them).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal long SetFrame;
    internal double Deadline;
    // The condition, routine or task waited on.
    internal object? Awaited;
    // Which run of the awaited routine this one waits for.
    internal int AwaitedRun;
    internal bool Listed;

    public Behaviour Host { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    /// <summary>Counts the bodies this object has run; a waiter on an earlier run is not held by a later one.</summary>
    internal int Run { get; private set; }

    internal Routine(Behaviour host) => Host = host;

    internal void Begin(IEnumerator body)
    {
        Run++;
        IsDone = false;
        Top = body;
    }

    internal void Push(IEnumerator nested)
    {
        (Outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>Ends the body on top; false when it was the outermost.</summary>
    internal bool Pop()
    {
        if (Outer is { Count: > 0 }) { Top = Outer.Pop(); return true; }
        Top = null;
        return false;
    }

    /// <summary>Stops it for good; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // A long-lived host (the tween host) must not collect stopped routines forever.
        Host.OwnRoutines.Remove(this);
        Top = null;
        Outer?.Clear();
        Awaited = null;
    }

    /// <summary>Whether the run this waiter saw has ended.</summary>
    internal bool Ended(int run) => IsDone || Run != run;
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, FixedStep, EndOfFrame, Until, While, Routine, Task }

/// <summary>Told as each behaviour step and each routine advance begins and ends (a bench measuring who allocates).</summary>
public interface IStepProbe
{
    /// <summary>Calls nest: a step may start a routine or wake another behaviour before it ends.</summary>
    void Begin(Behaviour owner, bool routine);
    void End(Behaviour owner, bool routine);
}

/// <summary>Runs the routines of every behaviour at their points in the frame.</summary>
public sealed class RoutineScheduler
{
    static readonly Logger log = Log.For("Routines");

    readonly Runtime _rt;
    readonly List<Routine> _all = new();
    bool _anyDone;
    Behaviour? _probing;

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    public int Count => _all.Count;

    /// <summary>Watches every behaviour step and routine advance; null in the game.</summary>
    public IStepProbe? Probe { get; set; }

    /// <summary>Runs a behaviour's step between the probe's calls; false when this is that run's own way back in.</summary>
    internal bool Probed(Behaviour b, StepKind step)
    {
        if (ReferenceEquals(_probing, b)) { _probing = null; return false; }
        var probe = Probe!;
        probe.Begin(b, false);
        _probing = b;
        try { _rt.Invoke(b, step); }
        finally
        {
            _probing = null;
            probe.End(b, false);
        }
        return true;
    }

    /// <summary>Advances the routine (when due, if asked), between the probe's calls when there is one.</summary>
    void AdvanceProbed(Routine r, bool whenDue = false)
    {
        var probe = Probe;
        if (probe == null) { AdvanceIf(r, whenDue); return; }
        AdvanceWatched(probe, r, whenDue);
    }

    // Apart, so the advance without a probe (the game) carries no try block.
    void AdvanceWatched(IStepProbe probe, Routine r, bool whenDue)
    {
        var host = r.Host;
        probe.Begin(host, true);
        try { AdvanceIf(r, whenDue); }
        finally { probe.End(host, true); }
    }

    void AdvanceIf(Routine r, bool whenDue)
    {
        if (!whenDue || (Due(r) && !r.IsDone)) Advance(r);
    }

    internal Routine? Start(Behaviour host, IEnumerator body)
    {
        if (!CanStart(host)) return null;
        return Begin(new Routine(host), body);
    }

    /// <summary>Stops the holder's routine if it runs and runs the new body on the same object (or a new one).</summary>
    internal Routine? Restart(Behaviour host, Routine? previous, IEnumerator body)
    {
        if (previous == null || previous.Host != host) return Start(host, body);
        previous.Stop();
        if (!CanStart(host)) return null;
        return Begin(previous, body);
    }

    bool CanStart(Behaviour host)
    {
        if (!host.IsAlive || host.Life >= LifeState.Destroyed || host.SceneObject.Life == ObjectLife.Dying || !host.SceneObject.ActiveInHierarchy)
        {
            log.Warning($"Routine not started: '{host.Name}' is inactive or destroyed");
            return false;
        }
        return true;
    }

    Routine Begin(Routine r, IEnumerator body)
    {
        r.Begin(body);
        r.Host.OwnRoutines.Add(r);
        // Stopped and begun again before the list was compacted: it is listed already.
        if (!r.Listed)
        {
            r.Listed = true;
            _all.Add(r);
        }
        AdvanceProbed(r);
        return r;
    }

    void Advance(Routine r)
    {
        int run = r.Run;
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                log.Error($"Routine on '{r.Host.Name}' ({r.Host.GetType().Name}) failed", e);
                if (r.Run == run) Finish(r);
                return;
            }
            // Stopped from inside its own step, or restarted there with a new body (already advanced).
            if (r.IsDone || r.Run != run) return;
            if (!more)
            {
                if (!r.Pop()) { Finish(r); return; }
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested) { r.Push(nested); continue; }
            SetWait(r, current);
            return;
        }
    }

    void SetWait(Routine r, object? wait)
    {
        r.SetFrame = _rt.Time.FrameCount;
        r.Awaited = null;
        switch (wait)
        {
            case null: r.Kind = WaitKind.NextFrame; break;
            case WaitSeconds s: r.Kind = WaitKind.GameSeconds; r.Deadline = _rt.Time.GameTimeD + s.Seconds; break;
            case WaitRealSeconds s: r.Kind = WaitKind.RealSeconds; r.Deadline = _rt.Time.RealtimeSinceStartup + s.Seconds; break;
            case WaitFixedStep: r.Kind = WaitKind.FixedStep; break;
            case WaitEndOfFrame: r.Kind = WaitKind.EndOfFrame; break;
            case WaitUntil u: r.Kind = WaitKind.Until; r.Awaited = u.Condition; break;
            case WaitWhile w: r.Kind = WaitKind.While; r.Awaited = w.Condition; break;
            case Routine other: r.Kind = WaitKind.Routine; r.Awaited = other; r.AwaitedRun = other.Run; break;
            case Task t: r.Kind = WaitKind.Task; r.Awaited = t; break;
            default:
                // Anything else (a number, a stray object) waits one frame, as a plain yield does.
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }

    void Finish(Routine r)
    {
        r.Stop();
        r.Host.OwnRoutines.Remove(r);
        _anyDone = true;
    }

    bool Due(Routine r)
    {
        // Nothing resumes in the frame it began waiting, so one yield is always at least one frame.
        if (r.SetFrame >= _rt.Time.FrameCount) return false;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return _rt.Time.GameTimeD >= r.Deadline - 1e-9;
            case WaitKind.RealSeconds: return _rt.Time.RealtimeSinceStartup >= r.Deadline - 1e-9;
            case WaitKind.Until: return Check(r, true);
            case WaitKind.While: return Check(r, false);
            case WaitKind.Routine: return r.Awaited is not Routine other || other.Ended(r.AwaitedRun);
            case WaitKind.Task: return r.Awaited is not Task task || task.IsCompleted;
            default: return false;
        }
    }

    bool Check(Routine r, bool wanted)
    {
        try { return r.Awaited is not Func<bool> condition || condition() == wanted; }
        catch (Exception e)
        {
            log.Error($"Routine condition on '{r.Host.Name}' failed", e);
            Finish(r);
            return false;
        }
    }

    internal void ResumeFrame()
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _all[i];
            if (r.IsDone || r.Kind is WaitKind.FixedStep or WaitKind.EndOfFrame) continue;
            AdvanceProbed(r, whenDue: true);
        }
    }

    internal void ResumeFixed() => ResumeKind(WaitKind.FixedStep);

    internal void ResumeEndOfFrame() => ResumeKind(WaitKind.EndOfFrame);

    void ResumeKind(WaitKind kind)
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _all[i];
            if (r.IsDone || r.Kind != kind) continue;
            // Only routines waiting when the pass began resume; one that waits again here waits for the next pass.
            AdvanceProbed(r);
        }
    }

    internal void Compact()
    {
        if (!_anyDone && !_all.Exists(static r => r.IsDone)) return;
        _anyDone = false;
        _all.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            return true;
        });
    }
}
