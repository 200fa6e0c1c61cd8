using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>
/// The options of one tween: easing curve, start delay (real seconds), loop count, time step and
/// completion callback. The duration is an argument of each tween, not an option.
/// </summary>
public sealed class AsyncEffector
{
    static readonly Logger log = Log.For("AsyncEffector");

    /// <summary>Back presets overshoot by about 5.5 % with this tangent.</summary>
    internal const float BackTangent = 4.22f;

    /// <summary>Maps progress t to the interpolation factor; evaluated unclamped.</summary>
    public Curve lerpCurve;

    /// <summary>Called one frame after the last value of a tween that finished normally (never when stopped).</summary>
    public Action? onComplete;

    /// <summary>Wait before the first step, in real seconds (the time scale does not touch it).</summary>
    public float delay;

    /// <summary>0 or 1: one run; n ≥ 2: n runs; −1: endless; any other negative value: one run.</summary>
    public int loop;

    public TimeSteps timeStep;

    /// <summary>Smooth start and end (3t² − 2t³), no delay, one run, frame time.</summary>
    public AsyncEffector()
    {
        lerpCurve = TwoKeyCurve(0f, 0f);
        timeStep = TimeSteps.Update;
    }

    /// <summary>
    /// Options with a preset curve, or with <paramref name="lerpCurve"/> when one is given (the preset
    /// is then ignored). A preset outside <see cref="LerpCurves"/> with no curve given throws
    /// <see cref="ArgumentOutOfRangeException"/>: it is a coding error, not data.
    /// </summary>
    public AsyncEffector(LerpCurves curves, float delay, int loop, TimeSteps timeSteps, Curve? lerpCurve = null, Action? onComplete = null)
    {
        this.delay = delay;
        this.loop = loop;
        if (!Enum.IsDefined(timeSteps))
        {
            log.Warning($"time step {(int)timeSteps} is unknown; using Update");
            timeSteps = TimeSteps.Update;
        }
        timeStep = timeSteps;
        this.onComplete = onComplete;
        this.lerpCurve = lerpCurve ?? PresetCurve(curves);
    }

    /// <summary>A fresh curve of the preset (callers may edit it without touching other tweens).</summary>
    public static Curve PresetCurve(LerpCurves curves) => curves switch
    {
        LerpCurves.Lineer => TwoKeyCurve(1f, 1f),
        LerpCurves.InSine => TwoKeyCurve(0f, 2f),
        LerpCurves.OutSine => TwoKeyCurve(2f, 0f),
        LerpCurves.InBack => TwoKeyCurve(0f, BackTangent),
        LerpCurves.OutBack => TwoKeyCurve(BackTangent, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(curves), curves, "Unknown easing preset"),
    };

    /// <summary>Keys (0, 0) and (1, 1); m0 is the first key's tangent, m1 the second's (each key's in and out are equal).</summary>
    static Curve TwoKeyCurve(float m0, float m1) =>
        new(new Keyframe(0f, 0f, m0, m0), new Keyframe(1f, 1f, m1, m1));

    static readonly Curve Fallback = TwoKeyCurve(0f, 0f);

    /// <summary>The curve at t, unclamped; a curve set to null eases like the default options.</summary>
    internal float Evaluate(float t) => (lerpCurve ?? Fallback).Evaluate(t);
}
