using System.Numerics;

namespace Knockforge.Engine.Animation;

// The frame of an animator: states advance, transitions fire, clip events are collected and raised.
public sealed partial class Animator
{
    static readonly Logger log = Log.For("Animation");

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One animation step of dt seconds (already in the time the update mode asks for): states
    /// advance by dt times the speeds, transitions fire, the rig is posed and events are raised.
    /// The animation system calls it every frame; calling it directly poses at once.
    /// </summary>
    public void Evaluate(float dt)
    {
        if (!EnsureBound(null)) return;
        if (!_poseBound || RigChanged()) BindPose();
        float step = float.IsFinite(dt) ? dt * _speed : 0f;
        for (int i = 0; i < _layers.Length; i++) UpdateLayer(_layers[i], step);
        Pose();
        Dispatch();
    }

    // A rig found by search is not searched for again each frame: setting Rig or Rebind looks again.
    bool RigChanged()
    {
        if (_rig != null && _rig != _boundRig) return true;
        return _boundRig != null && _boundRig.Version != _boundRigVersion;
    }

    void UpdateLayer(LayerRun L, float step)
    {
        if (L.Current.B == null) return;
        if (L.Hold) L.Hold = false;
        else
        {
            bool live = L.Layer.Index == 0 || L.Weight > 0f;
            Advance(L.Current, step, live);
            if (L.InTransition)
            {
                Advance(L.Next, step, live);
                L.Elapsed += MathF.Abs(step);
                if (L.Elapsed >= L.Duration)
                {
                    (L.Current, L.Next) = (L.Next, L.Current);
                    L.InTransition = false;
                }
            }
        }
        EvaluateTransitions(L);
    }

    void Advance(StateRun run, float step, bool live)
    {
        var b = run.B!;
        double length = PaceLength(b);
        float speed = b.State.Speed * SpeedMultiplier(b.State);
        // A state just entered counts its start time as passed (events and exit times there fire).
        run.Prev = run.Fresh ? run.Time - 1e-9 : run.Time;
        run.Time += step * speed / length;
        run.Fresh = false;
        if (live) CollectEvents(run);
    }

    float SpeedMultiplier(AnimatorState state)
    {
        var p = state.SpeedParameter;
        if (string.IsNullOrEmpty(p)) return 1f;
        var c = _controller!;
        int i = c.IndexOfParameter(p);
        if (i < 0 || c.ParameterList[i].Type != AnimatorParameterType.Float)
        {
            if (c.FirstWarning("speed", p)) log.Warning($"Animator on '{Name}': speed parameter \"{p}\" of state \"{state.Name}\" is not a float of \"{c.Name}\"; it counts as 1");
            return 1f;
        }
        return _floats[i];
    }

    void EvaluateTransitions(LayerRun L)
    {
        var next = L.InTransition ? L.Next.B : null;
        int edits = AnimatorTransition.EditStamp;
        if (L.Quiet && L.QuietParams == _paramStamp && L.QuietEdits == edits && L.QuietCurrent == L.Current.B && L.QuietNext == next) return;
        L.Quiet = false;
        var current = L.Current.B!.State;
        var playing = L.InTransition ? L.Next.B!.State : current;
        bool timed = false;
        var any = L.Layer.AnyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.Destination == playing) continue;
            if (Passes(L, t)) { Fire(L, t); return; }
            timed |= t.HasExitTime;
        }
        // A cross-fade in progress is only cut short by any-state transitions.
        if (!L.InTransition)
        {
            var own = current.TransitionList;
            for (int i = 0; i < own.Count; i++)
            {
                if (Passes(L, own[i])) { Fire(L, own[i]); return; }
                timed |= own[i].HasExitTime;
            }
        }
        if (timed) return;
        L.Quiet = true;
        L.QuietParams = _paramStamp;
        L.QuietEdits = edits;
        L.QuietCurrent = L.Current.B;
        L.QuietNext = next;
    }

    bool Passes(LayerRun L, AnimatorTransition t)
    {
        var c = _controller!;
        if (t.Destination.Layer != L.Layer) return false;
        if (!t.IsUsable)
        {
            if (c.FirstWarning("bad", (object)t)) log.Warning($"Animator on '{Name}': transition {t} has neither conditions nor an exit time; it never fires");
            return false;
        }
        if (t.HasExitTime && !ExitReached(L.Current, t.ExitTime)) return false;
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    static bool ExitReached(StateRun run, float exitTime)
    {
        double now = run.Time;
        if (now < exitTime) return false;
        if (exitTime >= 1f || !run.B!.State.IsLooping) return true;
        // Below 1 on a looping state: from the exit time to the end of each loop, or crossed this step.
        if (now - Math.Floor(now) >= exitTime) return true;
        return Math.Floor(now - exitTime) > Math.Floor(run.Prev - exitTime);
    }

    bool Holds(AnimatorCondition cond)
    {
        var c = _controller!;
        int i = c.Resolve(cond);
        if (i < 0) return false;
        float th = cond.Threshold;
        switch (c.ParameterList[i].Type)
        {
            case AnimatorParameterType.Bool:
            case AnimatorParameterType.Trigger:
                bool b = _bools[i];
                switch (cond.Mode)
                {
                    case AnimatorConditionMode.If: return b;
                    case AnimatorConditionMode.IfNot: return !b;
                    default:
                        if (c.FirstWarning("mode", (object)cond)) log.Warning($"Controller \"{c.Name}\": {cond.Mode} cannot test \"{cond.Parameter}\" ({c.Parameters[i].Type}); the condition never holds");
                        return false;
                }
            case AnimatorParameterType.Float:
                float f = _floats[i];
                return cond.Mode switch
                {
                    AnimatorConditionMode.If => f != 0f,
                    AnimatorConditionMode.IfNot => f == 0f,
                    AnimatorConditionMode.Greater => f > th,
                    AnimatorConditionMode.Less => f < th,
                    AnimatorConditionMode.Equals => f == th,
                    _ => f != th,
                };
            default:
                int n = _ints[i];
                int k = (int)MathF.Round(th);
                return cond.Mode switch
                {
                    AnimatorConditionMode.If => n != 0,
                    AnimatorConditionMode.IfNot => n == 0,
                    AnimatorConditionMode.Greater => n > th,
                    AnimatorConditionMode.Less => n < th,
                    AnimatorConditionMode.Equals => n == k,
                    _ => n != k,
                };
        }
    }

    void Fire(LayerRun L, AnimatorTransition t)
    {
        var c = _controller!;
        var conditions = t.ConditionList;
        for (int k = 0; k < conditions.Count; k++)
        {
            var cond = conditions[k];
            int i = c.Resolve(cond);
            if (i >= 0 && cond.Mode == AnimatorConditionMode.If && c.ParameterList[i].Type == AnimatorParameterType.Trigger)
                SetBoolAt(i, false);
        }
        float seconds = t.FixedDuration ? t.Duration : (float)(t.Duration * PaceLength(L.Current.B!));
        BeginTransition(L, L.States[t.Destination.Index], t.Offset, seconds);
    }

    void BeginTransition(LayerRun L, StateBinding dest, float offset, float seconds)
    {
        if (L.Current.B == null)
        {
            Enter(L.Current, dest, offset);
            L.InTransition = false;
        }
        else
        {
            if (L.InTransition)
            {
                // Cut short: fade out of whichever of the two shows more.
                if (L.Duration > 0f && L.Elapsed / L.Duration >= 0.5f) (L.Current, L.Next) = (L.Next, L.Current);
                L.InTransition = false;
            }
            Enter(L.Next, dest, offset);
            if (seconds > 0f)
            {
                L.InTransition = true;
                L.Elapsed = 0f;
                L.Duration = seconds;
            }
            else (L.Current, L.Next) = (L.Next, L.Current);
        }
        _queue.Add(Queued.Entered(dest.State));
    }

    static void Enter(StateRun run, StateBinding b, float normalizedTime)
    {
        run.B = b;
        run.Time = run.Prev = normalizedTime;
        run.Fresh = true;
    }

    // ---------------------------------------------------------------- lengths and weights

    void ComputeLeafWeights(StateBinding b)
    {
        if (b.Leaves.Length == 0) return;
        b.State.Motion!.LeafWeights(new AnimatorParameterReader(this), 1f, b.Weights, 0);
    }

    /// <summary>Seconds one play takes at speed 1, for pacing: an empty state or a zero-length clip counts as 1 s.</summary>
    double PaceLength(StateBinding b)
    {
        if (b.Leaves.Length == 0) return 1.0;
        ComputeLeafWeights(b);
        double sum = 0, weight = 0;
        for (int i = 0; i < b.Leaves.Length; i++)
        {
            float len = _clips[b.Leaves[i]].Clip.Length;
            double w = b.Weights[i];
            sum += w * (len < MinPaceLength ? 1.0 : len);
            weight += w;
        }
        return weight > 1e-9 ? sum / weight : 1.0;
    }

    double MotionLength(StateBinding b)
    {
        double sum = 0;
        for (int i = 0; i < b.Leaves.Length; i++) sum += b.Weights[i] * _clips[b.Leaves[i]].Clip.Length;
        return sum;
    }

    static float ClipTime(double normalized, float length, bool loop)
    {
        if (length <= 0f) return 0f;
        double f = loop ? normalized - Math.Floor(normalized) : Math.Clamp(normalized, 0.0, 1.0);
        return (float)(f * length);
    }

    // ---------------------------------------------------------------- events

    void CollectEvents(StateRun run)
    {
        var b = run.B!;
        bool loop = b.State.IsLooping;
        double prev = run.Prev, now = run.Time;
        if (now == prev) return;
        double lo = Math.Min(prev, now), hi = Math.Max(prev, now);
        for (int i = 0; i < b.Leaves.Length; i++)
        {
            if (b.Weights[i] <= 0f) continue;
            var clip = _clips[b.Leaves[i]].Clip;
            var events = clip.EventList;
            if (events.Count == 0) continue;
            float length = clip.Length;
            for (int e = 0; e < events.Count; e++)
            {
                double at = length > 0f ? events[e].Time / length : 0.0;
                bool passed = loop
                    ? TimesReached(hi, at) > TimesReached(lo, at)
                    : lo < at && at <= hi;
                if (passed) _queue.Add(Queued.Event(b.State, clip, events[e].Name));
            }
        }
    }

    /// <summary>How many of the times at, at + 1, at + 2 ... are at or before t.</summary>
    static double TimesReached(double t, double at) => t >= at ? Math.Floor(t - at) + 1 : 0;

    // Bumped whenever the queue is dropped, so a dispatch whose handler rebinds or restarts stops there.
    int _queueEpoch;

    void ClearQueue()
    {
        _queue.Clear();
        _queueEpoch++;
    }

    void Dispatch()
    {
        int count = _queue.Count;
        if (count == 0) return;
        int epoch = _queueEpoch;
        for (int i = 0; i < count; i++)
        {
            // A handler restarted the animator: what was queued before belongs to the old run.
            if (_queueEpoch != epoch) return;
            var q = _queue[i];
            try
            {
                if (q.Clip == null) StateEntered?.Invoke(q.State);
                else
                {
                    var info = new AnimationEventInfo(this, q.Name, q.Clip, q.State);
                    EventRaised?.Invoke(info);
                    if (_listeners.TryGetValue(q.Name, out var list))
                        for (int k = 0; k < list.Count; k++) list[k](info);
                }
            }
            catch (Exception e)
            {
                log.Error($"Animator on '{Name}': handler of {(q.Clip == null ? "state " + q.State.Name : "event " + q.Name)} failed", e);
            }
        }
        // Anything queued by the handlers waits for the next step.
        if (_queueEpoch == epoch) _queue.RemoveRange(0, count);
    }
}
