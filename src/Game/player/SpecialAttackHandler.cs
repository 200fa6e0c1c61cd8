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
public sealed class SpecialAttackHandler : Behaviour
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

    public Animator? anim;

    public PlayerArm? rightArm => player?.rightArm;
    public PlayerArm? leftArm => player?.leftArm;
    public int BoneCount => rightArm?.armBones.Length ?? 0;

    /// <summary>The right hand follows a punch now.</summary>
    public bool IsRightHandAttacking => (isRight == 1 || isRight == 2) && player is { isAttacking: true } && isAttacking;

    /// <summary>The left hand follows a punch now.</summary>
    public bool IsLeftHandAttacking => (isRight == 0 || isRight == 2) && player is { isAttacking: true } && isAttacking;

    // ------------------------------------------------------------------ styles

    /// <summary>
    /// Puts a style in use: its bulge, its animation flags and the start of its hand pattern.
    /// A value outside the styles is a coding error and throws.
    /// </summary>
    public void ChangeAttackType(SpecialAttackType type)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "not an attack style");
        punchVolume = type == SpecialAttackType.CurvedPunches ? 2f : 0.1f;
        anim?.SetBool(IsCurvedId, type == SpecialAttackType.CurvedPunches);
        SetFlying(type is SpecialAttackType.Angel or SpecialAttackType.Flying);
        anim?.SetBool(IsSkateId, type == SpecialAttackType.Tumbles);
        _specialAttackType = type;
        switch (type)
        {
            case SpecialAttackType.CurvedPunches:
                punchCount = -1;
                angle = -15f;
                ChangeHand();
                break;
            case SpecialAttackType.LRTPunches:
            case SpecialAttackType.Hammering:
                punchCount = 0;
                ChangeHand();
                break;
            case SpecialAttackType.Tumbles:
            case SpecialAttackType.Flying:
                SetRunning(false, false);
                break;
        }
    }

    /// <summary>Chooses the hand (and for some styles the angle and bulge) of the next punch.</summary>
    public void ChangeHand()
    {
        switch (_specialAttackType)
        {
            case SpecialAttackType.CurvedPunches:
            {
                int n = punchCount;
                punchCount = n + 1;
                // n starts at -1, which counts as odd (C#'s % would give -1 for it).
                if ((n & 1) == 1) angle += 15f;
                if (n + 1 > 9)
                {
                    punchCount = 0;
                    angle = 0f;
                }
                Alternate();
                break;
            }
            case SpecialAttackType.Hammering:
                punchCount++;
                if (punchCount < 4) isRight = 1;
                else
                {
                    isRight = 0;
                    punchCount = 0;
                }
                break;
            case SpecialAttackType.LRTPunches:
            {
                int n = punchCount;
                if (n < 2)
                {
                    isRight = n;
                    punchVolume = 0f;
                    punchCount = n + 1;
                }
                else
                {
                    punchCount = 0;
                    isRight = 2;
                    punchVolume = 0.5f;
                }
                break;
            }
            default:
                Alternate();
                break;
        }
    }

    // Left after right and right after anything else: a both-hands mode left by a style change
    // must not turn into a mode no hand follows.
    void Alternate() => isRight = isRight == 1 ? 0 : 1;

    /// <summary>The punch trigger of the style.</summary>
    public void SetAttack()
    {
        if (!Enum.IsDefined(_specialAttackType))
            throw new ArgumentOutOfRangeException(nameof(_specialAttackType), _specialAttackType, "not an attack style");
        if (_specialAttackType == SpecialAttackType.LRTPunches && isRight == 2) anim?.SetTrigger(DoubleAttackId);
        else if (_specialAttackType == SpecialAttackType.Angel) anim?.SetTrigger(ThrowChainId);
        else anim?.SetTrigger(AttackId);
    }

    // ------------------------------------------------------------------ animation flags

    /// <summary>The run animation flag; Tumbles and Flying keep their own unless changeAnyway.</summary>
    public void SetRunning(bool value, bool changeAnyway)
    {
        if (!changeAnyway && _specialAttackType is SpecialAttackType.Tumbles or SpecialAttackType.Flying) return;
        anim?.SetBool(IsRunningId, value);
    }

    public bool GetRunning() => anim != null && anim.GetBool(IsRunningId);

    public void SetJump(bool value) => anim?.SetTrigger(value ? "jump" : "jumpEnd");

    public void SetFlying(bool value) => anim?.SetBool(IsFlyingId, value);

    /// <summary>The fighter died: run, hover, skate and curve flags off.</summary>
    public void Die()
    {
        SetRunning(false, false);
        anim?.SetBool(IsFlyingId, false);
        anim?.SetBool(IsSkateId, false);
        anim?.SetBool(IsCurvedId, false);
    }

    /// <summary>The end of the bonus track was reached; the new-style popup belongs to the style picker.</summary>
    public void OnReachedEnd() { }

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
            currentAttack = StartRoutine(SetTargetEnum(target, true, hasDamageable, true));
            currentAttack1 = StartRoutine(SetTargetEnum(target, false, hasDamageable, false));
        }
        else currentAttack = StartRoutine(SetTargetEnum(target, isRight == 1, hasDamageable, true));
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
        bool reserved = damageable != null && damageable.PreTakeDamage(fighter.Damage);
        if (_specialAttackType == SpecialAttackType.Angel)
        {
            for (float d = 0f; d < 1f;)
            {
                d += time.FrameDeltaTime / delay;
                yield return null;
            }
        }
        else yield return new WaitSeconds(delay);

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
                        damageable.PreResolveDamage(fighter.Damage);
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
                    found.PreTakeDamage(fighter.Damage);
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
        fighter.isAttacking = false;
        fighter.setArmsToAnim = true;

        float wait = startTime + IdleAfter - time.GameTime;
        yield return wait > 0f ? new WaitSeconds(wait) : null;
        anim?.SetTrigger("idle");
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
