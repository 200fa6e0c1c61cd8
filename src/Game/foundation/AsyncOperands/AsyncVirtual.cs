using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>Value tweens without a target: a float handed to a callback every step.</summary>
public static class AsyncVirtual
{
    /// <summary>
    /// Tweens from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>,
    /// calling <paramref name="action"/> with from + (to − from) × curve(t) each step. The tween has no
    /// target, so it runs on across scene loads until it ends or is stopped.
    /// </summary>
    public static Routine? Float(float from, float to, float duration, Action<float>? action, AsyncEffector? effector = null)
    {
        var eff = effector ?? new AsyncEffector();
        return TweenRun.Start("AsyncVirtual.Float", duration, eff, null, null,
            (t, _) => action?.Invoke(from + (to - from) * eff.Evaluate(t)));
    }

    /// <summary>Stops every running tween.</summary>
    public static void KillAllAsyncs() => AsyncOperandOwner.KillAllAsyncs();
}
