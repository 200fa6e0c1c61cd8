namespace Knockforge.Engine;

// The frame loop: one Step runs every phase in order.
public sealed partial class Runtime
{
    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Step()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        _current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        try
        {
            Tasks.Context.BindToCurrentThread();
            Time.BeginFrame();

            // 1. input
            Input.Snapshot();
            if (Input.FocusChanged) RaiseFocusChanged(Input.HasFocus);
            RunSystems(SystemHook.AfterInput);

            // 2. start steps due
            RunPendingStarts();

            // 3. fixed steps
            int fixedSteps = 0;
            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                try
                {
                    _physics.Run(this, StepKind.PhysicsStep);
                    RunSystems(SystemHook.FixedStep);
                    Routines.ResumeFixed();
                }
                finally { Time.InFixedStep = false; }
                if (++fixedSteps >= Time.MaxFixedStepsPerFrame) { Time.DropFixedBacklog(); break; }
            }

            // 4. Update, then routines and awaited tasks due this frame
            _update.Run(this, StepKind.Update);
            Routines.ResumeFrame();
            Tasks.RunDue();

            // 5. animators
            RunSystems(SystemHook.Animate);

            // 6. after animation
            _afterAnim.Run(this, StepKind.AfterAnimation);

            // 7. draw
            RunSystems(SystemHook.BeforeDraw);
            if (Renderer != null)
            {
                try { Renderer.Render(this); }
                catch (Exception e) { log.Error("Draw failed", e); }
            }

            // 8. end of frame routines
            Routines.ResumeEndOfFrame();

            // 9. deferred destroys
            RunDeferredDestroys();
            RunSystems(SystemHook.EndOfFrame);
            Routines.Compact();
            CompactObjects();

            // 10. a requested scene load
            Scenes.RunRequestedLoad();

            Prefs.FlushForFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Moves a manual clock by dt and runs one frame (tests).</summary>
    public void Step(float dt)
    {
        if (Time.Clock is not ManualClock manual)
            throw new InvalidOperationException("Step(dt) needs a ManualClock");
        manual.Advance(dt);
        Step();
    }

    /// <summary>Runs frames of dt until the condition holds or maxFrames pass; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs frames of dt for the given game-independent (real) seconds.</summary>
    public void StepFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    void RunSystems(SystemHook phase)
    {
        foreach (var s in Hooked(phase))
        {
            try
            {
                switch (phase)
                {
                    case SystemHook.AfterInput: s.AfterInput(); break;
                    case SystemHook.FixedStep: s.FixedStep(Time.FixedDeltaTime); break;
                    case SystemHook.Animate: s.Animate(Time.FrameDeltaTime); break;
                    case SystemHook.BeforeDraw: s.BeforeDraw(); break;
                    case SystemHook.EndOfFrame: s.EndOfFrame(); break;
                }
            }
            catch (Exception e)
            {
                log.Error($"{s.GetType().Name}.{phase} failed", e);
            }
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts asked for during these starts run next frame, in order.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        Array.Sort(batch, static (a, b) => a.OrderKey != b.OrderKey ? a.OrderKey.CompareTo(b.OrderKey) : a.Sequence.CompareTo(b.Sequence));
        foreach (var b in batch)
        {
            if (b.Life != LifeState.Awake || !b.IsEnabledActive) continue;
            b.Life = LifeState.Started;
            Invoke(b, StepKind.Start);
        }
    }

    internal void Invoke(Behaviour b, StepKind step)
    {
        if (Routines.Probe != null && Routines.Probed(b, step)) return;
        try
        {
            switch (step)
            {
                case StepKind.Awake: b.Awake(); break;
                case StepKind.OnEnable: b.OnEnable(); break;
                case StepKind.Start: b.Start(); break;
                case StepKind.Update: b.Update(); break;
                case StepKind.PhysicsStep: b.PhysicsStep(); break;
                case StepKind.AfterAnimation: b.AfterAnimation(); break;
                case StepKind.OnDisable: b.OnDisable(); break;
                case StepKind.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the frame for everyone else.
            log.Error($"{b.GetType().Name}.{step} on '{b.Name}' failed", e);
        }
    }
}
