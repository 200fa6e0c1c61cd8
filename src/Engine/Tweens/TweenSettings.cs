namespace Knockforge.Engine.Tweens;

/// <summary>
/// Chained settings of a tween. Each returns the tween itself with its own type, so
/// <c>Tweens.Sequence().SetLoops(2).Append(...)</c> keeps working. Callbacks replace any
/// callback of the same kind set before.
/// </summary>
public static class TweenSettings
{
    static readonly Logger log = Log.For("Tweens");

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseType = ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>An ease with its own overshoot (Back eases; 1.70158 is the usual 10 %).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease);
        if (float.IsFinite(overshoot)) tween.Overshoot = overshoot;
        else log.Warning($"Tween overshoot {overshoot} refused; kept {tween.Overshoot}");
        return tween;
    }

    /// <summary>A curve over its own key range instead of a named ease.</summary>
    public static T SetEase<T>(this T tween, Curve? curve) where T : Tween
    {
        if (curve == null)
        {
            log.Warning("Tween.SetEase with no curve; the ease is unchanged");
            return tween;
        }
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Seconds (on the tween's own clock) before it starts; read start values after it.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!Unnested(tween, "SetDelay")) return tween;
        if (tween.Started) { log.Warning("Tween.SetDelay after the tween started has no effect"); return tween; }
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            log.Warning($"Tween delay {seconds} refused; using 0");
            seconds = 0f;
        }
        tween.DelaySeconds = seconds;
        tween.ResetDelay();
        return tween;
    }

    /// <summary>How many times it runs (-1 for ever; 0 and 1 both mean once) and how each loop goes.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (!Unnested(tween, "SetLoops")) return tween;
        if (loops < -1)
        {
            log.Warning($"Tween loop count {loops} refused; running once");
            loops = 1;
        }
        tween.LoopCount = loops == 0 ? 1 : loops;
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>A key for <see cref="Tweens.Kill"/> and friends (compared with Equals).</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The object it animates; a scene object, transform or component that dies kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Real time (true: keeps running at time scale 0) or game time (false).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween =>
        tween.SetUpdate(unscaled ? UpdateMode.Unscaled : UpdateMode.Normal);

    public static T SetUpdate<T>(this T tween, UpdateMode mode) where T : Tween
    {
        if (tween.Parent != null) log.Warning("A tween inside a sequence runs on its sequence's clock");
        tween.Mode = mode;
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween.Started) { log.Warning("Tween.SetRelative after the tween started has no effect"); return tween; }
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Runs once, when the tween first moves after its delay.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnStartAction = action;
        return tween;
    }

    /// <summary>Runs after every step that applied a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnUpdateAction = action;
        return tween;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnStepCompleteAction = action;
        return tween;
    }

    /// <summary>Runs when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnCompleteAction = action;
        return tween;
    }

    /// <summary>Runs when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.OnKillAction = action;
        return tween;
    }

    static bool Unnested(Tween tween, string what)
    {
        if (tween.Parent == null) return true;
        log.Warning($"Tween.{what} on a tween already in a sequence is ignored; set it before adding");
        return false;
    }
}
