using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>The clocks and noise that every tween step uses.</summary>
public static class AsyncEssentials
{
    /// <summary>
    /// The progress one step adds: this frame's time on the effector's clock over the duration. A
    /// duration of 0 (or one that is not a number, or negative) completes the run in this one step,
    /// so the tween lands on its target rather than dividing by zero.
    /// </summary>
    public static float GetTimer(float duration, AsyncEffector? effector)
    {
        if (!(duration > 0f)) return 1f;
        var time = Runtime.Current?.Time;
        if (time == null) return 0f;
        float dt = (effector?.timeStep ?? TimeSteps.Update) switch
        {
            TimeSteps.UnscaledTime => time.UnscaledDeltaTime,
            TimeSteps.FixedStep => time.FixedDeltaTime,
            _ => time.FrameDeltaTime,
        };
        return dt / duration;
    }

    /// <summary>
    /// sin(game time × sharpness + u1) × (u2 + intensity), with u1 and u2 drawn in that order from
    /// 0..1. <paramref name="offset"/> is accepted for callers' symmetry and has no effect.
    /// </summary>
    public static float GetShake(float sharpness, float intensity, float offset)
    {
        float u1 = Rand.Value;
        float u2 = Rand.Value;
        float gameTime = (float)(Runtime.Current?.Time.GameTimeD ?? 0d);
        return MathF.Sin(gameTime * sharpness + u1) * (u2 + intensity);
    }
}
