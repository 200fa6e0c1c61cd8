using System.Numerics;

namespace Knockforge.Engine.Tweens;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the
/// tween first runs (after its delay) unless <see cref="From"/> fixed it; a relative tween's
/// end value is an offset from that start.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    static readonly Logger log = Log.For("Tweens");

    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly ITweenMath<T> _math;
    readonly T _endInput;
    readonly float _duration;
    T _start, _end;
    T? _from;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math, Ease ease)
        : base(ease)
    {
        _getter = getter;
        _setter = setter;
        _endInput = endValue;
        _duration = duration;
        _math = math;
    }

    public override float Duration => _duration;

    /// <summary>The value it started from (meaningful once it has run).</summary>
    public T StartValue => _start;

    /// <summary>The value it ends on (meaningful once it has run).</summary>
    public T EndValue => _end;

    /// <summary>Starts from this value instead of the one the getter gives; applied at once.</summary>
    public Tweener<T> From(T value)
    {
        if (Started)
        {
            log.Warning("Tween.From after the tween started has no effect");
            return this;
        }
        _from = value;
        try { _setter(value); }
        catch (Exception e) { log.Error("Tween setter failed", e); }
        return this;
    }

    internal override void Startup()
    {
        _start = _from ?? _getter();
        _end = IsRelative ? _math.Add(_start, _endInput) : _endInput;
    }

    internal override void ApplyLoop(int loop, float t, double seconds)
    {
        bool backwards = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        float e = EaseOf(backwards ? 1f - t : t);
        T a = _start, b = _end;
        if (LoopKind == LoopType.Incremental && loop > 0)
        {
            var shift = _math.Times(_math.Diff(_end, _start), loop);
            a = _math.Add(_start, shift);
            b = _math.Add(_end, shift);
        }
        // The ends are set exactly, so a finished tween leaves no rounding behind.
        _setter(e == 0f ? a : e == 1f ? b : _math.Lerp(a, b, e));
    }
}

/// <summary>
/// A punch: the value swings out towards start + punch and back, <c>vibrato</c> times,
/// each swing smaller, overshooting the start backwards by <c>elasticity</c> (0..1) of the
/// swing, and ends exactly on the start value.
/// </summary>
public sealed class PunchTween : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _punch;
    readonly float _duration;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _start;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _duration = duration;
        _vibrato = vibrato;
        _elasticity = elasticity;
    }

    public override float Duration => _duration;

    /// <summary>The value the punch returns to.</summary>
    public Vector3 StartValue => _start;

    internal override void Startup() => _start = _getter();

    internal override void ApplyLoop(int loop, float t, double seconds)
    {
        float e = EaseOf(t);
        _setter(e >= 1f || e <= 0f ? _start : _start + _punch * Shape(e, _vibrato, _elasticity));
    }

    /// <summary>
    /// 2 x vibrato half-swings of a sine; even ones go towards the punch, odd ones away,
    /// scaled by elasticity; the amplitude falls linearly from one swing to the next.
    /// </summary>
    internal static float Shape(float t, int vibrato, float elasticity)
    {
        int halves = 2 * vibrato;
        float x = t * halves;
        int k = Math.Min((int)x, halves - 1);
        float u = x - k;
        float amplitude = 1f - k / (float)halves;
        float side = (k & 1) == 0 ? 1f : -elasticity;
        return side * amplitude * MathF.Sin(MathF.PI * u);
    }
}

/// <summary>Runs an action once its time has passed (the tween's OnComplete runs after it).</summary>
public sealed class DelayedCall : Tween
{
    readonly float _duration;
    readonly Action? _action;

    internal DelayedCall(float seconds, Action? action) : base(Ease.Linear)
    {
        _duration = seconds;
        _action = action;
    }

    public override float Duration => _duration;

    internal override void Startup() { }

    internal override void ApplyLoop(int loop, float t, double seconds) { }

    internal override void Completed() => Invoke(_action, "delayed call");
}
