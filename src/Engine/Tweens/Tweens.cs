using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Tweens;

/// <summary>How a rotation tween goes from its start to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way (never more than half a turn); 720 degrees is the same as 0.</summary>
    Fast,
    /// <summary>Through the Euler angles as given: 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>
/// Makes tweens. Transform tweens belong to the transform's runtime and die with its object;
/// the others belong to <see cref="Runtime.Current"/>. Every tween starts playing at once,
/// eased with <see cref="DefaultEase"/> unless told otherwise, on game time unless told
/// <c>SetUpdate(true)</c>. Bad arguments log a warning and give a tween that does nothing.
/// </summary>
public static class Tweens
{
    static readonly Logger log = Log.For("Tweens");

    /// <summary>The ease of new value, move, scale, rotate, colour and anchor tweens.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal static void ResetForTests() => DefaultEase = Ease.OutQuad;

    // ---------------------------------------------------------------- values

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(null, getter, setter, endValue, duration, TweenMath.ForFloat, "To");

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(null, getter, setter, endValue, duration, TweenMath.ForVector2, "To");

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(null, getter, setter, endValue, duration, TweenMath.ForVector3, "To");

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(null, getter, setter, endValue, duration, TweenMath.ForColor, "To");

    /// <summary>A number from one value to another, handed to the callback at every step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        if (onValue == null) return Refused<float>("Value", "no callback");
        return Make(null, () => from, onValue, to, duration, TweenMath.ForFloat, "Value").From(from);
    }

    // ---------------------------------------------------------------- transforms

    public static Tweener<Vector3> Move(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, "Move", t => Make(t, () => t.Position, v => t.Position = v, to, duration, TweenMath.ForVector3, "Move"));

    public static Tweener<float> MoveX(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.Position, 0, to, duration, "MoveX");

    public static Tweener<float> MoveY(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.Position, 1, to, duration, "MoveY");

    public static Tweener<float> MoveZ(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.Position, 2, to, duration, "MoveZ");

    public static Tweener<Vector3> LocalMove(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, "LocalMove", t => Make(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, TweenMath.ForVector3, "LocalMove"));

    public static Tweener<float> LocalMoveX(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalPosition, 0, to, duration, "LocalMoveX");

    public static Tweener<float> LocalMoveY(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalPosition, 1, to, duration, "LocalMoveY");

    public static Tweener<float> LocalMoveZ(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalPosition, 2, to, duration, "LocalMoveZ");

    /// <summary>The local scale.</summary>
    public static Tweener<Vector3> Scale(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, "Scale", t => Make(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, TweenMath.ForVector3, "Scale"));

    /// <summary>The local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    public static Tweener<float> ScaleX(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalScale, 0, to, duration, "ScaleX");

    public static Tweener<float> ScaleY(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalScale, 1, to, duration, "ScaleY");

    public static Tweener<float> ScaleZ(Transform transform, float to, float duration) =>
        OnAxis(transform, Place.LocalScale, 2, to, duration, "ScaleZ");

    /// <summary>The world rotation to Euler angles in degrees.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateEuler(transform, eulerDegrees, duration, mode, local: false, "Rotate");

    /// <summary>The local rotation to Euler angles in degrees; with FastBeyond360 whole turns are kept.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateEuler(transform, eulerDegrees, duration, mode, local: true, "LocalRotate");

    /// <summary>The world rotation, the shortest way.</summary>
    public static Tweener<Quaternion> Rotate(Transform transform, Quaternion to, float duration) =>
        OnTransform(transform, "Rotate", t => Make(t, () => t.Rotation, v => t.Rotation = v, Quaternion.Normalize(to), duration, TweenMath.ForQuaternion, "Rotate"));

    /// <summary>The local rotation, the shortest way.</summary>
    public static Tweener<Quaternion> LocalRotate(Transform transform, Quaternion to, float duration) =>
        OnTransform(transform, "LocalRotate", t => Make(t, () => t.LocalRotation, v => t.LocalRotation = v, Quaternion.Normalize(to), duration, TweenMath.ForQuaternion, "LocalRotate"));

    static Tween RotateEuler(Transform transform, Vector3 euler, float duration, RotateMode mode, bool local, string what)
    {
        if (!float.IsFinite(euler.X) || !float.IsFinite(euler.Y) || !float.IsFinite(euler.Z))
            return Refused<Vector3>(what, $"angles {euler} are not finite");
        if (mode == RotateMode.Fast)
        {
            var q = Rotations.Euler(euler);
            return local ? LocalRotate(transform, q, duration) : Rotate(transform, q, duration);
        }
        return OnTransform(transform, what, t => local
            ? Make(t, () => t.LocalEulerAngles, v => t.LocalRotation = Rotations.Euler(v), euler, duration, TweenMath.ForVector3, what)
            : Make(t, () => t.EulerAngles, v => t.Rotation = Rotations.Euler(v), euler, duration, TweenMath.ForVector3, what));
    }

    /// <summary>A punch of the local scale: out by <c>punch</c> and back, vibrato times, ending exactly on the start scale.</summary>
    public static PunchTween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, "PunchScale", t => () => t.LocalScale, t => v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>A punch of the local position.</summary>
    public static PunchTween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, "PunchPosition", t => () => t.LocalPosition, t => v => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>A punch of the local Euler angles, in degrees.</summary>
    public static PunchTween PunchRotation(Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, "PunchRotation", t => () => t.LocalEulerAngles, t => v => t.LocalRotation = Rotations.Euler(v), punchDegrees, duration, vibrato, elasticity);

    static PunchTween Punch(Transform transform, string what, Func<Transform, Func<Vector3>> getter, Func<Transform, Action<Vector3>> setter,
        Vector3 punch, float duration, int vibrato, float elasticity)
    {
        duration = CheckDuration(duration, what);
        if (vibrato < 1)
        {
            log.Warning($"Tweens.{what}: vibrato {vibrato} refused; using 1");
            vibrato = 1;
        }
        if (!(elasticity >= 0f && elasticity <= 1f))
        {
            log.Warning($"Tweens.{what}: elasticity {elasticity} outside 0..1; clamped");
            elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
        }
        if (transform == null || !transform.SceneObject.IsAlive)
        {
            log.Warning($"Tweens.{what}: no live transform");
            var dead = new PunchTween(() => Vector3.Zero, _ => { }, punch, duration, vibrato, elasticity);
            dead.MakeInert();
            return dead;
        }
        var tw = new PunchTween(getter(transform), setter(transform), punch, duration, vibrato, elasticity) { Target = transform };
        return TweenSystem.For(transform.SceneObject.Runtime).Add(tw);
    }

    // ---------------------------------------------------------------- colours and UI

    /// <summary>The colour of anything through its accessors; the target (may be null) is what Kill by target and the liveness check use.</summary>
    public static Tweener<Color> ColorTo(object? target, Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        if (getter == null || setter == null) return Refused<Color>("ColorTo", "no getter or setter");
        return Make(target, getter, setter, to, duration, TweenMath.ForColor, "ColorTo");
    }

    /// <summary>Only the alpha of a colour, the other channels left as they are at each step.</summary>
    public static Tweener<float> Fade(object? target, Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        if (getter == null || setter == null) return Refused<float>("Fade", "no getter or setter");
        return Make(target, () => getter().A, a => setter(getter() with { A = Math.Clamp(a, 0f, 1f) }), alpha, duration, TweenMath.ForFloat, "Fade");
    }

    /// <summary>The anchored position of a UI rectangle, through its accessors.</summary>
    public static Tweener<Vector2> AnchorPos(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        if (getter == null || setter == null) return Refused<Vector2>("AnchorPos", "no getter or setter");
        return Make(target, getter, setter, to, duration, TweenMath.ForVector2, "AnchorPos");
    }

    public static Tweener<float> AnchorPosX(object? target, Func<Vector2> getter, Action<Vector2> setter, float to, float duration)
    {
        if (getter == null || setter == null) return Refused<float>("AnchorPosX", "no getter or setter");
        return Make(target, () => getter().X, x => setter(getter() with { X = x }), to, duration, TweenMath.ForFloat, "AnchorPosX");
    }

    public static Tweener<float> AnchorPosY(object? target, Func<Vector2> getter, Action<Vector2> setter, float to, float duration)
    {
        if (getter == null || setter == null) return Refused<float>("AnchorPosY", "no getter or setter");
        return Make(target, () => getter().Y, y => setter(getter() with { Y = y }), to, duration, TweenMath.ForFloat, "AnchorPosY");
    }

    // ---------------------------------------------------------------- sequences and calls

    /// <summary>An empty sequence of the current runtime; fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        var sys = CurrentSystem("Sequence");
        if (sys == null) { s.MakeInert(); return s; }
        return sys.Add(s);
    }

    /// <summary>Runs the action after the given seconds of game time (real time with unscaled).</summary>
    public static DelayedCall DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        seconds = CheckDuration(seconds, "DelayedCall");
        var d = new DelayedCall(seconds, action);
        if (action == null)
        {
            log.Warning("Tweens.DelayedCall with no action");
            d.MakeInert();
            return d;
        }
        var sys = CurrentSystem("DelayedCall");
        if (sys == null) { d.MakeInert(); return d; }
        d.Mode = unscaled ? UpdateMode.Unscaled : UpdateMode.Normal;
        return sys.Add(d);
    }

    // ---------------------------------------------------------------- control

    /// <summary>Kills the tweens with this id or target (completing them first when asked); returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false) => SystemOf(idOrTarget)?.Kill(idOrTarget, complete) ?? 0;

    public static int KillAll(bool complete = false) => Runtime.Current is { } rt ? TweenSystem.For(rt).KillAll(complete) : 0;

    public static int Complete(object? idOrTarget) => SystemOf(idOrTarget)?.Complete(idOrTarget) ?? 0;

    public static int Pause(object? idOrTarget) => SystemOf(idOrTarget)?.Pause(idOrTarget) ?? 0;

    public static int Play(object? idOrTarget) => SystemOf(idOrTarget)?.Play(idOrTarget) ?? 0;

    public static bool IsTweening(object? idOrTarget) => SystemOf(idOrTarget)?.IsTweening(idOrTarget) ?? false;

    // ---------------------------------------------------------------- plumbing

    static TweenSystem? SystemOf(object? context)
    {
        var rt = context switch
        {
            Transform t => t.SceneObject.Runtime,
            SceneObject o => o.Runtime,
            Component c when c.IsAlive => c.Runtime,
            _ => Runtime.Current,
        };
        return rt == null ? null : TweenSystem.For(rt);
    }

    static TweenSystem? CurrentSystem(string what)
    {
        if (Runtime.Current is { } rt) return TweenSystem.For(rt);
        log.Error($"Tweens.{what}: no runtime is current");
        return null;
    }

    static float CheckDuration(float duration, string what)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        log.Warning($"Tweens.{what}: duration {duration} refused; using 0");
        return 0f;
    }

    static Tweener<T> Make<T>(object? target, Func<T> getter, Action<T> setter, T end, float duration, ITweenMath<T> math, string what)
        where T : struct
    {
        if (getter == null || setter == null) return Refused<T>(what, "no getter or setter");
        duration = CheckDuration(duration, what);
        var tw = new Tweener<T>(getter, setter, end, duration, math, DefaultEase);
        var sys = SystemOf(target);
        if (sys == null)
        {
            log.Error($"Tweens.{what}: no runtime is current");
            tw.MakeInert();
            return tw;
        }
        if (target != null) tw.Target = target;
        return sys.Add(tw);
    }

    enum Place { Position, LocalPosition, LocalScale }

    static Vector3 Get(Transform t, Place place) => place switch
    {
        Place.Position => t.Position,
        Place.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    static void Set(Transform t, Place place, Vector3 value)
    {
        if (place == Place.Position) t.Position = value;
        else if (place == Place.LocalPosition) t.LocalPosition = value;
        else t.LocalScale = value;
    }

    // One axis of a transform's position or scale; the other two stay as they are at each step.
    static Tweener<float> OnAxis(Transform transform, Place place, int axis, float to, float duration, string what) =>
        OnTransform(transform, what, t => Make(t, () => Get(t, place)[axis], v =>
        {
            var whole = Get(t, place);
            whole[axis] = v;
            Set(t, place, whole);
        }, to, duration, TweenMath.ForFloat, what));

    static Tweener<T> OnTransform<T>(Transform transform, string what, Func<Transform, Tweener<T>> make) where T : struct
    {
        if (transform == null || !transform.SceneObject.IsAlive) return Refused<T>(what, "no live transform");
        return make(transform);
    }

    static Tweener<T> Refused<T>(string what, string why) where T : struct
    {
        log.Warning($"Tweens.{what}: {why}; nothing is animated");
        var tw = new Tweener<T>(() => default, _ => { }, default, 0f, NullMath<T>.Instance, Ease.Linear);
        tw.MakeInert();
        return tw;
    }

    /// <summary>Arithmetic for a tween that never runs.</summary>
    sealed class NullMath<T> : ITweenMath<T>
    {
        public static readonly NullMath<T> Instance = new();
        public T Lerp(T a, T b, float t) => b;
        public T Add(T a, T d) => a;
        public T Diff(T b, T a) => b;
        public T Times(T d, int n) => d;
    }
}
