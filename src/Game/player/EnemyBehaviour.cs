using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Platform;
using Knockforge.Sdk;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// The humanoid that stands in the track and punches back: a level enemy, a boss, a pinata, the
/// ring's enemy and the PVP bot's body. It keeps its own hit points with a floating read-out,
/// watches a fan of rays toward the approaching runner and punches it with its own twin of the
/// punch routine while the runner stays in sight, walks by one of two schemes, and on death falls,
/// drops a coin and throws off its loose parts. A boss or pinata left standing reports it at the
/// level's end.
/// </summary>
public sealed class EnemyBehaviour : Behaviour, IDamagable, IDamageEvent, ISerializable
{
    public const string EntryKey = "Enemy";

    static readonly Logger log = Log.For("EnemyBehaviour");
    static readonly int IsRunningId = Animator.StringToHash("isRunning");
    static readonly int TakeDamageId = Animator.StringToHash("takeDamage");
    static readonly int DieId = Animator.StringToHash("die");
    static readonly int DieRateId = Animator.StringToHash("dieRate");
    static readonly int IdleId = Animator.StringToHash("idle");
    static readonly int XId = Animator.StringToHash("x");
    static readonly int YId = Animator.StringToHash("y");

    const float StunTime = 0.2f;
    const float DeathThreshold = 1f;
    const int UpperBodyLayer = 1;

    public float maxHP;
    public float hp { get; set; }
    public bool IsDead { get; set; }
    public Animator? anim;
    public Transform? _hitPos;
    public Collider? _collider;
    /// <summary>Hidden on death outside PVP levels.</summary>
    public MeshRenderer[] _renderers = [];
    public ParticleSystem? dieFX;

    public float zSpeed;
    public float xSpeed;
    public float xRange;
    public float legacyTimerOffset;
    public bool isMovingLegacy = true;
    public bool spawnMoneyOnDie = true;
    public float maxMoveDistanceOnZ;
    public float moveRangeOnX;
    public bool isMovingConstantlyFromStart;
    public bool isMovingConstantlyInPingPong;
    /// <summary>x: sideways speed, z: forward speed.</summary>
    public Vector3 moveSpeed;

    public bool isBoss;
    public bool isPinata;
    /// <summary>Loose parts thrown off on death.</summary>
    public SceneObject[] throwObjects = [];
    public Action? onTakeDamage;

    /// <summary>Raised after a hit has changed the hit points (the PVP bar shows them); the scene callback runs before.</summary>
    public Action? onHpChanged;
    public Action? onDie;
    public bool canAttack = true;
    public WorldText? hpText;
    public int playerLayer = 1 << PhysicsLayers.Player;
    public float activationDistance;
    public Vector3 startPos;
    public float startZ;
    public bool isStunned;
    public readonly Collider[] buffer = new Collider[2];
    public Curve targetMoveCurve = new();
    public PlayerArm.Bend? xFunc;
    public bool setArmsToAnim = true;
    public Vector3 targetPos;
    public bool useArms = true;
    public bool isRightPunch = true;
    public PlayerArm? rightArm;
    public PlayerArm? leftArm;
    /// <summary>Per punch and per touch.</summary>
    public float damage;
    public float punchSpeed;
    /// <summary>Coins dropped.</summary>
    public long reward;
    public bool isAttacking;
    public Vector2 lastAnimBlendTree;
    public float blendTreeBlendSpeed = 0.4f;
    public float moveTimer;
    public Vector3 lastForce;
    public bool _isTakeDamage;
    public Routine? damageEnum;
    Routine? _punch;
    static readonly WaitSeconds AfterHitWait = new(0.05f), StunWait = new(StunTime);
    public bool touchedOnce;
    public float enemyRayLength;
    public float enemyRayAngle;
    public int enemyRayDense;
    /// <summary>Where the sight rays (and the PVP bot's sphere casts) start.</summary>
    public Transform? checkPos;

    bool _reportedStill;

    // ------------------------------------------------------------------ contracts

    public Transform? HitPos
    {
        get => _hitPos;
        set => _hitPos = value;
    }

    /// <summary>Its collider; writing through the contract changes nothing.</summary>
    public Collider? Collider
    {
        get => _collider;
        set { }
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new EnemySerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new EnemySerializer().Deserialize(serialized, this);

    // ------------------------------------------------------------------ start-up

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        startPos = Transform.Position;
        rightArm?.Init();
        leftArm?.Init();
        if (isBoss)
            maxHP = MaxHpConstants.GetMaxHp(RemoteHelper.GetInstance().GetHPDividerByType, MaxHpConstants.BossMaxHp, RemoteHelper.HpDividerType.Boss);
        hp = maxHP;
        ShowHp(maxHP);
        startZ = Transform.Position.Z;
        // The swing starts where the enemy stands: half way along its triangle wave.
        if (isMovingLegacy && xRange > 0f) legacyTimerOffset = 0.5f;
        if (isMovingConstantlyFromStart) StartRoutine(MoveEnum());
    }

    protected override void OnDestroy()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent -= DamageEvent;
    }

    void ShowHp(float value)
    {
        // Kept number texts: a hit that leaves the shown number as it was, or shows one seen before, makes no string.
        if (hpText != null) hpText.Text = value.WholeText();
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        var runner = PlayerBehaviour.Instance;
        if (runner == null) return;
        float d = Transform.Position.Z - runner.Transform.Position.Z;
        if (!IsDead && canAttack && d < activationDistance && !isStunned) CheckPlayer(runner);
        if (isMovingLegacy && !IsDead && d < activationDistance) HandleMove();
    }

    int Sight() => PhysicsExtensions.OverlapSight(checkPos?.Position ?? Transform.Position, -Vector3.UnitZ, enemyRayLength, enemyRayAngle,
        enemyRayDense, buffer, playerLayer);

    bool RunnerInSight(PlayerBehaviour runner)
    {
        int n = Sight();
        for (int i = 0; i < n; i++)
            if (buffer[i] != null && ReferenceEquals(buffer[i], runner.Collider)) return true;
        return false;
    }

    /// <summary>A punch as soon as the last one ended while anything of the runner is in the sight fan.</summary>
    void CheckPlayer(PlayerBehaviour runner)
    {
        if (isAttacking || runner.IsDead) return;
        if (punchSpeed <= 0f)
        {
            if (!_reportedStill)
            {
                _reportedStill = true;
                log.Warning($"enemy '{SceneObject.Name}' has punch speed {punchSpeed}; it does not punch");
            }
            return;
        }
        // The last punch has ended (it clears isAttacking last): its routine object runs the next.
        if (Sight() > 0) _punch = RestartRoutine(_punch, SetTargetEnum(isRightPunch));
    }

    /// <summary>The legacy scheme: forward at zSpeed (up to maxMoveDistanceOnZ) and a sideways swing of xRange about the start x.</summary>
    public void HandleMove()
    {
        float dt = Runtime.Time.DeltaTime;
        anim?.SetBool(IsRunningId, xSpeed + zSpeed != 0f);
        var p = Transform.Position;
        float z = p.Z + dt * zSpeed;
        if (maxMoveDistanceOnZ > 0f) z = MathF.Min(z, startPos.Z + maxMoveDistanceOnZ);
        moveTimer += dt * xSpeed;
        float r = (moveTimer + legacyTimerOffset) % 2f;
        if (r < 0f) r += 2f;
        float m = Math.Clamp(1f - MathF.Abs(r - 1f), 0f, 1f);
        float s = xRange * (xSpeed >= 0f ? 1f : -1f);
        float x = startPos.X + s * (2f * m - 1f);
        float bx = p.X > x ? -1f : MathF.Abs(p.X - x) < 0.01f ? 0f : 1f;
        float by = z < p.Z ? -1f : MathF.Abs(z - p.Z) < 0.01f ? 0f : 1f;
        Blend(new Vector2(bx, by));
        Transform.Position = new Vector3(x, p.Y, z);
    }

    void Blend(Vector2 target, bool zeroY = false)
    {
        lastAnimBlendTree += (target - lastAnimBlendTree) * Math.Clamp(blendTreeBlendSpeed, 0f, 1f);
        anim?.SetFloat(XId, lastAnimBlendTree.X);
        anim?.SetFloat(YId, zeroY ? 0f : lastAnimBlendTree.Y);
    }

    // ------------------------------------------------------------------ the patrol

    /// <summary>A triangle wave between -moveRangeOnX and +moveRangeOnX in world x at moveSpeed.x units a second.</summary>
    float PatrolX(float t, float phase)
    {
        float r = moveRangeOnX, v = moveSpeed.X;
        if (v <= 0f || r <= 0f) return Transform.Position.X;
        float u = v * (t + phase) % (4f * r);
        if (u < 0f) u += 4f * r;
        return r - MathF.Abs(u - 2f * r);
    }

    /// <summary>The patrol, stepped on physics steps: legs along z (there and back in ping-pong) with the sideways wave.</summary>
    IEnumerator MoveEnum()
    {
        var time = Runtime.Time;
        float t = 0f;
        float phase = moveSpeed.X > 0f ? (Transform.Position.X + moveRangeOnX) / moveSpeed.X : 0f;
        while (!(IsDead && RunnerPast()))
        {
            if (moveSpeed.Z == 0f)
            {
                anim?.SetBool(IsRunningId, !isStunned);
                t += time.FixedDeltaTime;
                Side(PatrolX(t, phase), 1f, zeroY: true);
                yield return WaitFixedStep.Instance;
                anim?.SetBool(IsRunningId, !isStunned);
                yield return null;
                continue;
            }
            while (Transform.Position.Z - startZ < maxMoveDistanceOnZ)
            {
                Leg(ref t, phase, 1f);
                yield return WaitFixedStep.Instance;
            }
            if (isMovingConstantlyInPingPong)
            {
                while (Transform.Position.Z - startZ > 0f)
                {
                    Leg(ref t, phase, -1f);
                    yield return WaitFixedStep.Instance;
                }
            }
            anim?.SetBool(IsRunningId, !isStunned);
            yield return null;
        }
    }

    bool RunnerPast() => PlayerBehaviour.Instance is { } runner && runner.Transform.Position.Z > Transform.Position.Z;

    // One physics step of a leg along z (direction +1 there, -1 back); a stunned enemy holds still.
    void Leg(ref float t, float phase, float direction)
    {
        anim?.SetBool(IsRunningId, !isStunned);
        if (isStunned) return;
        float dt = Runtime.Time.FixedDeltaTime;
        t += dt * direction;
        var p = Transform.Position;
        float x = PatrolX(t, phase);
        float z = p.Z + moveSpeed.Z * dt * direction;
        Blend(new Vector2(x < p.X ? -1f : 1f, -direction));
        Transform.Position = new Vector3(x, p.Y, z);
    }

    void Side(float x, float y, bool zeroY)
    {
        var p = Transform.Position;
        Blend(new Vector2(x < p.X ? -1f : 1f, y), zeroY);
        Transform.Position = p with { X = x };
    }

    // ------------------------------------------------------------------ the punch

    /// <summary>A punch at the runner: the fist flies only while the runner stays in sight.</summary>
    public IEnumerator SetTargetEnum(bool isRight)
    {
        _punchRight = isRight;
        return (_punchBody ??= new ReusedBody(PunchLoop)).Begin();
    }

    // The punch's hand, read as a run begins; one loop runs every punch.
    bool _punchRight;
    ReusedBody? _punchBody;

    IEnumerator PunchLoop()
    {
      while (true)
      {
        bool isRight = _punchRight;
        var runner = PlayerBehaviour.Instance;
        if (runner == null)
        {
            yield return ReusedBody.EndOfRun;
            continue;
        }
        var time = Runtime.Time;
        var target = runner.HitPos ?? runner.Transform;
        isAttacking = true;
        setArmsToAnim = false;
        int bones = rightArm?.armBones.Length ?? 0;
        var bend = PlayerArm.RandomBend(bones / 2);
        xFunc = bend;
        var arm = isRight ? rightArm : leftArm;
        var start = arm?.armBone?.Position ?? Transform.Position;
        targetPos = start;
        arm?.StartOffsets(SceneObject);
        var side = isRight ? Vector3.UnitX : -Vector3.UnitX;
        float t = 0f;
        bool inSight = true;
        do
        {
            t += time.FrameDeltaTime * punchSpeed * 4f;
            if (!RunnerInSight(runner))
            {
                inSight = false;
                break;
            }
            targetPos = start + (target.Position - start) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * bones) * side;
            yield return null;
        }
        while (t < 1f);

        if (inSight && !IsDead)
        {
            runner.TakeDamage(damage, arm?.GetDir() ?? Vector3.Zero);
            rightArm?.StopOffsets();
            leftArm?.StopOffsets();
            AudioManager.instance?.Play("punch", 0.1f);
            Haptics.MediumImpact();
            yield return AfterHitWait;
        }

        while (t > 0f)
        {
            t -= time.FrameDeltaTime * punchSpeed * 2f;
            var hand = arm?.handBone?.Position ?? start;
            targetPos = hand + (target.Position - hand) * Math.Clamp(t, 0f, 1f) + bend.At(targetMoveCurve.Evaluate(t) * bones) * side;
            yield return null;
        }
        xFunc = null;
        isRightPunch = !isRightPunch;
        anim?.SetTrigger(IdleId);
        isAttacking = false;
        setArmsToAnim = true;
        yield return ReusedBody.EndOfRun;
      }
    }

    protected override void AfterAnimation()
    {
        if (useArms) PlayerArm.FollowPunch(rightArm, leftArm, isRightPunch, isAttacking && xFunc != null, targetPos);
    }

    // ------------------------------------------------------------------ taking hits

    /// <summary>
    /// A hit: the scene callback once, before the hit points change (a second run after the change
    /// counted every hit twice), the new hit points on the read-out, death below 1 hit point or a
    /// 0.2 s stun, then <see cref="onHpChanged"/>.
    /// </summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        _isTakeDamage = true;
        lastForce = dir.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
        onTakeDamage?.Invoke();
        hp -= damage;
        ShowHp(hp);
        anim?.SetTrigger(TakeDamageId);
        if (hp < DeathThreshold) Die();
        else
        {
            damageEnum = RestartRoutine(damageEnum, (_stunBody ??= new ReusedBody(StunLoop)).Begin());
        }
        onHpChanged?.Invoke();
    }

    // One loop runs every stun; a hit during a stun begins it again.
    ReusedBody? _stunBody;

    IEnumerator StunLoop()
    {
        while (true)
        {
            isStunned = true;
            _stunBody!.Park();
            yield return StunWait;
            if (_stunBody.CutIn()) continue;
            isStunned = false;
            yield return ReusedBody.EndOfRun;
        }
    }

    /// <summary>Death: the fall, the effect (outside PVP), one coin worth the reward, the loose parts flying off.</summary>
    public void Die()
    {
        if (_collider != null) _collider.Enabled = false;
        anim?.ResetTrigger(TakeDamageId);
        anim?.SetBool(IsRunningId, false);
        anim?.SetFloat(DieRateId, Rand.Range(0, 5) / 4);
        anim?.SetLayerWeight(UpperBodyLayer, 0f);
        anim?.SetTrigger(DieId);
        IsDead = true;

        if (PlayerBehaviour.Instance is not { isPVP: true })
        {
            dieFX?.Play();
            foreach (var r in _renderers)
                if (r != null) r.Enabled = false;
        }
        hpText?.SceneObject.SetActive(false);

        if (spawnMoneyOnDie) SpawnCoin();
        foreach (var part in throwObjects)
        {
            if (part == null || !part.IsAlive) continue;
            part.Transform.SetParent(null, true);
            part.SetActive(true);
            foreach (var c in part.GetComponents<Collider>()) c.Enabled = true;
            var body = part.GetComponent<Rigidbody>() ?? part.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.AddForce(lastForce * 450f + Vector3.UnitX * Rand.Range(-300f, 300f) + Vector3.UnitZ * Rand.Range(150f, 350f)
                + Vector3.UnitY * Rand.Range(400f, 1100f));
        }
        onDie?.Invoke();
    }

    void SpawnCoin()
    {
        var template = CurrenciesHandler.GetInstance()?.Get3DCurrency(CurrencyTypes.Coins);
        if (string.IsNullOrEmpty(template))
        {
            log.Warning($"no coin template in the wallet; enemy '{SceneObject.Name}' drops no coin");
            return;
        }
        var coin = Runtime.Templates.Instantiate(template, null);
        if (coin == null) return;
        coin.Transform.Position = Transform.Position;
        coin.Transform.Rotation = Quaternion.Identity;
        var force = Vector3.UnitY * 350f + Vector3.UnitX * Rand.Range(-150, 150) + Vector3.UnitZ * 350f;
        coin.GetComponent<Currency3D>()?.Set(CurrencyTypes.Coins, reward, force, Rand.InsideUnitSphere * 350f);
    }

    /// <summary>The runner's touch costs it the enemy's damage, once.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(damage, Transform.Position);
    }

    /// <summary>At the level end: a boss or pinata hit and left standing sends its failure event.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        if (isPinata) Obrix.Event("pinata_failed", SaveLoadManager.GetFakeLevel(), null, "");
        else if (isBoss) Obrix.Event("boss_failed", SaveLoadManager.GetFakeLevel(), null, "");
    }
}

/// <summary>Orders two ray hits by the world z of the objects they hit, nearest z first.</summary>
public sealed class EnemyComparer : System.Collections.IComparer
{
    public int Compare(object? x, object? y) => Z(x).CompareTo(Z(y));

    static float Z(object? o) => o is RaycastHit { Collider: { } c }
        ? c.Transform.Position.Z
        : throw new ArgumentException("not a ray hit with a value", nameof(o));
}
