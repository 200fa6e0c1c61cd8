using System.Numerics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.Tweens;

namespace Knockforge.Engine.Effects;

/// <summary>A camera pose: position, rotation and vertical field of view in degrees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

public enum FollowSpace
{
    /// <summary>The offset is in world axes (a runner that never turns).</summary>
    World,
    /// <summary>The offset turns with the target.</summary>
    TargetLocal,
}

/// <summary>
/// A camera placement that the <see cref="CameraDirector"/> can put the real camera at. The live
/// one is the highest <see cref="Priority"/> among the enabled ones, the one enabled last among
/// equals; a change of live camera blends over a short time. With a follow target it keeps
/// <see cref="FollowOffset"/> from it (damped per axis), with a look-at target it turns to it;
/// without them it stays where its own object is. It moves its own object to the pose it
/// computes; a <see cref="CameraNoise"/> on the same object shakes the result on top.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    static readonly Logger log = Log.For("Effects");

    float _fieldOfView = 60f;
    bool _valid;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;

    internal long ActivatedStamp;
    internal CameraDirector? Director;

    /// <summary>Higher wins; among equals the one enabled last.</summary>
    public int Priority { get; set; }
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0f, 6f, -8f);
    public FollowSpace FollowSpace { get; set; } = FollowSpace.World;
    /// <summary>Seconds to close most (99 %) of a gap to the follow position, per world axis; 0 follows rigidly.</summary>
    public Vector3 Damping { get; set; }
    /// <summary>Aim point relative to the look-at target.</summary>
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Seconds to turn most of the way to the look-at target; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }
    /// <summary>Blend time into this camera; null uses the brain's default.</summary>
    public float? BlendIn { get; set; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value < 1f || value > 179f)
            {
                log.Warning($"VirtualCamera '{Name}': field of view {value} refused; kept {_fieldOfView}");
                return;
            }
            _fieldOfView = value;
        }
    }

    /// <summary>The pose of the last update, shake included.</summary>
    public CameraState State { get; private set; }

    /// <summary>Whether the director is putting the camera here (or blending to here).</summary>
    public bool IsLive => Director != null && Director.Live == this;

    protected internal override void OnAttached() => CameraDirector.For(Runtime).Track(this);

    protected internal override void OnEnable()
    {
        ActivatedStamp = RenderWorld.NextStamp();
        _valid = false;
    }

    protected internal override void OnDisable() => _valid = false;

    /// <summary>Forgets the damped pose, so the next update snaps to its targets.</summary>
    public void Snap() => _valid = false;

    /// <summary>Computes this frame's pose; snaps when it was not updated last frame.</summary>
    internal void UpdateState(float dt, bool snap)
    {
        if (snap) _valid = false;
        var t = Transform;
        Vector3 position;
        if (Follow != null && Follow.SceneObject.IsAlive)
        {
            var offset = FollowSpace == FollowSpace.TargetLocal ? Vector3.Transform(FollowOffset, Follow.Rotation) : FollowOffset;
            var desired = Follow.Position + offset;
            position = _valid ? Damp(_position, desired, Damping, dt) : desired;
        }
        else position = t.Position;

        Quaternion rotation;
        if (LookAt != null && LookAt.SceneObject.IsAlive)
        {
            var dir = LookAt.Position + LookAtOffset - position;
            var desired = dir.LengthSquared() > 1e-10f ? Rotations.LookRotation(dir, Vector3.UnitY) : (_valid ? _rotation : t.Rotation);
            rotation = _valid && LookAtDamping > 0f
                ? Quaternion.Normalize(Quaternion.Slerp(_rotation, desired, DampFraction(LookAtDamping, dt)))
                : desired;
        }
        else rotation = t.Rotation;

        _position = position;
        _rotation = rotation;
        _valid = true;
        if (Follow != null || LookAt != null) t.SetPositionAndRotation(position, rotation);

        var noise = GetComponent<CameraNoise>();
        if (noise != null)
        {
            noise.Step(dt);
            if (noise.PositionOffset != Vector3.Zero) position += Vector3.Transform(noise.PositionOffset, rotation);
            if (noise.RotationOffset != Vector3.Zero) rotation = Quaternion.Normalize(rotation * Rotations.Euler(noise.RotationOffset));
        }
        State = new CameraState(position, rotation, _fieldOfView);
    }

    static Vector3 Damp(Vector3 current, Vector3 target, Vector3 damping, float dt) => new(
        current.X + (target.X - current.X) * DampFraction(damping.X, dt),
        current.Y + (target.Y - current.Y) * DampFraction(damping.Y, dt),
        current.Z + (target.Z - current.Z) * DampFraction(damping.Z, dt));

    /// <summary>Share of a gap closed in dt when most of it closes in damping seconds.</summary>
    static float DampFraction(float damping, float dt)
    {
        if (!(damping > 0f)) return 1f;
        if (!(dt > 0f)) return 0f;
        // ln(100): 99 % of the gap is gone after `damping` seconds, whatever the frame rate.
        return 1f - MathF.Exp(-4.6051702f * dt / damping);
    }
}

/// <summary>Field-of-view tweens (killed with their camera, or by it as the target).</summary>
public static class CameraTweens
{
    public static Tweener<float> TweenFieldOfView(this VirtualCamera camera, float to, float duration)
    {
        var tw = Tweens.Tweens.To(() => camera.FieldOfView, v => camera.FieldOfView = v, to, duration);
        tw.Target = camera;
        return tw;
    }

    public static Tweener<float> TweenFieldOfView(this Camera camera, float to, float duration)
    {
        var tw = Tweens.Tweens.To(() => camera.FieldOfView, v => camera.FieldOfView = v, to, duration);
        tw.Target = camera;
        return tw;
    }
}
