using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace AsyncOperands;

/// <summary>Tweens of a slider's value and an image's fill amount; both start from the value at the call.</summary>
public static class UIExtensions
{
    /// <summary>Slider value to <paramref name="targetValue"/> (the slider keeps it within its range and tells its listeners).</summary>
    public static Routine? AsyncValue(this Slider slider, float targetValue, float duration, AsyncEffector? effector = null)
    {
        if (slider == null) return TweenRun.NoTarget("AsyncValue");
        var eff = effector ?? new AsyncEffector();
        float start = slider.Value;
        return TweenRun.Start("AsyncValue", duration, eff, () => slider.IsAlive, null,
            (t, _) => slider.Value = start + (targetValue - start) * eff.Evaluate(t));
    }

    /// <summary>Fill amount to <paramref name="targetValue"/> (kept within 0..1 by the image).</summary>
    public static Routine? AsyncFillAmount(this Image image, float targetValue, float duration, AsyncEffector? effector = null)
    {
        if (image == null) return TweenRun.NoTarget("AsyncFillAmount");
        var eff = effector ?? new AsyncEffector();
        float start = image.FillAmount;
        return TweenRun.Start("AsyncFillAmount", duration, eff, () => image.IsAlive, null,
            (t, _) => image.FillAmount = start + (targetValue - start) * eff.Evaluate(t));
    }
}
