namespace Knockforge.Engine.Tweens;

/// <summary>How a tween runs its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards, from the end value to the start value.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>Which clock advances a tween.</summary>
public enum UpdateMode
{
    /// <summary>Scaled game time, once a frame after the behaviours' Update (frozen at time scale 0).</summary>
    Normal,
    /// <summary>Real frame time, once a frame; keeps running at time scale 0.</summary>
    Unscaled,
    /// <summary>The fixed step, inside each physics step.</summary>
    Fixed,
}

/// <summary>
/// A running animation of something over time. Made by the factories of <see cref="Tweens"/>,
/// it plays at once (after its delay) and is killed when it completes. Settings are chained
/// with the extension methods of <see cref="TweenSettings"/>; set delay and loops before a
/// tween goes into a sequence, whose timeline is laid out as it is added.
/// </summary>
public abstract class Tween
{
    static readonly Logger log = Log.For("Tweens");

    internal TweenSystem? System;
    internal Sequence? Parent;
    Func<bool>? _targetAlive;
    object? _target;

    internal Ease EaseType;
    internal Curve? EaseCurve;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal UpdateMode Mode;
    internal bool IsRelative;

    internal Action? OnStartAction, OnUpdateAction, OnStepCompleteAction, OnCompleteAction, OnKillAction;

    /// <summary>Most loop ends one step replays; loops passed beyond them are skipped.</summary>
    const int MaxLoopsPerStep = 100;

    bool _active = true, _playing = true, _started, _complete, _completing;
    float _delayLeft;
    double _time;
    int _loopIndex;

    protected Tween(Ease ease) => EaseType = ease;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>All loops (infinite for endless loops), without the delay.</summary>
    public float FullDuration => LoopCount < 0 ? float.PositiveInfinity : Duration * LoopCount;

    public object? Id { get; internal set; }

    /// <summary>What the tween animates. A scene object, transform or component that stops being alive kills the tween.</summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            _targetAlive = value switch
            {
                Transform t => () => t.SceneObject.IsAlive,
                SceneObject o => () => o.IsAlive,
                Component c => () => c.IsAlive,
                _ => null,
            };
        }
    }

    /// <summary>False once killed or completed.</summary>
    public bool IsActive => _active;

    /// <summary>Active and not paused (also during the delay).</summary>
    public bool IsPlaying => _active && _playing && !_complete;

    public bool IsComplete => _complete;

    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => (float)_time;

    public int CompletedLoops => _loopIndex;
    public int Loops => LoopCount;
    public LoopType LoopType => LoopKind;
    public float Delay => DelaySeconds;
    public UpdateMode UpdateMode => Mode;
    public Ease Ease => EaseType;

    /// <summary>Whether it sits in a sequence (which then drives it).</summary>
    public bool IsNested => Parent != null;

    internal bool Started => _started;

    // ---------------------------------------------------------------- control

    /// <summary>Stops the tween where it is; with complete, first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (Parent != null)
        {
            log.Warning("A tween inside a sequence is killed with its sequence");
            return;
        }
        // Asked again from a callback of the completion under way: that completion ends it.
        if (complete && _completing) return;
        if (complete) Complete();
        KillNow();
    }

    /// <summary>Jumps to the end value, runs OnComplete and ends. No effect on endless loops.</summary>
    public void Complete()
    {
        if (!_active || _complete || _completing) return;
        if (Parent != null)
        {
            log.Warning("A tween inside a sequence completes with its sequence");
            return;
        }
        if (LoopCount < 0) return;
        if (!TargetAliveOrKill()) return;
        _delayLeft = 0f;
        // Its callbacks may complete or kill it again (an OnUpdate calling Kill(true)); that must not recurse.
        _completing = true;
        try { Guard(() => Render(FullDuration)); }
        finally { _completing = false; }
    }

    public void Pause() => _playing = false;

    public void Play() => _playing = true;

    /// <summary>Back to the start value and playing, with the delay again unless told not to.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active)
        {
            log.Warning("Restart of a tween that was killed or has completed");
            return;
        }
        if (Parent != null)
        {
            log.Warning("A tween inside a sequence restarts with its sequence");
            return;
        }
        if (_started) Guard(() => Rewind(0));
        _delayLeft = includeDelay ? DelaySeconds : 0f;
        _playing = true;
    }

    // ---------------------------------------------------------------- running

    /// <summary>Reads start values (once, when the tween first runs after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Applies the value of the given loop at its normalised progress t (0..1), which is <c>seconds</c> into the loop.</summary>
    internal abstract void ApplyLoop(int loop, float t, double seconds);

    internal float EaseOf(float t) => EaseCurve != null ? Easing.Evaluate(EaseCurve, t) : Easing.Evaluate(EaseType, t, Overshoot);

    internal void ResetDelay() => _delayLeft = DelaySeconds;

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!_active || !_playing || _complete) return;
        if (!TargetAliveOrKill()) return;
        if (!(dt > 0f)) return;   // frozen clocks do not start or move a tween
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        Render(_time + dt);
    }

    /// <summary>Sets the tween to a time inside a parent sequence (its delay counted in); negative means the timeline is before it.</summary>
    internal void GotoInSequence(double local)
    {
        if (!_active) return;
        if (!TargetAliveOrKill()) return;
        double t = local - DelaySeconds;
        if (!_started && t < 0) return;   // not reached yet: leave the target alone
        if (t < 0) t = 0;
        double full = LoopCount < 0 ? double.PositiveInfinity : (double)Duration * LoopCount;
        if (t > full) t = full;
        if (_complete && t >= full) return;
        if (_started && t == _time) return;
        try
        {
            if (t < _time) Rewind(t);
            else Render(t);
        }
        catch (Exception e) { StopAfterFailure(e, "Tween in a sequence"); }
    }

    /// <summary>Goes back to an earlier time without the callbacks of the way forward.</summary>
    void Rewind(double t)
    {
        _complete = false;
        float d = Duration;
        _loopIndex = d > 0 ? (int)Math.Min(Math.Floor(t / d), LoopCount < 0 ? int.MaxValue : LoopCount - 1) : 0;
        _time = t;
        if (!_started) return;
        double into = t - (double)_loopIndex * d;
        ApplyLoop(_loopIndex, d > 0 ? (float)(into / d) : 0f, into);
    }

    /// <summary>Runs the tween up to the given time since its delay ended.</summary>
    internal void Render(double time)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            Invoke(OnStartAction, "OnStart");
            if (!_active) return;
        }
        bool infinite = LoopCount < 0;
        int loops = infinite ? int.MaxValue : Math.Max(1, LoopCount);
        double d = Duration;
        int loop;
        float t;
        double into;
        bool finished;
        if (d <= 0)
        {
            loop = infinite ? 0 : loops - 1;
            t = 1f;
            into = 0;
            finished = !infinite;
        }
        else
        {
            double full = infinite ? double.PositiveInfinity : d * loops;
            if (time >= full)
            {
                time = full;
                loop = loops - 1;
                t = 1f;
                into = d;
                finished = true;
            }
            else
            {
                loop = (int)Math.Min(Math.Floor(time / d), loops - 1);
                into = time - loop * d;
                t = (float)(into / d);
                finished = false;
            }
        }

        // Each loop passed on the way ends on its own last value first. Very short loops can pass
        // by the million in one step (or all at once at zero length): only the last few are replayed.
        if (loop - _loopIndex > MaxLoopsPerStep) _loopIndex = loop - MaxLoopsPerStep;
        while (_loopIndex < loop)
        {
            ApplyLoop(_loopIndex, 1f, d);
            if (!_active) return;
            _loopIndex++;
            Invoke(OnStepCompleteAction, "OnStepComplete");
            if (!_active) return;
        }
        _time = time;
        ApplyLoop(loop, t, into);
        // A setter or a nested member may have killed it.
        if (!_active) return;
        Invoke(OnUpdateAction, "OnUpdate");
        if (!_active || !finished) return;

        _complete = true;
        _loopIndex = infinite ? _loopIndex : loops;
        Invoke(OnStepCompleteAction, "OnStepComplete");
        Completed();
        Invoke(OnCompleteAction, "OnComplete");
        // Unless OnComplete restarted it.
        if (Parent == null && _complete) KillNow();
    }

    /// <summary>Hook for kinds that act at completion (delayed calls).</summary>
    internal virtual void Completed() { }

    internal bool TargetAliveOrKill()
    {
        if (_targetAlive == null) return true;
        bool alive;
        try { alive = _targetAlive(); }
        catch { alive = false; }
        if (alive) return true;
        KillNow();
        return false;
    }

    internal virtual void KillNow()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        Invoke(OnKillAction, "OnKill");
    }

    /// <summary>Marks a tween that was refused as never running (no callbacks).</summary>
    internal void MakeInert()
    {
        _active = false;
        _playing = false;
    }

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { log.Error($"Tween {what} callback failed", e); }
    }

    void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { StopAfterFailure(e); }
    }

    /// <summary>A tween whose step or callback threw is logged and stopped; the others go on.</summary>
    internal void StopAfterFailure(Exception e, string what = "Tween")
    {
        log.Error(what + " failed and was stopped", e);
        KillNow();
    }

    public override string ToString() =>
        $"{GetType().Name}(id {Id ?? "-"}, {Elapsed:0.###}/{FullDuration:0.###} s{(IsActive ? "" : ", dead")})";
}
