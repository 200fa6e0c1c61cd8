using System.Numerics;
using Knockforge.Engine;

namespace AsyncOperands;

/// <summary>The space a tween turns an object in.</summary>
public enum Space
{
    /// <summary>About the object's own axes.</summary>
    Self = 0,
    /// <summary>About the world's axes.</summary>
    World = 1,
}

/// <summary>
/// Moving, scaling, turning and shaking a scene object. Each returns the running tween's handle and
/// ends silently (no completion callback) once the object is destroyed.
/// </summary>
public static class TransformExtensions
{
    /// <summary>World position to <paramref name="target"/>; the start is where the object is once the delay is over.</summary>
    public static Routine? AsyncMove(this Transform transform, Vector3 target, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMove");
        var eff = effector ?? new AsyncEffector();
        var start = Vector3.Zero;
        return TweenRun.Start("AsyncMove", duration, eff, Alive(transform),
            first => { if (first) start = transform.Position; },
            (t, _) => transform.Position = Lerp(start, target, eff.Evaluate(t)));
    }

    /// <summary>Local position to <paramref name="target"/>; the start is taken at the call, before any delay.</summary>
    public static Routine? AsyncLocalMove(this Transform transform, Vector3 target, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncLocalMove");
        var eff = effector ?? new AsyncEffector();
        var start = transform.LocalPosition;
        return TweenRun.Start("AsyncLocalMove", duration, eff, Alive(transform), null,
            (t, _) => transform.LocalPosition = Lerp(start, target, eff.Evaluate(t)));
    }

    public static Routine? AsyncMoveX(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMoveX");
        var p = transform.Position;
        return transform.AsyncMove(new Vector3(value, p.Y, p.Z), duration, effector);
    }

    public static Routine? AsyncMoveY(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMoveY");
        var p = transform.Position;
        return transform.AsyncMove(new Vector3(p.X, value, p.Z), duration, effector);
    }

    public static Routine? AsyncMoveZ(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncMoveZ");
        var p = transform.Position;
        return transform.AsyncMove(new Vector3(p.X, p.Y, value), duration, effector);
    }

    public static Routine? AsyncLocalMoveX(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncLocalMoveX");
        var p = transform.LocalPosition;
        return transform.AsyncLocalMove(new Vector3(value, p.Y, p.Z), duration, effector);
    }

    public static Routine? AsyncLocalMoveY(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncLocalMoveY");
        var p = transform.LocalPosition;
        return transform.AsyncLocalMove(new Vector3(p.X, value, p.Z), duration, effector);
    }

    public static Routine? AsyncLocalMoveZ(this Transform transform, float value, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncLocalMoveZ");
        var p = transform.LocalPosition;
        return transform.AsyncLocalMove(new Vector3(p.X, p.Y, value), duration, effector);
    }

    /// <summary>Local scale to <paramref name="target"/>; the start is taken at the call.</summary>
    public static Routine? AsyncScale(this Transform transform, Vector3 target, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncScale");
        var eff = effector ?? new AsyncEffector();
        var start = transform.LocalScale;
        return TweenRun.Start("AsyncScale", duration, eff, Alive(transform), null,
            (t, _) => transform.LocalScale = Lerp(start, target, eff.Evaluate(t)));
    }

    /// <summary>
    /// Turns by <paramref name="rotate"/> (Euler degrees) × each step's progress, so one run turns by
    /// rotate × its final progress; the curve is not used. Loops keep turning from where they are.
    /// </summary>
    public static Routine? AsyncRotate(this Transform transform, Vector3 rotate, float duration, Space space, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncRotate");
        bool world = space == Space.World;
        return TweenRun.Start("AsyncRotate", duration, effector, Alive(transform), null,
            (_, increment) => transform.Rotate(rotate * increment, world));
    }

    /// <summary>
    /// Turns the world rotation toward facing along <paramref name="lookAt"/> (a direction, not a
    /// point) with world up. Both rotations are read after the delay and again at every loop restart.
    /// </summary>
    public static Routine? AsyncLookAt(this Transform transform, Vector3 lookAt, float duration, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncLookAt");
        var eff = effector ?? new AsyncEffector();
        Quaternion from = Quaternion.Identity, to = Quaternion.Identity;
        return TweenRun.Start("AsyncLookAt", duration, eff, Alive(transform),
            _ =>
            {
                from = transform.Rotation;
                to = Rotations.LookRotation(lookAt, Vector3.UnitY);
            },
            (t, _) => transform.Rotation = NlerpUnclamped(from, to, eff.Evaluate(t)));
    }

    /// <summary>
    /// Jitters the object around the position it had at the call: each step moves every axis halfway
    /// toward start + shake, with a shake whose intensity term fades over the run (its random term does
    /// not). The object is left where the last step put it; the curve is not used.
    /// </summary>
    public static Routine? AsyncShake(this Transform transform, float duration, float sharpness, float intensity, bool isLocal, AsyncEffector? effector = null)
    {
        if (transform == null) return TweenRun.NoTarget("AsyncShake");
        var start = isLocal ? transform.LocalPosition : transform.Position;
        return TweenRun.Start("AsyncShake", duration, effector, Alive(transform), null, (t, _) =>
        {
            float amount = (1f - t) * intensity;
            var p = isLocal ? transform.LocalPosition : transform.Position;
            p.X += (start.X + AsyncEssentials.GetShake(sharpness, amount, 0f) - p.X) * 0.5f;
            p.Y += (start.Y + AsyncEssentials.GetShake(sharpness, amount, 0f) - p.Y) * 0.5f;
            p.Z += (start.Z + AsyncEssentials.GetShake(sharpness, amount, 0f) - p.Z) * 0.5f;
            if (isLocal) transform.LocalPosition = p;
            else transform.Position = p;
        });
    }

    static Func<bool> Alive(Transform transform) => () => transform.SceneObject.IsAlive;

    static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;

    /// <summary>Linear blend along the shorter arc, renormalised; k is not clamped, so back curves overshoot.</summary>
    internal static Quaternion NlerpUnclamped(Quaternion a, Quaternion b, float k)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X + (b.X - a.X) * k,
            a.Y + (b.Y - a.Y) * k,
            a.Z + (b.Z - a.Z) * k,
            a.W + (b.W - a.W) * k);
        float len = q.Length();
        return len > 1e-12f && float.IsFinite(len) ? Quaternion.Normalize(q) : b;
    }
}
