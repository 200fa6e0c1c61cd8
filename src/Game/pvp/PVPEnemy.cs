using System.Collections;
using System.Globalization;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The simulated opponent of a PVP match, built from the player's fighter parts: a body
/// (<see cref="EnemyBehaviour"/>) with its hit points and death, a punch routine, fists by century,
/// flying punches, companions and two stretchy arms. It runs its lane beside the player, swerves
/// at random, takes the stat gates it runs through and punches what stands ahead; in the ring it
/// fights the player. Its strength comes from remote "PVPEnemyStats" by PVP level.
/// </summary>
public sealed class PVPEnemy : Behaviour, IPVPPlayer
{
    static readonly Logger log = Log.For("PVPEnemy");

    public static readonly int SidewayWalkDir = Animator.StringToHash("sidewayWalkDir");
    static readonly int IsRunningId = Animator.StringToHash("isRunning");
    static readonly int WinId = Animator.StringToHash("win");
    static readonly int DieId = Animator.StringToHash("die");

    /// <summary>Highest flying-punch level the bot takes.</summary>
    public const int MaxFlyingPunchLevel = 99;
    public const int MaxCompanions = 2;

    const float MinAttackSpeed = 8f, MaxAttackSpeedBonus = 200f, MaxDoorAttackSpeed = 200f;
    const int MinYear = 500, MaxYear = 99999;
    const int UpperBodyLayer = 1;

    // ------------------------------------------------------------------ motion

    public bool canMove = true, canSwerve = true;
    /// <summary>Forward speed, world units per second.</summary>
    public float speed = 8f;
    /// <summary>Share of the way to the swerve target taken each frame (0..1).</summary>
    public float swerveSpeed = 0.04f;
    /// <summary>Half width of the random swerve.</summary>
    public float swerveRange = 1.6f;
    /// <summary>x of the bot's lane centre; swerve targets are drawn around it.</summary>
    public float xOffset;
    public float swerveTime, xTarget, lastSidewayWalkDir;
    /// <summary>Start the level level with the player.</summary>
    public bool changePos = true;

    // ------------------------------------------------------------------ combat

    public float attackRange = 2.6f, attackThickness = 0.45f, attackRandomness = 0.3f;
    public float attackSpeed = MinAttackSpeed, attackDelay = 1f / MinAttackSpeed;
    public float lastAttackTime = float.NegativeInfinity;
    public float baseDamage = 1f;
    public float Damage { get; set; } = 1f;
    public int year, baseYear, companionLevel;

    /// <summary>The flying-punch level last set, 0..99.</summary>
    public int flyingPunchLevel;

    public float fistScale { get; set; } = 1f;
    public Vector3 targetPos { get; set; }
    public bool isAttacking { get; set; }
    public Color DamageColor { get; set; } = new(1f, 0.45f, 0.4f);
    public Vector3 DamagePos { get; set; } = new(0f, 0.6f, 0f);

    /// <summary>The fighter interface's attack speed: attackSpeed x 0.2.</summary>
    public float AttackSpeed => attackSpeed * 0.2f;

    public float AttackRate { set => attackDelay = 1f / value; }

    // ------------------------------------------------------------------ display levels

    public int rangeLevel, rateLevel, yearLevel, playerIndex, clothIndex;

    // ------------------------------------------------------------------ parts (scene values)

    /// <summary>The bot's body.</summary>
    public EnemyBehaviour? enemy;
    public SpecialAttackHandler? specialAttackHandler;
    public FistsHandler? fistsHandler;
    public FlyingPunchHandler? flyingPunchHandler;
    public List<CompanionBehaviour> companions = new();
    public PlayerArm? rightArm { get; set; }
    public PlayerArm? leftArm { get; set; }
    /// <summary>The attack style of each avatar index.</summary>
    public SpecialAttackType[] avatarStyles = Enum.GetValues<SpecialAttackType>();
    public SceneObject?[] costumes = [];
    public MeshRenderer[] meshes = [];
    public Material? redMat;
    public ParticleSystem? buffFX, debuffFX;
    /// <summary>The aim point of punches into the air.</summary>
    public Transform? dummyTarget;
    public int doorLayer = 1 << PhysicsLayers.Door;
    public int damageableLayer = (1 << PhysicsLayers.Damageable) | (1 << PhysicsLayers.Player);
    /// <summary>Radius of the gate touch.</summary>
    public float checkRadius = 0.7f;
    readonly Collider[] buffer = new Collider[3];

    public bool isRed, isPVPActive;
    bool _stopped;
    EnemyBehaviour? _wired;

    // ------------------------------------------------------------------ fighter interface

    /// <summary>Its body's death.</summary>
    public bool IsDead => enemy is { IsAlive: true } body && body.IsDead;

    public bool setArmsToAnim
    {
        get => enemy?.setArmsToAnim ?? true;
        set
        {
            if (enemy != null) enemy.setArmsToAnim = value;
        }
    }

    /// <summary>Whether the bot may attack: written to its body, every companion and its flying punches; read from the body.</summary>
    public bool canAttack
    {
        get => enemy?.canAttack ?? false;
        set
        {
            if (enemy != null) enemy.canAttack = value;
            foreach (var c in companions)
                if (c != null) c.canAttack = value;
            if (flyingPunchHandler != null) flyingPunchHandler.canAttack = value;
        }
    }

    Animator? Anim => enemy?.anim;

    /// <summary>
    /// A sphere cast of radius <see cref="attackThickness"/> along the bot's forward direction, from
    /// the check position (default: its body's check point) over the length (default:
    /// <see cref="attackRange"/>) against <see cref="damageableLayer"/>.
    /// </summary>
    public bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPos = null)
    {
        var origin = checkPos ?? enemy?.checkPos?.Position ?? Transform.Position;
        return PhysicsWorld.For(Runtime).SphereCast(origin, attackThickness, Transform.Forward, out hit, length ?? attackRange, damageableLayer);
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (flyingPunchHandler != null) flyingPunchHandler.player = this;
        if (specialAttackHandler != null) specialAttackHandler.player = this;
        if (fistsHandler != null) fistsHandler.owner = this;
        foreach (var c in companions)
            if (c != null) c.enemy = this;
        Wire(enemy);
    }

    void Wire(EnemyBehaviour? body)
    {
        if (_wired == body) return;
        if (_wired != null)
        {
            _wired.onTakeDamage -= OnTakeDamage;
            _wired.onHpChanged -= OnHpChanged;
            _wired.onDie -= OnDie;
        }
        _wired = body;
        if (body == null) return;
        body.onTakeDamage += OnTakeDamage;
        body.onHpChanged += OnHpChanged;
        body.onDie += OnDie;
    }

    protected override void OnDestroy() => Wire(null);

    protected override void Start()
    {
        Wire(enemy);
        rightArm?.Init();
        leftArm?.Init();
        if (changePos && PlayerBehaviour.Instance is { } player)
            Transform.Position = Transform.Position with { Z = player.Transform.Position.Z };
        StartRoutine(RunWhenActive());
    }

    IEnumerator RunWhenActive()
    {
        yield return null;
        yield return new WaitUntil(() => InGameUI.instance is { IsGameActive: true });
        Walk();
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Sets the bot up for a match with avatar index index, from the "PVPEnemyStats" record of the PVP level.</summary>
    public void SetPlayer(int index)
    {
        playerIndex = index;
        int level = SceneLoader.Instance?.PVPLevelIndex ?? SaveLoadManager.GetLastPlayedPVPSceneIndex();
        var remote = RemoteHelper.GetInstance();
        var record = remote.GetPVPStatSerializer(level);
        log.Info("PVP level " + level.ToString(CultureInfo.InvariantCulture));

        if (specialAttackHandler != null)
        {
            specialAttackHandler.player = this;
            if (index >= 0 && index < avatarStyles.Length) specialAttackHandler.ChangeAttackType(avatarStyles[index]);
        }

        clothIndex = ClothManager.instance?.CurrentCloth.index ?? 0;
        for (int i = 0; i < costumes.Length; i++) costumes[i]?.SetActive(i == clothIndex);

        var player = PlayerBehaviour.Instance;
        player?.UpdateStats(false);

        var stats = StatsHandler.GetInstance();
        companionLevel = (int)record.companion;
        int playerRange = stats?.GetStat(StatTypes.Range)?.level ?? 0;
        rangeLevel = Math.Max(1, (int)(Rand.Range(1f - attackRandomness, 1f + attackRandomness) * playerRange));
        rateLevel = (int)record.rate;
        float yearBase = stats?.GetStat(StatTypes.Year)?.baseValue ?? 0f;
        yearLevel = Math.Max(1, (int)((record.year - yearBase) / 10f));
        log.Info("rate level " + rateLevel.ToString(CultureInfo.InvariantCulture) + ", year level " + yearLevel.ToString(CultureInfo.InvariantCulture));

        int f = (int)record.flyingPunch;
        if (f >= 2 && flyingPunchHandler != null) flyingPunchHandler.level = f;
        SetFlyingPunch(f);

        baseDamage = Damage = record.damage;

        float v = (stats?.GetStatValueByLevel(StatTypes.Rate, rateLevel) ?? 0f) * remote.GetIncrementalRateMultiplier();
        attackSpeed = float.IsNaN(v) ? MinAttackSpeed : MinAttackSpeed + Math.Clamp(v, 0f, MaxAttackSpeedBonus);

        SyncCompanions(attackSpeed * 0.2f);

        year = baseYear = (int)record.year;
        fistsHandler?.SetFist(year, true);

        if (enemy != null) enemy.maxHP = enemy.hp = record.hp;
        if (PVPHandler.Instance is { } pvp)
        {
            pvp.enemyHP = record.hp;
            pvp.playerHP = record.playerHP;
        }
        if (player != null) player.hp = record.playerHP;

        attackDelay = 1f / attackSpeed;
    }

    void SyncCompanions(float companionAttackSpeed)
    {
        int fist = fistsHandler?.FistIndex ?? 0;
        for (int i = 0; i < companions.Count; i++)
        {
            var c = companions[i];
            if (c == null) continue;
            c.SetLevel(i < companionLevel ? 1 : 0);
            c.SyncPlayer(companionAttackSpeed, Damage, attackRange, fist, clothIndex);
        }
    }

    /// <summary>The flying-punch level, clamped to 0..99, and that many punches from its handler.</summary>
    public void SetFlyingPunch(int level)
    {
        flyingPunchLevel = Math.Clamp(level, 0, MaxFlyingPunchLevel);
        flyingPunchHandler?.SetPunchCount(flyingPunchLevel);
    }

    /// <summary>The ring fight starts with these hit points; the side walk on.</summary>
    public void StartPVP(float hp)
    {
        if (enemy != null) enemy.maxHP = enemy.hp = hp;
        isPVPActive = true;
        Anim?.SetBool(PVPHandler.WalkSideways, true);
    }

    public void SetSwerveRange(float range) => swerveRange = range;

    // ------------------------------------------------------------------ animation

    public void Walk()
    {
        Anim?.SetBool(IsRunningId, true);
        SetCompanionsAnim(IsRunningId, true);
    }

    public void StopMoving()
    {
        Anim?.SetBool(IsRunningId, false);
        foreach (var c in companions) c?.StopMoving();
    }

    public void Win()
    {
        Anim?.SetLayerWeight(UpperBodyLayer, 0f);
        Anim?.SetTrigger(WinId);
    }

    /// <summary>Forwards an animator value to every companion; a given true also makes the companion play its own animation.</summary>
    public void SetCompanionsAnim(int key, bool? value = null, float fvalue = 0f)
    {
        foreach (var c in companions)
        {
            if (c == null) continue;
            if (value == true) c.playAnim = true;
            c.SetAnimValue(key, value, fvalue);
        }
    }

    /// <summary>Walks to pos in duration seconds after delay, turning towards it; the run animation plays on the way.</summary>
    public void MoveEnemy(Vector3 pos, float duration, float delay) => StartRoutine(MoveEnum(pos, duration, delay));

    IEnumerator MoveEnum(Vector3 pos, float duration, float delay)
    {
        Walk();
        if (delay > 0f) yield return new WaitSeconds(delay);
        var linear = new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update);
        Transform.AsyncLookAt(pos, Math.Min(duration, 0.2f), linear);
        Transform.AsyncMove(pos, duration, linear);
        yield return new WaitSeconds(duration);
        Anim?.SetBool(IsRunningId, false);
        SetCompanionsAnim(IsRunningId, false);
    }

    // ------------------------------------------------------------------ body events

    /// <summary>A hit: the red flash unless one is running, and the body's hit points to the HP bar.</summary>
    public void OnTakeDamage()
    {
        if (!isRed && IsActiveAndEnabled) StartRoutine(FlashEnum());
    }

    /// <summary>The bar follows the hit points once the hit has changed them.</summary>
    void OnHpChanged()
    {
        if (enemy != null) PVPHandler.Instance?.OnHPChanged(enemy.hp, false);
    }

    public void OnDie()
    {
        foreach (var c in companions) c?.Die();
        specialAttackHandler?.Die();
        Anim?.SetTrigger(DieId);
        flyingPunchHandler?.Die();
        if (rightArm?.Fist is { } right) right.LocalScale = Vector3.One;
        if (leftArm?.Fist is { } left) left.LocalScale = Vector3.One;
    }

    IEnumerator FlashEnum()
    {
        isRed = true;
        var kept = meshes.Select(m => m.Materials.ToArray()).ToArray();
        yield return Paint(m => redMat != null ? Enumerable.Repeat(redMat, kept[m].Length).ToArray() : kept[m]);
        yield return new WaitSeconds(0.25f);
        yield return Paint(m => kept[m]);
        isRed = false;
    }

    IEnumerator Paint(Func<int, Material[]> looks)
    {
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * 5f;
            for (int i = 0; i < meshes.Length; i++)
                if (meshes[i].IsAlive) meshes[i].Materials = looks(i);
            yield return null;
        }
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        if (InGameUI.instance is not { IsGameActive: true }) return;
        var finish = PVPHandler.Instance?.finishLine;
        if (canMove && finish != null)
        {
            if (Transform.Position.Z < finish.Position.Z)
            {
                Transform.Position += new Vector3(0f, 0f, speed * Runtime.Time.DeltaTime);
                _stopped = false;
            }
            else if (!_stopped)
            {
                _stopped = true;
                StopMoving();
            }
        }
        if (!canSwerve) return;
        Swerve();
        CheckDoors();
        Attack();
    }

    void Swerve()
    {
        float now = Runtime.Time.GameTime;
        if (now > swerveTime)
        {
            swerveTime = now + Rand.Range(1f, 3f);
            xTarget = xOffset + Rand.Range(-swerveRange, swerveRange);
        }
        var p = Transform.Position;
        float x = p.X + (xTarget - p.X) * Math.Clamp(swerveSpeed, 0f, 1f);
        lastSidewayWalkDir = Math.Clamp(lastSidewayWalkDir + ((x - p.X) * 15f - lastSidewayWalkDir) * 0.1f, -1f, 1f);
        Anim?.SetFloat(SidewayWalkDir, -lastSidewayWalkDir);
        SetCompanionsAnim(SidewayWalkDir, null, -lastSidewayWalkDir);
        Transform.Position = p with { X = x };
    }

    /// <summary>Takes the first stat gate whose own collider it touches: the gate's kind and value change the bot.</summary>
    public void CheckDoors()
    {
        int n = PhysicsWorld.For(Runtime).OverlapSphere(Transform.Position, checkRadius, buffer, doorLayer);
        for (int i = 0; i < n; i++)
        {
            var col = buffer[i];
            var door = col.GetComponentInParent<DoorBehaviour>();
            if (door == null || door.doorCollider != col) continue;
            ApplyDoor(door.type, door.value);
            foreach (var neighbour in door.neighbourDoors)
                if (neighbour != null && neighbour.IsAlive) neighbour.Disable();
            (door.value > 0f ? buffFX : debuffFX)?.Play();
            door.SceneObject.SetActive(false);
            SyncCompanions(attackSpeed * 0.2f);
            return;
        }
    }

    /// <summary>What a gate of the kind and value does to the bot.</summary>
    public void ApplyDoor(StatTypes type, float value)
    {
        switch (type)
        {
            case StatTypes.Rate:
                attackSpeed = Math.Clamp(attackSpeed + value * 0.5f, MinAttackSpeed, MaxDoorAttackSpeed);
                attackDelay = 1f / attackSpeed;
                break;
            case StatTypes.Year:
                year = (int)Math.Clamp((long)year + (int)value, MinYear, MaxYear);
                Damage = Math.Max(1f, baseDamage + (year - baseYear) / 100f);
                fistsHandler?.SetFist(year, false);
                break;
            case StatTypes.Range:
                attackRange = Math.Clamp(attackRange + value, 1f, 100f);
                break;
            case StatTypes.CompanionLevel:
                companionLevel = Math.Clamp(companionLevel + (int)value, 0, MaxCompanions);
                break;
            case StatTypes.FlyingPunch:
                SetFlyingPunch(flyingPunchLevel + (int)value);
                break;
        }
    }

    void Attack()
    {
        float now = Runtime.Time.GameTime;
        if (now - lastAttackTime < attackDelay || isAttacking || !canAttack || specialAttackHandler == null) return;
        if (CastSphere(out var hit) && hit.Collider != null) specialAttackHandler.Attack(hit.Collider.Transform, true);
        else if (dummyTarget != null)
        {
            var from = enemy?.checkPos?.Position ?? Transform.Position;
            dummyTarget.Position = from + Vector3.Transform(new Vector3(0f, 0f, attackRange), Transform.Rotation);
            specialAttackHandler.Attack(dummyTarget, false);
        }
        else return;
        lastAttackTime = now;
    }

    /// <summary>Each arm follows the punch while its hand attacks, else the animation.</summary>
    protected override void AfterAnimation()
    {
        PlayerArm.FollowAttack(rightArm, leftArm, specialAttackHandler, isAttacking, targetPos);
    }
}
