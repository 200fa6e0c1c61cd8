using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Platform;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// A fighter's punch routine and attack style. Every punch is one run of <see cref="SetTargetEnum"/>:
/// a wind-up, the fist's flight along a bent path toward the target while the stretchy arm
/// follows it, the hit on arrival with its effects, the return, and a short idle wait. The style
/// decides the hand pattern, the bulge of the path and the animation trigger. The player and the
/// PVP bot each have one.
/// </summary>
public sealed partial class SpecialAttackHandler : Behaviour
{
    static readonly int IsRunningId = Animator.StringToHash("isRunning");
    static readonly int AttackId = Animator.StringToHash("attack");
    static readonly int IsFlyingId = Animator.StringToHash("isFlying");
    static readonly int AttackSpeedId = Animator.StringToHash("attackSpeed");
    static readonly int DoubleAttackId = Animator.StringToHash("doubleAttack");
    static readonly int ThrowChainId = Animator.StringToHash("throwChain");
    static readonly int IsSkateId = Animator.StringToHash("isSkate");
    static readonly int IsCurvedId = Animator.StringToHash("isCurved");

    /// <summary>A hit only counts when the aim point is more than this far ahead of the handler along the facing.</summary>
    const float MinHitLead = 0.1f;
    /// <summary>A target this close to the handler along z ends the travel without a hit.</summary>
    const float TooCloseZ = 0.5f;
    /// <summary>"idle" fires when no new punch started within this time of a punch's start.</summary>
    const float IdleAfter = 0.5f;
    /// <summary>Wind-up at an attack speed of 1 when the scene has no player to take it from.</summary>
    const float DefaultPunchAnimDelay = 0.1f;

    /// <summary>The fighter that owns the handler; handed in by the fighter at its start-up step.</summary>
    public IPVPPlayer? player;

    public SpecialAttackType _specialAttackType;

    /// <summary>Hand mode of the next punch: 0 left, 1 right, 2 both.</summary>
    public int isRight = 1;

    /// <summary>Hand-change bookkeeping of CurvedPunches, LRTPunches and Hammering.</summary>
    public int punchCount;
    /// <summary>Arm angle of the CurvedPunches pattern, degrees.</summary>
    public float angle;

    public float punchVolume = 0.1f;

    /// <summary>Each hand's punch progress: 0 at rest, about 1 at the target.</summary>
    public float rightArmXPos;
    public float leftArmXPos;

    /// <summary>From the end of the wind-up of the hand-changing routine until its return ends.</summary>
    public bool isAttacking;

    /// <summary>Skate jumps allowed (the jump ramp and the bot read it).</summary>
    public bool isJumpingEnabled = true;

    /// <summary>The bulge shape over the punch progress.</summary>
    public Curve targetMoveCurve = new();
    /// <summary>Camera shake strength by damage / 10.</summary>
    public Curve shakeCurve = new();

    public Routine? currentAttack;
    public Routine? currentAttack1;
    // The punches' waits, both hands' (the seconds are read when yielded).
    readonly WaitSeconds _wait = new();

    public Animator? anim;

    /// <summary>Template name of the thrown fist of the Projectile style.</summary>
    public string? projectileTemplate;
    /// <summary>The thrown fists, made when the Projectile style is chosen.</summary>
    public Pool<ProjectileBehaviour>? projectilePool;
    public float proectileScale = 1.5f;
    /// <summary>Each hand's fist objects, hidden while that hand's fist is thrown.</summary>
    public SceneObject[] rightFists = [];
    public SceneObject[] leftFists = [];
    public FistsHandler? fistsHandler;

    public PlayerArm? rightArm => player?.rightArm;
    public PlayerArm? leftArm => player?.leftArm;
    public int BoneCount => rightArm?.armBones.Length ?? 0;

    /// <summary>The right hand follows a punch now.</summary>
    public bool IsRightHandAttacking => (isRight == 1 || isRight == 2) && player is { isAttacking: true } && isAttacking;

    /// <summary>The left hand follows a punch now.</summary>
    public bool IsLeftHandAttacking => (isRight == 0 || isRight == 2) && player is { isAttacking: true } && isAttacking;

    // ------------------------------------------------------------------ the punch

    /// <summary>
    /// Starts a punch at the target (hasDamageable: the target belongs to an <see cref="IDamagable"/>),
    /// stopping the previous one; both hands at once when the hand mode says so.
    /// </summary>
    public void Attack(Transform target, bool hasDamageable)
    {
        if (currentAttack != null) StopRoutine(currentAttack);
        if (currentAttack1 != null) StopRoutine(currentAttack1);
        if (isRight == 2)
        {
            currentAttack = RestartRoutine(currentAttack, SetTargetEnum(target, true, hasDamageable, true));
            currentAttack1 = RestartRoutine(currentAttack1, SetTargetEnum(target, false, hasDamageable, false));
        }
        else currentAttack = RestartRoutine(currentAttack, SetTargetEnum(target, isRight == 1, hasDamageable, true));
    }

    /// <summary>One hand's punch: wind-up, travel, hit, return, idle wait.</summary>
    public IEnumerator SetTargetEnum(Transform target, bool isRight, bool hasDamageable, bool changeDepedentValues)
    {
        var fighter = player;
        if (fighter == null) yield break;
        var time = Runtime.Time;

        // Wind-up.
        float startTime = time.GameTime;
        var damageable = hasDamageable ? Damagables.Of(target) : null;
        var aim = damageable?.HitPos ?? target;
        fighter.setArmsToAnim = false;
        fighter.isAttacking = true;
        SetAttack();
        anim?.SetBool("isLeft", !isRight);
        float attackSpeed = fighter.AttackSpeed;
        anim?.SetFloat(AttackSpeedId, attackSpeed);
        float delay = (PlayerBehaviour.Instance?.punchAnimDelay ?? DefaultPunchAnimDelay) / attackSpeed;
        // What the lock-on put under way on the target; given back if the punch ends without landing.
        float locked = fighter.Damage;
        bool reserved = damageable != null && damageable.PreTakeDamage(locked);
        if (_specialAttackType == SpecialAttackType.Angel)
        {
            for (float d = 0f; d < 1f;)
            {
                d += time.FrameDeltaTime / delay;
                yield return null;
            }
        }
        else yield return _wait.Set(delay);

        // Travel.
        if (changeDepedentValues) isAttacking = true;
        anim?.SetFloat(AttackSpeedId, 1f);
        var arm = isRight ? fighter.rightArm : fighter.leftArm;
        if (arm?.armBone != null) fighter.targetPos = arm.armBone.Position;
        arm?.StartOffsets(SceneObject);
        if (arm != null) arm.angle = isRight ? angle : -angle;
        var side = isRight ? Vector3.UnitX : -Vector3.UnitX;
        float facing = fighter.Transform.Forward.Z >= 0f ? 1f : -1f;
        bool thrown = _specialAttackType == SpecialAttackType.Projectile;
        if (thrown)
        {
            StartRoutine(ProjectileEnum(fighter, isRight, aim, damageable));
            ShowFists(isRight, false);
        }
        var start = fighter.targetPos;
        float t = 0f;
        bool cutShort = false;
        do
        {
            t += time.FrameDeltaTime * attackSpeed * 4f;
            SetArmX(isRight, t);
            if (!thrown)
            {
                if (damageable != null)
                {
                    // A target no longer ahead is given up, unless it reserved the punch's damage.
                    if (!reserved && (!fighter.CastSphere(out var recheck) || recheck.Collider != damageable.Collider))
                    {
                        damageable.PreResolveDamage(locked);
                        damageable = null;
                    }
                    if (MathF.Abs(aim.Position.Z - Transform.Position.Z) < TooCloseZ)
                    {
                        cutShort = true;
                        break;
                    }
                }
                if (damageable == null && fighter.CastSphere(out var hit) && Damagables.Of(hit.Collider) is { } found)
                {
                    damageable = found;
                    locked = fighter.Damage;
                    found.PreTakeDamage(locked);
                    aim = found.HitPos ?? hit.Collider!.Transform;
                }
            }
            fighter.targetPos = start + (aim.Position - start) * Math.Clamp(t, 0f, 1f) + side * targetMoveCurve.Evaluate(t) * punchVolume;
            yield return null;
        }
        while (t < 1f);

        // Arrival.
        if (!cutShort && damageable != null && !thrown && (aim.Position.Z - Transform.Position.Z) * facing > MinHitLead)
            Hit(fighter, damageable, aim, arm);
        // Cut short or passed: the damage never lands, so a punching ball must not keep counting it
        // (a ball whose reservations outlast the punches would stay shut to every fist).
        else if (damageable != null && !thrown) damageable.PreResolveDamage(locked);

        // Return.
        var body = fighter.Transform;
        var handPos = fighter.targetPos.Z * facing < body.Position.Z * facing ? body.Position + body.Forward : fighter.targetPos;
        while (t > 0f)
        {
            t -= time.FrameDeltaTime * attackSpeed * 2f;
            SetArmX(isRight, t);
            var hand = arm?.handBone?.Position ?? handPos;
            fighter.targetPos = hand + (handPos - hand) * Math.Clamp(t, 0f, 1f) + side * targetMoveCurve.Evaluate(t) * punchVolume;
            yield return null;
        }
        if (changeDepedentValues)
        {
            ChangeHand();
            isAttacking = false;
        }
        if (thrown) ShowFists(isRight, true);
        fighter.isAttacking = false;
        fighter.setArmsToAnim = true;

        float wait = startTime + IdleAfter - time.GameTime;
        yield return wait > 0f ? _wait.Set(wait) : null;
        anim?.SetTrigger("idle");
    }

    void ShowFists(bool right, bool show)
    {
        foreach (var f in right ? rightFists : leftFists)
            if (f != null && f.IsAlive) f.SetActive(show);
    }

    /// <summary>
    /// The Projectile style's thrown fist: from the hand to the aim in 0.25 s whatever the attack
    /// speed, taking a target it meets on the way (within 1 of the handler's x), and landing the
    /// hit with every effect for either fighter.
    /// </summary>
    IEnumerator ProjectileEnum(IPVPPlayer fighter, bool isRight, Transform aim, IDamagable? damageable)
    {
        var projectile = projectilePool?.GetAvailableObject();
        if (projectile == null)
        {
            log.Warning("Projectile style without a thrown-fist template; the punch throws nothing");
            yield break;
        }
        var time = Runtime.Time;
        projectile.owner = fighter;
        projectile.OnFire(fighter.targetPos, new Vector3(isRight ? 1f : -1f, 1f, 1f), fistsHandler?.FistIndex ?? 0);
        var body = projectile.Transform;
        body.LocalScale *= proectileScale;
        body.Rotation = fighter.Transform.Rotation;
        var start = body.Position;
        var dest = aim.Position;
        for (float t = 0f; t < 1f;)
        {
            var to = damageable != null && aim.SceneObject.IsAlive ? aim.Position : dest;
            body.Position = start + (to - start) * Math.Clamp(t, 0f, 1f);
            if (damageable == null && fighter.CastSphere(out var hit) && hit.Collider != null
                && MathF.Abs(hit.Collider.Transform.Position.X - Transform.Position.X) <= 1f && Damagables.Of(hit.Collider) is { } found)
            {
                damageable = found;
                found.PreTakeDamage(fighter.Damage);
                aim = found.HitPos ?? hit.Collider.Transform;
            }
            t += time.FrameDeltaTime * 4f;
            yield return null;
        }

        projectile.Kill(Vector3.UnitZ * (body.Position.Z - start.Z));
        float damage = fighter.Damage;
        if (damageable != null)
        {
            damageable.TakeDamage(damage, (isRight ? fighter.rightArm : fighter.leftArm)?.GetDir() ?? Vector3.Zero);
            float strength = shakeCurve.Evaluate(fighter.Damage / 10f);
            CameraHandler.instance?.Shake(0.15f, strength, strength);
            var at = aim.Position + new Vector3(0f, 0.1f, -0.1f);
            PlayerBehaviour.Instance?.PlayPowFX(at);
            PunchSoundHandler.Instance?.PlayPunch();
            Haptics.LightImpact();
            MessageManager.Instance?.ShowMessage(MessageManager.DamageMessage(damage.ToUnitString("0.0")), Message.Type.Damage, null,
                at + fighter.DamagePos, fighter.DamageColor);
        }
        fighter.rightArm?.StopOffsets();
        fighter.leftArm?.StopOffsets();
    }

    protected override void OnDestroy()
    {
        projectilePool?.Dispose();
        projectilePool = null;
    }

    void SetArmX(bool right, float t)
    {
        if (right) rightArmXPos = t;
        else leftArmXPos = t;
    }

    void Hit(IPVPPlayer fighter, IDamagable damageable, Transform aim, PlayerArm? arm)
    {
        float damage = fighter.Damage;
        damageable.TakeDamage(damage, arm?.GetDir() ?? Vector3.Zero);
        float strength = shakeCurve.Evaluate(fighter.Damage / 10f);
        fighter.rightArm?.StopOffsets();
        fighter.leftArm?.StopOffsets();
        PlayerBehaviour.Instance?.PlayPowFX(aim.Position + new Vector3(0f, 0.1f, -0.1f));
        PunchSoundHandler.Instance?.PlayPunch();
        if (fighter is PlayerBehaviour)
        {
            CameraHandler.instance?.Shake(0.15f, strength, strength);
            Haptics.LightImpact();
        }
        MessageManager.Instance?.ShowMessage(MessageManager.DamageMessage(damage.ToUnitString("0.0")), Message.Type.Damage, null,
            fighter.targetPos + fighter.DamagePos, fighter.DamageColor);
    }
}
