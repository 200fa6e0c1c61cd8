using System.Collections;
using Knockforge.Engine;
using Knockforge.Sdk;

namespace Norvik.WonderWheel;

/// <summary>
/// A delayed or repeated action of the wheel package. Each starter begins a timed routine on the
/// SDK core object, which lives for the whole process, so a run is not stopped by a scene load:
/// whoever schedules work on objects of a scene aborts it when that scene goes. Waits are in game
/// time (they stand still while the time scale is 0) unless said otherwise.
/// </summary>
public sealed class Run
{
    static readonly Logger log = Log.For("Run");

    Routine? _action;

    /// <summary>The action has run (one-shot forms) or the repetition has ended (repeating forms).</summary>
    public bool IsDone { get; private set; }

    /// <summary><see cref="Abort"/> was called.</summary>
    public bool IsAborted { get; private set; }

    public bool Finished => IsDone && !IsAborted;
    public bool Aborted => IsAborted;
    public bool IsRunning => !IsDone && !IsAborted;

    Run() { }

    /// <summary>Stops the run for good; an action still waiting never runs.</summary>
    public void Abort()
    {
        IsAborted = true;
        _action?.Stop();
        _action = null;
    }

    // ------------------------------------------------------------------ starters

    /// <summary>Runs the action once after the seconds of game time, unless aborted first.</summary>
    public static Run After(float seconds, Action action) => Start(r => r.AfterSeconds(seconds, action), "After");

    /// <summary>Runs the action once on the first frame the condition holds, unless aborted first.</summary>
    public static Run After(Func<bool> condition, Action action) => Start(r => r.AfterCondition(condition, action), "After");

    /// <summary>Runs the action once after that many end-of-frame points.</summary>
    public static Run AfterFrame(Action action, int frameCount) => Start(r => r.AfterFrames(action, frameCount), "AfterFrame");

    /// <summary>After the initial delay, runs the action every interval until aborted.</summary>
    public static Run EverySecond(float initialDelay, float seconds, Action action) =>
        Start(r => r.Every(initialDelay, seconds, action), "EverySecond");

    /// <summary>After the initial delay, runs the action every interval until the condition holds, then the completion.</summary>
    public static Run EverySecondUntil(Func<bool> condition, float seconds, Action action, float initialDelay = 0f, Action? completion = null) =>
        Start(r => r.EveryUntil(condition, seconds, action, initialDelay, completion), "EverySecondUntil");

    /// <summary>Runs the action every frame until aborted.</summary>
    public static Run EveryFrame(Action action) => Start(r => r.Frames(action), "EveryFrame");

    /// <summary>Runs the action every frame while the condition is false.</summary>
    public static Run EveryFrameUntil(Func<bool> condition, Action action) => Start(r => r.FramesUntil(condition, action), "EveryFrameUntil");

    static Run Start(Func<Run, IEnumerator> body, string form)
    {
        var run = new Run();
        var host = ObrixCore.Instance;
        if (host == null || !host.IsAlive)
        {
            // Only before the loader scene made the SDK core: nothing can host the run, so it never runs.
            log.Error(form + ": there is no SDK core to run on; the action is dropped");
            return run;
        }
        var routine = host.StartRoutine(body(run));
        // A routine that ended in its first step is already done.
        if (routine is { IsDone: false } && !run.IsAborted) run._action = routine;
        return run;
    }

    // ------------------------------------------------------------------ bodies

    void Begin()
    {
        IsDone = false;
        IsAborted = false;
    }

    // The abort is tested after the wait, right before the action.
    IEnumerator AfterSeconds(float seconds, Action action)
    {
        Begin();
        yield return new WaitSeconds(seconds);
        if (!IsAborted && action != null)
        {
            Invoke(action, "After");
            IsDone = true;
        }
    }

    IEnumerator AfterCondition(Func<bool> condition, Action action)
    {
        Begin();
        if (condition == null)
        {
            log.Warning("After: no condition; the action never runs");
            yield break;
        }
        yield return new WaitUntil(condition);
        if (!IsAborted && action != null)
        {
            Invoke(action, "After");
            IsDone = true;
        }
    }

    IEnumerator AfterFrames(Action action, int frameCount)
    {
        Begin();
        for (int i = 0; i < frameCount; i++) yield return WaitEndOfFrame.Instance;
        if (!IsAborted && action != null)
        {
            Invoke(action, "AfterFrame");
            IsDone = true;
        }
    }

    IEnumerator Every(float initialDelay, float seconds, Action action)
    {
        Begin();
        if (initialDelay > 0f) yield return new WaitSeconds(initialDelay);
        while (!IsAborted && action != null)
        {
            Invoke(action, "EverySecond");
            // An interval of 0 or less would repeat without ever yielding the frame.
            yield return seconds > 0f ? new WaitSeconds(seconds) : null;
        }
        IsDone = true;
    }

    IEnumerator EveryUntil(Func<bool> condition, float seconds, Action action, float initialDelay, Action? completion)
    {
        Begin();
        if (condition == null) log.Warning("EverySecondUntil: no condition; it repeats until aborted");
        if (initialDelay > 0f) yield return new WaitSeconds(initialDelay);
        if (action == null) yield return null;
        while (true)
        {
            if (Holds(condition) || IsAborted)
            {
                if (!IsAborted && completion != null) Invoke(completion, "EverySecondUntil");
                IsDone = true;
                yield break;
            }
            if (action != null) Invoke(action, "EverySecondUntil");
            if (Holds(condition)) continue;
            // An interval of 0 or less waits a frame between ticks rather than hanging the frame.
            yield return seconds > 0f ? new WaitSeconds(seconds) : null;
        }
    }

    IEnumerator Frames(Action action)
    {
        Begin();
        while (!IsAborted && action != null)
        {
            Invoke(action, "EveryFrame");
            yield return null;
        }
        IsDone = true;
    }

    IEnumerator FramesUntil(Func<bool> condition, Action action)
    {
        Begin();
        if (condition == null) log.Warning("EveryFrameUntil: no condition; it repeats until aborted");
        while (!Holds(condition) && !IsAborted && action != null)
        {
            Invoke(action, "EveryFrameUntil");
            yield return null;
        }
        IsDone = true;
    }

    static bool Holds(Func<bool>? condition)
    {
        if (condition == null) return false;
        try { return condition(); }
        catch (Exception e)
        {
            log.Error("a run's condition failed; read as false", e);
            return false;
        }
    }

    // One failing action must not end a repetition nor leave the run looking unfinished.
    static void Invoke(Action action, string form)
    {
        try { action(); }
        catch (Exception e) { log.Error(form + ": the action failed", e); }
    }
}
