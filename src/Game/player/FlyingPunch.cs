using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Game.Flow;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// One flying fist: it bobs in its slot by the fighter's head, and whenever the fighter sees a
/// target and its rate allows it passes the handler's launch gate, pulls back, flies out along a
/// bent path, hits, and flies back to its slot.
/// </summary>
public sealed class FlyingPunch : Behaviour
{
    /// <summary>How far a fist pulls back before it flies, along local z.</summary>
    const float PullBack = 0.5f;

    public float attackRate = 1f;
    public float damage = 1f;
    public float floatingSpeed = 2.5f;
    public float floatingHeight = 0.12f;
    /// <summary>The node that bobs.</summary>
    public Transform? floatingPart;
    public TrailRenderer? trail;
    public FlyingPunchHandler? handler;
    public IPVPPlayer? player;
    public Routine? currentAttack;
    public float lastAttackTime;
    /// <summary>The pull-back at a rate of 1, seconds.</summary>
    public float punchAnimDelay = 0.3f;
    public bool isAttacking;
    public Curve targetMoveCurve = new();
    public float punchGoingSpeed = 8f;
    public float punchGoingBackSpeed = 4f;
    /// <summary>The bend of the current flight, or none.</summary>
    public PlayerArm.Bend? xFunc;

    // This fist counts in the handler's launch window.
    bool _holdsWindow;

    // The pull-back's easing, the same for every flight.
    readonly AsyncEffector _pullEase = new(LerpCurves.OutSine, 0f, 0, TimeSteps.Update);

    protected override void Start()
    {
        floatingSpeed *= Rand.Range(0.9f, 1.1f);
        floatingHeight *= Rand.Range(0.9f, 1.1f);
        StartRoutine(BobEnum());
        lastAttackTime = Runtime.Time.GameTime + Rand.Range(0f, 1f);
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        Transform.AsyncScale(scale, 0.3f, new AsyncEffector(LerpCurves.OutBack, 0f, 0, TimeSteps.Update));
    }

    // The target this flight reserved its damage on, until the damage lands or is given back.
    IDamagable? _lockedOn;
    float _lockedDamage;

    protected override void OnDisable() => GiveBackLock();

    protected override void OnDestroy()
    {
        ReleaseLaunchWindow();
        GiveBackLock();
    }

    // A fist replaced or hidden mid-flight never lands: a punching ball must not keep counting its damage.
    void GiveBackLock()
    {
        var target = _lockedOn;
        _lockedOn = null;
        if (target is Component { IsAlive: true }) target.PreResolveDamage(_lockedDamage);
    }

    IEnumerator BobEnum()
    {
        yield return new WaitSeconds(Rand.Range(0f, 1f));
        float timer = 0f;
        while (true)
        {
            timer += Runtime.Time.FrameDeltaTime * floatingSpeed;
            if (floatingPart != null) floatingPart.LocalPosition = new Vector3(0f, MathF.Sin(timer) * floatingHeight, 0f);
            yield return null;
        }
    }

    /// <summary>Gives up its place in the launch window, if it holds one.</summary>
    public void KillPunch() => ReleaseLaunchWindow();

    internal void ReleaseLaunchWindow()
    {
        if (!_holdsWindow) return;
        _holdsWindow = false;
        handler?.LeaveLaunchWindow();
    }

    protected override void Update()
    {
        if (handler == null || player == null || InGameUI.instance is not { IsGameActive: true }) return;
        float now = Runtime.Time.GameTime;
        if (attackRate <= 0f || now - lastAttackTime < 1f / attackRate || isAttacking || !handler.canAttack) return;
        if (!player.CastSphere(out var hit) || hit.Collider == null) return;
        ReleaseLaunchWindow();
        currentAttack = RestartRoutine(currentAttack, SetTargetEnum(hit.Collider.Transform));
        lastAttackTime = now;
    }

    /// <summary>One step of the pull-back from the slot; false once it has reached its end.</summary>
    bool PullStep(Vector3 from, Vector3 to, float duration, ref float t)
    {
        t += AsyncEssentials.GetTimer(duration, _pullEase);
        Transform.LocalPosition = from + (to - from) * _pullEase.Evaluate(t);
        return t < 1f;
    }

    /// <summary>One flight: the launch gate, the pull-back, out along a bent path, the hit, and back to the slot.</summary>
    public IEnumerator SetTargetEnum(Transform target)
    {
        _flightTarget = target;
        return (_flightBody ??= new ReusedBody(FlightLoop)).Begin();
    }

    // The flight's target, read as a run begins; one loop runs every flight.
    Transform? _flightTarget;
    ReusedBody? _flightBody;
    DamageText _damageText;

    IEnumerator FlightLoop()
    {
      while (true)
      {
        var target = _flightTarget!;
        _flightTarget = null;
        var h = handler;
        var owner = player;
        if (h == null || owner == null)
        {
            yield return ReusedBody.EndOfRun;
            continue;
        }
        // A new flight may begin while this one waits at the gate; nothing has been done yet.
        bool cut = false;
        while (h.AttackingPunches >= 1)
        {
            _flightBody!.Park();
            yield return null;
            if (cut = _flightBody.CutIn()) break;
        }
        if (cut) continue;

        var damageable = Damagables.Of(target);
        var aim = target;
        if (damageable != null)
        {
            damageable.PreTakeDamage(damage);
            (_lockedOn, _lockedDamage) = (damageable, damage);
            aim = damageable.HitPos ?? target;
        }
        h.AttackingPunches++;
        _holdsWindow = true;
        if (trail != null) trail.Emitting = true;
        isAttacking = true;
        var slot = Transform.LocalPosition;
        var slotRotation = Transform.LocalRotation;

        var time = Runtime.Time;
        float preDelay = Rand.Range(0.05f, 0.1f);
        float delay = attackRate > 0f ? punchAnimDelay / attackRate : 0f;
        // The pull-back eases toward its point one step a frame, as a tween would, until the waits end.
        var pullTo = slot + new Vector3(0f, 0f, -PullBack);
        float pullT = 0f;
        bool pulling = PullStep(slot, pullTo, delay, ref pullT);
        double until = time.GameTimeD + preDelay;
        bool released = false;
        while (true)
        {
            yield return null;
            if (time.GameTimeD >= until - 1e-9)
            {
                if (released) break;
                ReleaseLaunchWindow();
                released = true;
                if (!(delay > preDelay)) break;
                until = time.GameTimeD + (delay - preDelay);
            }
            if (pulling) pulling = PullStep(slot, pullTo, delay, ref pullT);
        }

        var bend = PlayerArm.RandomBend(5f);
        xFunc = bend;
        var side = slot.X > 0f ? Vector3.UnitX : -Vector3.UnitX;
        var start = Transform.Position;
        // The runner's fist strikes at once when its target is already behind it; the bot's fists fly backwards along z anyway.
        bool runner = !h.isEnemy;
        float outSpeed = MathF.Max(punchGoingSpeed, attackRate * punchGoingSpeed);
        float t = 0f;
        while (true)
        {
            t += time.FrameDeltaTime * outSpeed;
            var p = start + (aim.Position - start) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * 10f) * side;
            var here = Transform.Position;
            if (runner && p.Z < here.Z)
            {
                damageable?.PreResolveDamage(damage);
                _lockedOn = null;
                break;
            }
            var look = p - here;
            if (look.LengthSquared() > 1e-8f) Transform.Rotation = Rotations.LookRotation(look);
            Transform.Position = p;
            if (t >= 1f) break;
            yield return null;
        }

        _lockedOn = null;
        if (damageable != null)
        {
            damageable.TakeDamage(damage, Transform.Forward);
            PlayerBehaviour.Instance?.PlayPowFX(aim.Position + new Vector3(0f, 0.1f, -0.1f));
            PunchSoundHandler.Instance?.PlayPunch();
            MessageManager.Instance?.ShowMessage(_damageText.For(damage), Message.Type.Damage, null,
                Transform.Position + owner.DamagePos, owner.DamageColor);
        }
        if (trail != null) trail.Emitting = false;
        t = 1f;
        var hand = Transform.LocalPosition;
        float backSpeed = MathF.Max(punchGoingBackSpeed, attackRate * punchGoingBackSpeed);
        while (t > 0f)
        {
            t -= time.FrameDeltaTime * backSpeed;
            Transform.LocalPosition = slot + (hand - slot) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * 10f) * side;
            Transform.LocalRotation = Quaternion.Slerp(slotRotation, Transform.LocalRotation, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        Transform.LocalPosition = slot;
        xFunc = null;
        isAttacking = false;
        yield return ReusedBody.EndOfRun;
      }
    }
}
