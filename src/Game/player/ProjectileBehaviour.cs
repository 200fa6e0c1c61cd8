using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// A thrown fist of the Projectile style, handed out by the punch routine's pool. The routine puts
/// it at the hand, flies it and deals the hit; the fist then drifts on and sinks until it meets the
/// ground (or falls below the track), settles, shrinks, and 1.05 s after the shrink began tells its
/// pool it is free again.
/// </summary>
public sealed class ProjectileBehaviour : Behaviour, IPooledObject
{
    /// <summary>Below this height a fist has left the track and sinks no further.</summary>
    const float LostHeight = -5f;
    /// <summary>A fist that fell below this height skips the settle.</summary>
    const float SettleHeight = -1f;

    public TrailRenderer? _trailRenderer;
    /// <summary>The height offset while the fist settles after landing.</summary>
    public Curve _fallOffCurve = new();
    public int _collidableLayers = 1 << PhysicsLayers.Ground;
    public float _collisionRadius = 0.25f;
    /// <summary>Sinking speed, units per second.</summary>
    public float _gravity = 6f;
    /// <summary>One model per fist index of the runner.</summary>
    public SceneObject[] _fists = [];
    public ParticleSystem? _fireFX;
    public SceneObject? _fist;
    public bool isAvailable = true;
    public Routine? dieEnum;

    /// <summary>The fighter that threw it (fire hands are the runner's).</summary>
    public IPVPPlayer? owner;

    Routine? _fall;
    // The object every fall runs on (_fall is cleared when a fall ends or is stopped).
    Routine? _fallRun;
    static readonly WaitSeconds VanishWait = new(1.05f);
    // The shrink's easing, the same for every fall (tweens only read it).
    readonly AsyncEffector _vanishEase = new(LerpCurves.Lineer, 0.5f, 0, TimeSteps.Update);

    /// <summary>Asked by the pool before each hand-out: a free fist says so.</summary>
    public void CheckAvailable(IPool pool)
    {
        if (isAvailable) pool.SetObjectAvailable(this);
    }

    /// <summary>Put at the hand: shown with the runner's current fist, mirrored for the left hand.</summary>
    public void OnFire(Vector3 pos, Vector3 scale, int fistIndex)
    {
        this.KillAsync(dieEnum);
        dieEnum = null;
        StopRoutine(_fall);
        _fall = null;
        if (owner is PlayerBehaviour { isFireHands: true }) _fireFX?.Play();
        Transform.Position = pos;
        Transform.LocalScale = scale;
        if (_trailRenderer != null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Emitting = true;
        }
        isAvailable = false;
        _fist?.SetActive(false);
        _fist = fistIndex >= 0 && fistIndex < _fists.Length ? _fists[fistIndex] : _fists.Length > 0 ? _fists[^1] : null;
        _fist?.SetActive(true);
    }

    /// <summary>The flight ended at the target: the fist falls, drifting with the force's x and z.</summary>
    public void Kill(Vector3 force)
    {
        if (_fireFX != null && _fireFX.IsEmitting) _fireFX.Stop();
        if (_trailRenderer != null) _trailRenderer.Emitting = false;
        _fall = _fallRun = RestartRoutine(_fallRun, FallEnum(force));
    }

    IEnumerator FallEnum(Vector3 force)
    {
        var time = Runtime.Time;
        var physics = PhysicsWorld.For(Runtime);
        while (!physics.CheckSphere(Transform.Position, _collisionRadius, _collidableLayers) && Transform.Position.Y > LostHeight)
        {
            float dt = time.FrameDeltaTime;
            Transform.Position += new Vector3(force.X * dt, -_gravity * dt, force.Z * dt);
            yield return null;
        }

        float startY = Transform.Position.Y;
        if (startY > SettleHeight)
        {
            for (float t = 0f; t < 1f;)
            {
                t += time.FrameDeltaTime * 3f;
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, startY + _fallOffCurve.Evaluate(t), p.Z);
                yield return null;
            }
        }

        dieEnum = Transform.AsyncScale(Vector3.Zero, 0.5f, _vanishEase);
        yield return VanishWait;
        isAvailable = true;
        _fall = null;
    }
}
