namespace Knockforge.Game.Ads.Mediation;

/// <summary>
/// A first-delay lock counted down once a second on a pool thread. Each tick takes one second off
/// (a compare-and-swap, so ticks never lose or double a second); the tick after the count reaches
/// 0 stops the timer and lifts the lock. The main thread reads <see cref="IsLocked"/> without a lock.
/// </summary>
public sealed class RuleCountdown
{
    /// <summary>Makes the repeating 1000 ms timer for a tick action; tests replace it to tick by hand.</summary>
    internal static Func<Action, IDisposable> TimerFactory = DefaultTimer;

    int _remaining;
    volatile bool _locked;
    IDisposable? _timer;
    readonly object _timerGate = new();

    public int Remaining => Volatile.Read(ref _remaining);
    public bool IsLocked => _locked;

    /// <summary>Starts counting from the given seconds; 0 or less leaves it unlocked and starts no timer.</summary>
    public void Start(int remainingSeconds)
    {
        Stop();
        Volatile.Write(ref _remaining, remainingSeconds);
        if (remainingSeconds <= 0)
        {
            _locked = false;
            return;
        }
        _locked = true;
        var timer = TimerFactory(Tick);
        lock (_timerGate) _timer = timer;
    }

    public void Tick()
    {
        while (true)
        {
            int current = Volatile.Read(ref _remaining);
            if (current <= 0)
            {
                Stop();
                _locked = false;
                return;
            }
            // The lock stays as Start set it: only the tick that finds 0 lifts it, so a late tick cannot lock it again.
            if (Interlocked.CompareExchange(ref _remaining, current - 1, current) == current) return;
        }
    }

    public void Stop()
    {
        IDisposable? timer;
        lock (_timerGate)
        {
            timer = _timer;
            _timer = null;
        }
        timer?.Dispose();
    }

    static IDisposable DefaultTimer(Action tick) => new Timer(_ => tick(), null, 1000, 1000);

    internal static void ResetForTests() => TimerFactory = DefaultTimer;
}
