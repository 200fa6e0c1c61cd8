using System.Collections;
using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>
/// The one run every tween follows: optional real-time start delay, then steps that advance progress
/// by the effector's clock and apply the value, one frame apart, until progress reaches 1; then loop
/// or complete. Kinds differ only in where they take their start value and what a step applies.
/// </summary>
internal static class TweenRun
{
    static readonly Logger log = Log.For("TweenRun");

    /// <summary>Applies the value of one step: the progress t (unclamped) and what this step added to it.</summary>
    internal delegate void Apply(float t, float increment);

    /// <param name="what">Names the tween in log lines.</param>
    /// <param name="alive">Whether the target still exists; null for tweens without a target.</param>
    /// <param name="beginRun">Called at the start of every run (true on the first) to take start values after the delay.</param>
    internal static Routine? Start(string what, float duration, AsyncEffector? effector, Func<bool>? alive, Action<bool>? beginRun, Apply apply)
    {
        var eff = effector ?? new AsyncEffector();
        CheckDuration(what, duration);
        return AsyncOperandOwner.StartAsyncOperand(Body(duration, eff, alive, beginRun, apply));
    }

    /// <summary>Logs a duration that is not a number or negative (the tween then ends at its target in one step).</summary>
    internal static void CheckDuration(string what, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            log.Warning($"{what}: duration {duration} is not valid; the tween ends at its target in one step");
    }

    /// <summary>Logs a tween asked of no target; it never starts.</summary>
    internal static Routine? NoTarget(string what)
    {
        log.Warning($"{what}: no target given; the tween is not started");
        return null;
    }

    static IEnumerator Body(float duration, AsyncEffector eff, Func<bool>? alive, Action<bool>? beginRun, Apply apply)
    {
        int counter = eff.loop;
        if (eff.delay > 0f) yield return new WaitRealSeconds(eff.delay);

        bool first = true;
        while (true)
        {
            if (alive != null && !alive()) yield break;
            beginRun?.Invoke(first);
            first = false;

            float t = 0f;
            while (true)
            {
                if (alive != null && !alive()) yield break;
                float increment = AsyncEssentials.GetTimer(duration, eff);
                t += increment;
                if (eff.timeStep == TimeSteps.EndOfFrame)
                {
                    yield return WaitEndOfFrame.Instance;
                    if (alive != null && !alive()) yield break;
                }
                apply(t, increment);
                yield return null;
                if (!(t < 1f)) break;
            }

            if (counter == -1) continue;
            int before = counter--;
            if (before >= 2) continue;
            eff.onComplete?.Invoke();
            yield break;
        }
    }
}
