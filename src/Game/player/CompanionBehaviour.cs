using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Pvp;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// A small fighter that runs beside its owner (the runner or the PVP bot) and punches on its own at
/// whatever stands ahead of it, with a twin of the runner's punch routine. One companion grows by
/// per-level stats and skins in the single layout; in the multi layout several join one by one,
/// each copying the owner's attack speed, half its damage, its reach, its fists and its outfit.
/// </summary>
public sealed class CompanionBehaviour : Behaviour
{
    public static readonly int IsRunning = Animator.StringToHash("isRunning");
    static readonly int AttackId = Animator.StringToHash("attack");
    static readonly int IsLeftId = Animator.StringToHash("isLeft");
    static readonly int AttackSpeedId = Animator.StringToHash("attackSpeed");
    static readonly int IdleId = Animator.StringToHash("idle");
    static readonly int DieId = Animator.StringToHash("die");
    static readonly int WinId = Animator.StringToHash("win");
    static readonly int PopId = Animator.StringToHash("pop");
    static readonly int DieRateId = Animator.StringToHash("dieRate");

    /// <summary>A target this close along z ends the travel without a hit; a hit needs it farther than MinHitLead.</summary>
    const float TooCloseZ = 0.5f;
    const float MinHitLead = 0.1f;
    const float IdleAfter = 0.5f;
    /// <summary>Share of the way to its slot the companion moves each frame.</summary>
    const float FollowShare = 0.3f;
    const int UpperBodyLayer = 1;

    /// <summary>Combat values and the skin of one level of the single layout.</summary>
    public sealed class Stats
    {
        public float attackRate;
        public float attackRange;
        public float damage;
        public SceneObject? skin;
    }

    public float playerDistance = 1f;
    /// <summary>Place in the line behind the owner.</summary>
    public int index = 1;
    public float halfRoadWidth = 3f;
    public PlayerArm? rightArm;
    public PlayerArm? leftArm;
    public Transform? checkPos;
    /// <summary>0: inactive.</summary>
    public int level;
    public Stats[] stats = [];
    /// <summary>The body's animator, and the companion object's own ("pop", "dieRate").</summary>
    public Animator? humanoidAnim;
    public Animator? anim;
    /// <summary>One fist model per fist index of the runner; built on first use when <see cref="buildFist"/> is set.</summary>
    public FistsHandler.Fist?[] fists = [];
    public Func<int, FistsHandler.Fist?>? buildFist;
    /// <summary>One outfit object per outfit index.</summary>
    public SceneObject[] clothes = [];
    public Vector3 startOffset;
    public bool playAnim = true;
    public bool isMultiCompanionActive;
    public bool MoveAlongside = true;
    public bool isEnemy;
    public PVPEnemy? enemy;
    public bool isRunning;
    public Routine? currentAttack;
    // The punch's waits (the seconds are read when yielded).
    readonly WaitSeconds _wait = new();
    public bool isRightPunch = true;
    public float lastAttackTime = float.NegativeInfinity;
    public float rayWidth = 0.4f;
    public int damageableLayer = 1 << PhysicsLayers.Damageable;
    public bool canAttack = true;
    /// <summary>The aim point of punches at nothing.</summary>
    public Transform? dummyTarget;
    public Curve targetMoveCurve = new();
    /// <summary>The bend of the current punch, or none.</summary>
    public PlayerArm.Bend? xFunc;
    public bool setArmsToAnim = true;
    public Vector3 targetPos;
    public float punchAnimDelay = 0.1f;
    public bool isAttacking;
    public float attackSpeed = 1f;
    public float damage;
    public float enemyRayLength = 8f;
    public Color damageColor = Color.White;
    public Vector3 damagePos;

    PhysicsWorld? _physics;
    MovementHandler? _mover;

    PhysicsWorld Physics => _physics ??= PhysicsWorld.For(Runtime);

    protected override void Start()
    {
        var local = Transform.LocalPosition;
        startOffset = local.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(local);
        Transform.LocalPosition = startOffset * playerDistance * 5f;
        if (humanoidAnim != null) humanoidAnim.Transform.LocalScale = RemoteHelper.GetInstance().GetCompanionScale();
        rightArm?.Init();
        leftArm?.Init();
    }

    // ------------------------------------------------------------------ level and numbers

    /// <summary>Switches the companion on (level above 0) or off; in the single layout also its skin.</summary>
    public void SetLevel(int level)
    {
        int n = stats.Length;
        // The single layout clamps to its last entry; comparing with the clamped level keeps a
        // request above it from popping on every stats update.
        int clamped = !isMultiCompanionActive && n > 0 ? Math.Min(level, n - 1) : level;
        if (clamped == this.level) return;
        SceneObject.SetActive(clamped > 0);
        anim?.SetTrigger(PopId);
        if (!isMultiCompanionActive && n > 0)
        {
            for (int i = 1; i < n; i++) stats[i]?.skin?.SetActive(false);
            if (clamped >= 0) stats[clamped]?.skin?.SetActive(true);
        }
        this.level = clamped;
    }

    /// <summary>
    /// The combat numbers: in the single layout from the stats entry of its level (the arguments are
    /// ignored); in the multi layout the given attack speed, half the damage, the reach, and the
    /// owner's fist and outfit (-1: none).
    /// </summary>
    public void SyncPlayer(float attackSpeed, float damage, float enemyRayLength, int fistsIndex, int clothesIndex)
    {
        if (!isMultiCompanionActive)
        {
            if (level < 0 || level >= stats.Length || stats[level] is not { } s) return;
            this.attackSpeed = s.attackRate;
            this.damage = s.damage;
            this.enemyRayLength = s.attackRange;
            return;
        }
        this.attackSpeed = attackSpeed;
        this.damage = damage * 0.5f;
        this.enemyRayLength = enemyRayLength;
        for (int i = 0; i < fists.Length; i++) fists[i]?.SetActive(false);
        if (fistsIndex >= 0 && fistsIndex < fists.Length)
        {
            fists[fistsIndex] ??= buildFist?.Invoke(fistsIndex);
            fists[fistsIndex]?.SetActive(true);
        }
        foreach (var c in clothes) c?.SetActive(false);
        if (clothesIndex >= 0 && clothesIndex < clothes.Length) clothes[clothesIndex]?.SetActive(true);
    }

    /// <summary>A bool of the body's animator when one is given, else a float (the PVP side walk).</summary>
    public void SetAnimValue(int key, bool? value = null, float floatValue = 0f)
    {
        if (humanoidAnim == null) return;
        if (value.HasValue) humanoidAnim.SetBool(key, value.Value);
        else humanoidAnim.SetFloat(key, floatValue);
    }

    /// <summary>Run animation off until <see cref="playAnim"/> is set again.</summary>
    public void StopMoving()
    {
        humanoidAnim?.SetBool(IsRunning, false);
        isRunning = false;
        playAnim = false;
    }

    public void Die()
    {
        humanoidAnim?.SetLayerWeight(UpperBodyLayer, 0f);
        humanoidAnim?.SetBool(IsRunning, false);
        humanoidAnim?.SetTrigger(DieId);
        anim?.SetFloat(DieRateId, Rand.Range(0, 5) / 4);
        isRunning = false;
    }

    public void Finish()
    {
        humanoidAnim?.SetLayerWeight(UpperBodyLayer, 0f);
        humanoidAnim?.SetBool(IsRunning, false);
        isRunning = false;
        humanoidAnim?.SetTrigger(WinId);
    }

    public void SetCanAttack(bool value) => canAttack = value;

    /// <summary>A sphere cast of radius rayWidth along the companion's forward direction against the damageable layer.</summary>
    public bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPosition = null) =>
        Physics.SphereCast(checkPosition ?? checkPos?.Position ?? Transform.Position, rayWidth, Transform.Forward, out hit,
            length ?? enemyRayLength, damageableLayer);

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        if (level <= 0 || InGameUI.instance is not { IsGameActive: true }) return;
        if (canAttack) CheckEnemies();
        HandleMovement();
    }

    void CheckEnemies()
    {
        float now = Runtime.Time.GameTime;
        if (isAttacking || attackSpeed <= 0f || now - lastAttackTime < 1f / attackSpeed) return;
        Transform target;
        bool hasDamageable;
        if (CastSphere(out var hit) && hit.Collider != null)
        {
            target = hit.Collider.Transform;
            hasDamageable = true;
        }
        else
        {
            if (dummyTarget == null) return;
            dummyTarget.Position = Transform.Position + Vector3.Transform(new Vector3(0f, 0f, enemyRayLength), Transform.Rotation);
            target = dummyTarget;
            hasDamageable = false;
        }
        currentAttack = RestartRoutine(currentAttack, SetTargetEnum(target, isRightPunch, hasDamageable));
        lastAttackTime = now;
    }

    /// <summary>Its place beside the owner, or in line behind it when that place lies off the road or the lane is walled off.</summary>
    void HandleMovement()
    {
        float o = Transform.Parent?.Position.X ?? 0f;
        float c = RoadCentre();
        bool behind = MathF.Abs(o + startOffset.X * playerDistance - c) > halfRoadWidth || !MoveAlongside;
        var slot = behind ? new Vector3(0f, 0f, -playerDistance * index) : startOffset * playerDistance;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local + (slot - local) * FollowShare;
        if (!isRunning && playAnim)
        {
            humanoidAnim?.SetBool(IsRunning, true);
            isRunning = true;
        }
    }

    float RoadCentre()
    {
        if (isEnemy) return enemy != null && enemy.IsAlive ? enemy.xOffset : 0f;
        _mover ??= GetComponentInParent<MovementHandler>();
        return (_mover ?? MovementHandler.instance)?.xOffset ?? 0f;
    }

    // ------------------------------------------------------------------ the punch

    /// <summary>One punch: wind-up, a bent flight of the fist, the hit, the return and the idle wait.</summary>
    public IEnumerator SetTargetEnum(Transform target, bool isRight, bool hasDamageable)
    {
        _punchTarget = target;
        _punchRight = isRight;
        _punchHasDamageable = hasDamageable;
        return (_punchBody ??= new ReusedBody(PunchLoop)).Begin();
    }

    // The punch's arguments, read as a run begins; one loop runs every punch.
    Transform? _punchTarget;
    bool _punchRight, _punchHasDamageable;
    ReusedBody? _punchBody;
    DamageText _damageText;

    IEnumerator PunchLoop()
    {
      while (true)
      {
        var target = _punchTarget!;
        bool isRight = _punchRight;
        bool hasDamageable = _punchHasDamageable;
        _punchTarget = null;
        var time = Runtime.Time;
        float startTime = time.GameTime;
        var damageable = hasDamageable ? Damagables.Of(target) : null;
        var aim = damageable?.HitPos ?? target;
        setArmsToAnim = false;
        isAttacking = true;
        humanoidAnim?.SetTrigger(AttackId);
        humanoidAnim?.SetBool(IsLeftId, !isRight);
        humanoidAnim?.SetFloat(AttackSpeedId, attackSpeed);
        // What the lock-on put under way on the target; given back if the punch ends without landing.
        float locked = damage;
        bool reserved = damageable != null && damageable.PreTakeDamage(locked);
        yield return _wait.Set(attackSpeed > 0f ? punchAnimDelay / attackSpeed : 0f);

        humanoidAnim?.SetFloat(AttackSpeedId, 1f);
        var arm = isRight ? rightArm : leftArm;
        int bones = rightArm?.armBones.Length ?? 0;
        var bend = PlayerArm.RandomBend(bones / 2);
        xFunc = bend;
        if (arm?.armBone != null) targetPos = arm.armBone.Position;
        arm?.StartOffsets(SceneObject);
        var side = isRight ? Transform.Right : -Transform.Right;
        var start = targetPos;
        float t = 0f;
        bool cutShort = false;
        do
        {
            t += time.FrameDeltaTime * attackSpeed * 4f;
            if (damageable != null)
            {
                if (!reserved && (!CastSphere(out var recheck) || recheck.Collider != damageable.Collider))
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
            else if (CastSphere(out var hit) && Damagables.Of(hit.Collider) is { } found)
            {
                damageable = found;
                locked = damage;
                found.PreTakeDamage(locked);
                aim = found.HitPos ?? hit.Collider!.Transform;
            }
            targetPos = start + (aim.Position - start) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * bones) * side;
            yield return null;
        }
        while (t < 1f);

        if (!cutShort && damageable != null && MathF.Abs(aim.Position.Z - Transform.Position.Z) > MinHitLead)
        {
            damageable.TakeDamage(damage, arm?.GetDir() ?? Vector3.Zero);
            rightArm?.StopOffsets();
            leftArm?.StopOffsets();
            PlayerBehaviour.Instance?.PlayPowFX(aim.Position + new Vector3(0f, 0.1f, -0.1f));
            PunchSoundHandler.Instance?.PlayPunch();
            MessageManager.Instance?.ShowMessage(_damageText.For(damage), Message.Type.Damage, null,
                targetPos + damagePos, damageColor);
        }
        // Cut short or passed: the damage never lands, so a punching ball must not keep counting it.
        else if (damageable != null) damageable.PreResolveDamage(locked);

        var here = Transform.Position;
        var forward = Transform.Forward;
        float s = forward.Z >= 0f ? 1f : -1f;
        var handPoint = targetPos.Z * s < here.Z * s ? here + forward : targetPos;
        while (t > 0f)
        {
            t -= time.FrameDeltaTime * attackSpeed * 2f;
            var hand = arm?.handBone?.Position ?? handPoint;
            targetPos = hand + (handPoint - hand) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * bones) * side;
            yield return null;
        }

        xFunc = null;
        isAttacking = false;
        isRightPunch = !isRightPunch;
        setArmsToAnim = true;
        float wait = startTime + IdleAfter - time.GameTime;
        // The next punch may begin during this wait; it drops the idle trigger, as a new run would.
        _punchBody!.Park();
        yield return wait > 0f ? _wait.Set(wait) : null;
        if (_punchBody.CutIn()) continue;
        humanoidAnim?.SetTrigger(IdleId);
        yield return ReusedBody.EndOfRun;
      }
    }

    /// <summary>The punching arm follows the fist while a bend is under way; otherwise both arms follow the animation.</summary>
    protected override void AfterAnimation() => PlayerArm.FollowPunch(rightArm, leftArm, isRightPunch, isAttacking && xFunc != null, targetPos);
}

/// <summary>A fighter's floating damage text, made again only when its damage changes (it shows on every hit).</summary>
internal struct DamageText
{
    float _for;
    string? _text;

    public string For(float damage)
    {
        if (_text == null || !_for.Equals(damage))
        {
            _text = MessageManager.DamageMessage(damage.ToUnitString("0.0"));
            _for = damage;
        }
        return _text;
    }
}
