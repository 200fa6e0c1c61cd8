using System.Collections.Concurrent;

namespace Knockforge.Engine;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread runs on the frame
/// loop, once a frame, after Update. Awaits started inside a frame come back here.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    static readonly Logger log = Log.For("Tasks");

    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    int _threadId = -1;

    public int PendingCount => _queue.Count;

    public bool IsOnFrameThread => Environment.CurrentManagedThreadId == _threadId;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOnFrameThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { log.Error("Posted work failed", e); }
        }
    }
}

/// <summary>Awaitable delays and cancellations on the frame clock.</summary>
public sealed class FrameTasks
{
    static readonly Logger log = Log.For("Tasks");

    readonly Runtime _rt;
    readonly List<Timer> _timers = new();
    readonly List<Timer> _added = new();

    sealed class Timer
    {
        public bool RealTime;
        public double Deadline;
        public TaskCompletionSource? Tcs;
        public CancellationTokenSource? ToCancel;
        public Func<bool>? Until;
        public CancellationTokenRegistration Registration;
        public bool Done;
    }

    public FrameSynchronizationContext Context { get; } = new();

    internal FrameTasks(Runtime rt) => _rt = rt;

    /// <summary>Completes after the given seconds of game time (stands still at time scale 0).</summary>
    public Task Delay(float seconds, CancellationToken cancel = default) => Add(false, seconds, cancel);

    /// <summary>Completes after the given seconds of real time.</summary>
    public Task RealDelay(float seconds, CancellationToken cancel = default) => Add(true, seconds, cancel);

    /// <summary>Completes on the next frame.</summary>
    public Task NextFrame(CancellationToken cancel = default) => Add(false, 0, cancel);

    /// <summary>Completes on the first frame the condition holds (checked every frame, also at time scale 0).</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancel = default)
    {
        var t = NewTimer(true, 0, cancel);
        t.Until = condition;
        return t.Tcs!.Task;
    }

    /// <summary>Cancels the source after the given seconds of game time.</summary>
    public void CancelAfter(CancellationTokenSource source, float seconds)
    {
        var t = new Timer { Deadline = _rt.Time.GameTimeD + seconds, ToCancel = source };
        Queue(t);
    }

    /// <summary>A source that cancels itself after the given seconds of game time.</summary>
    public CancellationTokenSource CancelAfter(float seconds)
    {
        var cts = new CancellationTokenSource();
        CancelAfter(cts, seconds);
        return cts;
    }

    Task Add(bool real, float seconds, CancellationToken cancel) => NewTimer(real, seconds, cancel).Tcs!.Task;

    Timer NewTimer(bool real, float seconds, CancellationToken cancel)
    {
        var t = new Timer
        {
            RealTime = real,
            Deadline = (real ? _rt.Time.RealtimeSinceStartup : _rt.Time.GameTimeD) + Math.Max(0, seconds),
            Tcs = new TaskCompletionSource(),
        };
        if (cancel.IsCancellationRequested) { t.Tcs.TrySetCanceled(cancel); return t; }
        if (cancel.CanBeCanceled)
            t.Registration = cancel.Register(() => { t.Done = true; t.Tcs.TrySetCanceled(cancel); });
        Queue(t);
        return t;
    }

    void Queue(Timer t)
    {
        lock (_added) _added.Add(t);
    }

    public int PendingTimers
    {
        get { lock (_added) return _timers.Count + _added.Count; }
    }

    /// <summary>Completes what is due, then runs posted continuations.</summary>
    internal void RunDue()
    {
        // Timers added this frame count from the next one, so a zero delay is one frame.
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Done) continue;
            bool due;
            if (t.Until != null)
            {
                try { due = t.Until(); }
                catch (Exception e) { t.Done = true; t.Tcs?.TrySetException(e); continue; }
            }
            else due = (t.RealTime ? _rt.Time.RealtimeSinceStartup : _rt.Time.GameTimeD) >= t.Deadline - 1e-9;
            if (!due) continue;
            t.Done = true;
            t.Registration.Dispose();
            if (t.ToCancel != null)
            {
                try { t.ToCancel.Cancel(); }
                catch (ObjectDisposedException) { }
                catch (Exception e) { log.Error("Cancellation callback failed", e); }
            }
            t.Tcs?.TrySetResult();
        }
        _timers.RemoveAll(static t => t.Done);
        lock (_added)
        {
            _timers.AddRange(_added);
            _added.Clear();
        }
        Context.Pump();
    }
}
