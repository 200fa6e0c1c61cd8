namespace Knockforge.Engine;

/// <summary>The runtime's time values for the current frame.</summary>
public sealed class Time
{
    static readonly Logger log = Log.For("Time");

    /// <summary>A frame longer than this (a hitch, a breakpoint) counts as this long.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    /// <summary>Scale of game time against real time. 0 freezes game time and the fixed step's accumulation.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) { log.Warning($"Time scale {value} refused; kept {_timeScale}"); return; }
            _timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in game seconds; 0 runs no fixed steps at all.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (float.IsNaN(value) || value < 0) { log.Warning($"Fixed step {value} refused; kept {_fixedDeltaTime}"); return; }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled delta of this frame (the fixed length while a fixed step runs).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled delta of this frame, whatever step is running.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (the fixed time while a fixed step runs).</summary>
    public float GameTime => InFixedStep ? (float)FixedTimeD : (float)GameTimeD;

    public double GameTimeD { get; private set; }

    /// <summary>Game time reached by the fixed steps.</summary>
    public double FixedTimeD { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeD;
    public double UnscaledTimeD { get; private set; }

    /// <summary>Real seconds since the runtime started, read from the clock now (not frame-stamped).</summary>
    public double RealtimeSinceStartup => _clock.Now - _origin;

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Target frame rate for the desktop loop; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    readonly IClock _clock;
    readonly double _origin;
    double _lastFrameReal;
    double _fixedAccumulator;

    internal Time(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastFrameReal = _origin;
    }

    public IClock Clock => _clock;

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double real = Math.Max(0, now - _lastFrameReal);
        _lastFrameReal = now;
        float unscaled = (float)Math.Min(real, MaxFrameDelta);
        UnscaledDeltaTime = unscaled;
        UnscaledTimeD += unscaled;
        FrameDeltaTime = unscaled * _timeScale;
        GameTimeD += FrameDeltaTime;
        FrameCount++;
        _fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step off the accumulator if a whole one fits.</summary>
    internal bool TryTakeFixedStep()
    {
        if (_fixedDeltaTime <= 0)
        {
            // Fixed time follows game time while no fixed steps run, so it does not lag once they resume.
            _fixedAccumulator = 0;
            FixedTimeD = GameTimeD;
            return false;
        }
        // A tiny tolerance so 0.02 x scale steps do not drift a step behind through rounding.
        if (_fixedAccumulator + 1e-9 < _fixedDeltaTime) return false;
        _fixedAccumulator -= _fixedDeltaTime;
        FixedTimeD += _fixedDeltaTime;
        return true;
    }

    internal void DropFixedBacklog()
    {
        if (_fixedDeltaTime <= 0) return;
        _fixedAccumulator %= _fixedDeltaTime;
        // The dropped steps' time is skipped, not owed: fixed time stays within a step of game time.
        FixedTimeD = GameTimeD - _fixedAccumulator;
    }
}
