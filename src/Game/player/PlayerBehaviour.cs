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
using Knockforge.Game.Pvp;
using Knockforge.Sdk;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Player;

/// <summary>
/// The player character of a level: the runner's root, which <see cref="MovementHandler"/> moves,
/// with the swerving model below it. Every physics step it runs five sphere checks in a fixed
/// order (targets with auto-attack, stat gates, obstacles, the finish line, pickups); it turns the
/// stats and the worn outfit into combat numbers; it takes hits, dies, wins and reports the
/// finish. In normal levels a hit costs years; only the PVP ring fight uses hit points.
/// </summary>
public sealed class PlayerBehaviour : Behaviour, IDamagable, IPVPPlayer
{
    static PlayerBehaviour? instance;

    static readonly int TakeDamageId = Animator.StringToHash("takeDamage");
    static readonly int DieId = Animator.StringToHash("die");
    static readonly int DieRateId = Animator.StringToHash("dieRate");
    static readonly int WinId = Animator.StringToHash("win");

    /// <summary>Hits closer together than this cost once.</summary>
    const float DamageCooldown = 0.1f;
    /// <summary>Attack speed limits, per second.</summary>
    const float MinAttackSpeed = 8f, MaxAttackSpeedBonus = 200f;
    /// <summary>Reach limits, world units.</summary>
    const float MinReach = 8f, MaxReach = 100f;
    const float CoinFxLife = 1f;
    const int UpperBodyLayer = 1;

    // ------------------------------------------------------------------ links

    public PlayerArm? rightArm { get; set; }
    public PlayerArm? leftArm { get; set; }
    public FistsHandler? fists;
    public Animator? anim;
    public SpecialAttackHandler? specialAttackHandler;
    public FlyingPunchHandler? flyingPunchHandler;
    /// <summary>In the single layout only the first is used.</summary>
    public CompanionBehaviour[] companions = [];
    public FinishHandler? finishHandler;
    public MovementHandler? movementHandler;
    public InGameUI? ig;

    /// <summary>Where every check is centred.</summary>
    public Transform? checkPos;
    /// <summary>The aim point of punches into the air.</summary>
    public Transform? dummyTarget;
    /// <summary>Where enemies aim and damage texts appear.</summary>
    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    /// <summary>The camera switched on after the finish line.</summary>
    public SceneObject? endRunCam;

    // ------------------------------------------------------------------ layers and radii

    public int damageableLayer = 1 << PhysicsLayers.Damageable;
    public int obstacleLayer = 1 << PhysicsLayers.Obstacle;
    public int doorLayer = 1 << PhysicsLayers.Door;
    public int finishLayer = 1 << PhysicsLayers.Finish;
    public int collectableLayer = 1 << PhysicsLayers.Collectable;
    public int endObjLayer = 1 << PhysicsLayers.EndObj;

    public float obstacleRange = 0.6f;
    public float checkRange = 0.6f;
    public float collectableRange = 0.8f;
    public float finishCheckRange = 1.5f;
    public float rayWidth = 0.6f;
    /// <summary>Reach of the forward cast: 0.2 x (outfit range + Range), 8..100.</summary>
    public float enemyRayLength = MinReach;

    // ------------------------------------------------------------------ combat values

    public float Damage { get; set; }
    public float attackSpeed = MinAttackSpeed;
    /// <summary>The least time between two punch starts.</summary>
    public float attackDelay = 1f / MinAttackSpeed;
    /// <summary>Wind-up of a punch at AttackSpeed 1 (the punch routine divides it by AttackSpeed).</summary>
    public float punchAnimDelay = 0.1f;
    public float incrementalRateMultiplier;
    public float temporaryRateMultiplier;
    public float fistScale { get; set; } = 1f;
    /// <summary>Years lost to an obstacle hit (a damage argument below 0 means this).</summary>
    public float takenDamage = 10f;
    public float hp { get; set; }
    public bool IsDead { get; set; }
    public Color DamageColor { get; set; } = Color.White;
    public Vector3 DamagePos { get; set; } = new(0f, 0.5f, 0f);
    public Vector3 targetPos { get; set; }
    public bool isAttacking { get; set; }
    public bool setArmsToAnim { get; set; } = true;
    public float lastAttackTime = float.NegativeInfinity;
    public float lastDamageTime = float.NegativeInfinity;

    /// <summary>The fighter interface's attack speed: attackSpeed x 0.2.</summary>
    public float AttackSpeed => attackSpeed * 0.2f;

    /// <summary>Sets the least time between punch starts from a rate.</summary>
    public float AttackRate { set => attackDelay = 1f / value; }

    // ------------------------------------------------------------------ flags

    public bool isUltiActive;
    public bool isShielded;
    public bool isPVP;
    public bool isFinished;
    public bool isFireHands;
    public bool isRed;
    public bool isMultiCompainionActive;
    bool _canAttack = true;
    int playerIndex = -1;

    // ------------------------------------------------------------------ effects

    public ParticleSystem[] powFX = [];
    public ParticleSystem[] ultiFXs = [];
    /// <summary>Element 0 follows the right fist, element 1 the left.</summary>
    public ParticleSystem[] fireFXs = [];
    public ParticleSystem[] upgradeFistFXs = [];
    /// <summary>Template name of the coin flash made at gates and pickups.</summary>
    public string? coinFx;
    // The coin flashes made so far; those put away (inactive) are shown again.
    readonly List<SceneObject> _coinFxs = new();
    public ParticleSystem? buffFX;
    public ParticleSystem? debuffFX;
    /// <summary>Renderers that flash red.</summary>
    public MeshRenderer[] meshes = [];
    public Material? redMat;
    public SceneObject[] closeObjectsOnDie = [];

    readonly Collider[] buffer = new Collider[5];
    PhysicsWorld? _physics;
    StatsHandler? _subscribedStats;

    /// <summary>Raised when a stat gate changed the player's stats.</summary>
    public event Action? OnPlayerStatChange;

    internal static void ResetForTests() => instance = null;

    // ------------------------------------------------------------------ statics

    /// <summary>The player of the loaded scene; found (and stored) when none is stored.</summary>
    public static PlayerBehaviour? Instance
    {
        get
        {
            if (instance != null && instance.IsAlive) return instance;
            instance = Runtime.Current?.FindFirst<PlayerBehaviour>();
            return instance;
        }
    }

    /// <summary>Zone test of level objects: the swerving model within size of pos on x and z (height ignored).</summary>
    public static bool IsPlayerInRange(Vector3 pos, Vector3 size)
    {
        var player = Instance;
        if (player == null) return false;
        var p = player.PlayerPos;
        return MathF.Abs(p.X - pos.X) <= size.X && MathF.Abs(p.Z - pos.Z) <= size.Z;
    }

    // ------------------------------------------------------------------ properties

    /// <summary>The world position of the swerving model.</summary>
    public Vector3 PlayerPos => movementHandler != null ? movementHandler.PlayerPos : (GetComponent<MovementHandler>()?.PlayerPos ?? Transform.Position);

    /// <summary>The saved attack-style index (the avatar index of the PVP board), read once.</summary>
    public int PlayerIndex
    {
        get
        {
            if (playerIndex == -1) playerIndex = SaveLoadManager.GetSpecialAttack();
            return playerIndex;
        }
    }

    /// <summary>Switches the punches of the player, its companions and its flying punches together.</summary>
    public bool canAttack
    {
        get => _canAttack;
        set
        {
            foreach (var c in companions)
                if (c != null) c.canAttack = value;
            if (flyingPunchHandler != null) flyingPunchHandler.canAttack = value;
            _canAttack = value;
        }
    }

    /// <summary>A swerve separator walls the lane off: the companions fall in line behind.</summary>
    public bool IsEffectedBySwerveSeperator
    {
        set
        {
            foreach (var c in companions)
                if (c != null) c.MoveAlongside = !value;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
        if (specialAttackHandler != null) specialAttackHandler.player = this;
        if (flyingPunchHandler != null) flyingPunchHandler.player = this;
        if (fists != null) fists.owner = this;
    }

    protected override void Start()
    {
        var remote = RemoteHelper.GetInstance();
        incrementalRateMultiplier = remote.GetIncrementalRateMultiplier();
        temporaryRateMultiplier = remote.GetTemporaryRateMultiplier();
        ig = InGameUI.instance;
        movementHandler ??= GetComponent<MovementHandler>();
        _physics = PhysicsWorld.For(Runtime);
        rightArm?.Init();
        leftArm?.Init();
        _subscribedStats = StatsHandler.GetInstance();
        if (_subscribedStats != null) _subscribedStats.OnStatChanged += OnStatsChanged;
        UpdateStats(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribedStats != null) _subscribedStats.OnStatChanged -= OnStatsChanged;
        // The stored player goes with its scene.
        if (instance == this) instance = null;
    }

    void OnStatsChanged() => UpdateStats(false);

    // ------------------------------------------------------------------ combat numbers

    /// <summary>Turns the stats and the worn outfit into attack speed, fist, damage, reach and coin multiplier.</summary>
    public void UpdateStats(bool fromStart)
    {
        var stats = StatsHandler.GetInstance();
        float rateBonus = 0f, rangeBonus = 0f, yearBonus = 0f;
        // With no outfit worn the companions wear outfit 0.
        int clothIndex = 0;
        var clothes = ClothManager.instance;
        if (clothes != null)
        {
            var (cloth, worn) = clothes.CurrentCloth;
            if (cloth != null)
            {
                clothIndex = worn;
                clothes.ToggleClothes(true);
                var bonus = cloth.Stat;
                // By position: rate, range, year.
                if (bonus != null && bonus.Length > 0) rateBonus = bonus[0].Value;
                if (bonus != null && bonus.Length > 1) rangeBonus = bonus[1].Value;
                if (bonus != null && bonus.Length > 2) yearBonus = bonus[2].Value;
            }
        }

        float rate = (Value(stats, StatTypes.Rate) + rateBonus) * incrementalRateMultiplier
                     + (stats?.GetTempEffect(StatTypes.Rate) ?? 0f) * temporaryRateMultiplier;
        attackSpeed = rate < 0f ? MinAttackSpeed : MathF.Min(rate, MaxAttackSpeedBonus) + MinAttackSpeed;
        attackDelay = 1f / attackSpeed;
        fists?.SetFist((int)(yearBonus + Total(stats, StatTypes.Year)), fromStart);
        Damage = Total(stats, StatTypes.Power);
        enemyRayLength = Math.Clamp((Total(stats, StatTypes.Range) + rangeBonus) * 0.2f, MinReach, MaxReach);
        CurrenciesHandler.GetInstance()?.SetCurrencyMultiplier(CurrencyTypes.Coins, Value(stats, StatTypes.Income));
        flyingPunchHandler?.SetPunchCount((int)Total(stats, StatTypes.FlyingPunch));

        int companionLevel = (int)Total(stats, StatTypes.CompanionLevel);
        int fistIndex = fists?.FistIndex ?? 0;
        for (int i = 0; i < companions.Length; i++)
        {
            var c = companions[i];
            if (c == null) continue;
            if (!isMultiCompainionActive)
            {
                // The single layout uses the first companion only.
                if (i > 0) continue;
                c.SetLevel(companionLevel);
            }
            else c.SetLevel(i < companionLevel ? 1 : 0);
            c.SyncPlayer(attackSpeed * 0.2f, Damage, enemyRayLength, fistIndex, clothIndex);
        }
    }

    static float Value(StatsHandler? stats, StatTypes type) => stats?.GetStatValue(type) ?? 0f;
    static float Total(StatsHandler? stats, StatTypes type) => stats?.GetTotalEffect(type) ?? 0f;

    /// <summary>A stat gate changed the stats: the buff or debuff effect, the event, new combat numbers.</summary>
    public void OnStatChanges(bool isDebuff)
    {
        (isDebuff ? debuffFX : buffFX)?.Play();
        OnPlayerStatChange?.Invoke();
        UpdateStats(false);
    }

    /// <summary>Raises the Year stat so it is at least year (store gifts, the daily reward).</summary>
    public void UpgradeToYear(int year)
    {
        var stats = StatsHandler.GetInstance();
        if (stats == null) return;
        int diff = year - (int)stats.GetStatValue(StatTypes.Year);
        if (diff > 0) stats.UpdateOffset(StatTypes.Year, diff);
    }

    // ------------------------------------------------------------------ the physics step

    protected override void PhysicsStep()
    {
        var ui = ig ?? InGameUI.instance;
        if (IsDead || isFinished || ui == null || !ui.levelStarted) return;
        CheckEnemy();
        CheckDoor();
        CheckObstacle();
        CheckFinish();
        CheckCollectable();
    }

    Vector3 CheckCentre => checkPos?.Position ?? Transform.Position;

    PhysicsWorld Physics => _physics ??= PhysicsWorld.For(Runtime);

    /// <summary>Touches what stands at the runner (until the finish line), then auto-attacks what stands ahead.</summary>
    void CheckEnemy()
    {
        var centre = CheckCentre;
        if (!isFinished)
        {
            int n = Physics.OverlapSphere(centre, obstacleRange, buffer, damageableLayer);
            for (int i = 0; i < n; i++)
            {
                var col = buffer[i];
                if (col.GetComponentInParent<DoorBehaviour>() is { isMoneyDoor: true }) SpawnCoinFx(col.Transform.Position);
                Damagables.Of(col)?.OnPlayerTouched();
            }
        }

        float now = Runtime.Time.GameTime;
        if (now - lastAttackTime < attackDelay || isAttacking || !canAttack || specialAttackHandler == null) return;
        if (CastSphere(out var hit) && hit.Collider != null)
        {
            specialAttackHandler.Attack(hit.Collider.Transform, true);
            lastAttackTime = now;
            return;
        }
        if (dummyTarget == null) return;
        float height = rightArm?.armBone?.Position.Y ?? centre.Y;
        dummyTarget.Position = new Vector3(centre.X, height, Transform.Position.Z + enemyRayLength);
        specialAttackHandler.Attack(dummyTarget, false);
        lastAttackTime = now;
    }

    void CheckDoor()
    {
        int n = Physics.OverlapSphere(CheckCentre, checkRange, buffer, doorLayer);
        for (int i = 0; i < n; i++)
        {
            // A stat gate applies itself on its first touch (its touch is the gate's damage-contract
            // member); the numbers follow it.
            var door = buffer[i].GetComponentInParent<DoorBehaviour>();
            if (door == null) continue;
            door.GetComponent<IDamagable>()?.OnPlayerTouched();
            UpdateStats(false);
        }
    }

    void CheckObstacle()
    {
        if (IsDead) return;
        int n = Physics.OverlapSphere(CheckCentre, obstacleRange, buffer, obstacleLayer);
        if (n == 0) return;
        // One obstacle hits once.
        buffer[0].Enabled = false;
        TakeDamage(-1f, Vector3.Zero);
    }

    void CheckFinish()
    {
        if (isFinished || !Physics.CheckSphere(CheckCentre, checkRange, finishLayer)) return;
        isFinished = true;
        StartRoutine(FinishEnum());
    }

    void CheckCollectable()
    {
        int n = Physics.OverlapSphere(CheckCentre, collectableRange, buffer, collectableLayer);
        for (int i = 0; i < n; i++)
        {
            var col = buffer[i];
            var at = col.Transform.Position;
            col.GetComponentInParent<Currency3D>()?.GetTaken();
            SpawnCoinFx(at);
        }
    }

    void SpawnCoinFx(Vector3 position)
    {
        if (string.IsNullOrEmpty(coinFx)) return;
        // A flash that has played out is shown again rather than a new effect built: a money gate
        // flashes every physics step it is touched.
        for (int i = _coinFxs.Count - 1; i >= 0; i--)
        {
            var spent = _coinFxs[i];
            if (!spent.IsAlive) { _coinFxs.RemoveAt(i); continue; }
            if (spent.ActiveSelf) continue;
            spent.Transform.Position = position;
            spent.SetActive(true);
            return;
        }
        var fx = Runtime.Templates.Instantiate(coinFx);
        if (fx == null) return;
        fx.Transform.Position = position;
        fx.AddComponent(new TimedRemoval { seconds = CoinFxLife, putAway = true });
        _coinFxs.Add(fx);
    }

    /// <summary>A sphere cast of radius rayWidth along world forward against the damageable layer.</summary>
    public bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPos = null) =>
        Physics.SphereCast(checkPos ?? CheckCentre, rayWidth, Vector3.UnitZ, out hit, length ?? enemyRayLength, damageableLayer);

    // ------------------------------------------------------------------ the finish

    /// <summary>
    /// After the finish line: the runner keeps running and punching what stands ahead, moving the
    /// best-distance marker, until it meets a target it cannot break or the end object.
    /// </summary>
    IEnumerator FinishEnum()
    {
        foreach (var c in companions)
            if (c != null) c.playerDistance *= 0.75f;
        endRunCam?.SetActive(true);
        while (true)
        {
            finishHandler?.SetHighScorePos(PlayerPos);
            CheckEnemy();
            if (Physics.CheckSphere(CheckCentre, finishCheckRange, damageableLayer | endObjLayer)) break;
            yield return null;
        }
        if (Physics.CheckSphere(CheckCentre, finishCheckRange, endObjLayer)) OnReachedEnd();
        Win();
        if (movementHandler != null)
        {
            movementHandler.canSwerve = false;
            movementHandler.canMove = false;
        }
        specialAttackHandler?.SetRunning(false, false);
        specialAttackHandler?.SetFlying(false);
        var ui = ig ?? InGameUI.instance;
        if (ui != null) StartRoutine(ui.LevelComplete(false));
    }

    /// <summary>The end of the bonus track: the event, one more style unlocked, the best-distance marker starts afresh.</summary>
    void OnReachedEnd()
    {
        var parameters = Params.New().Set("reached_end_count", SaveLoadManager.GetReachedEnd());
        Obrix.Event("level_end_reached", SaveLoadManager.GetFakeLevel(), parameters, "");
        specialAttackHandler?.OnReachedEnd();
        SaveLoadManager.IncreaseReachedEnd();
        Runtime.Prefs.DeleteKey("highScore");
    }

    public void Win()
    {
        anim?.SetLayerWeight(UpperBodyLayer, 0f);
        anim?.SetTrigger(WinId);
        foreach (var c in companions) c?.Finish();
    }

    public void StopMoving()
    {
        specialAttackHandler?.SetRunning(false, false);
        foreach (var c in companions) c?.StopMoving();
    }

    /// <summary>Forwards an animator value to every companion (a bool when one is given, else the float).</summary>
    public void SetCompanionsAnim(int key, bool? value = null, float fvalue = 0f)
    {
        foreach (var c in companions) c?.SetAnimValue(key, value, fvalue);
    }

    /// <summary>The ring fight starts with these hit points.</summary>
    public void StartPVP(float maxHP) => hp = maxHP;

    // ------------------------------------------------------------------ taking hits

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>The player has no touch reaction; nothing calls this.</summary>
    public void OnPlayerTouched() => throw new NotImplementedException("The player does not react to its own touch");

    /// <summary>
    /// A hit: ignored while immune or within 0.1 s of the last; in the PVP ring fight it costs hit
    /// points, otherwise years for the run (a damage below 0 means <see cref="takenDamage"/>).
    /// </summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (isUltiActive || isShielded) return;
        float now = Runtime.Time.GameTime;
        if (now - lastDamageTime < DamageCooldown) return;
        lastDamageTime = now;
        if (IsDead) return;
        if (damage < 0f) damage = takenDamage;

        if (isPVP && PVPHandler.Instance is { isPVPEnabled: true } pvp)
        {
            hp -= damage;
            if (hp <= 0f) Die();
            else anim?.SetTrigger(TakeDamageId);
            pvp.OnHPChanged(hp, true);
            if (!isRed) StartRoutine(DamageEnum());
            return;
        }

        StatsHandler.GetInstance()?.SetTempEffect(StatTypes.Year, -damage, false);
        UpdateStats(false);
        var at = (HitPos?.Position ?? Transform.Position) + new Vector3(0f, 0f, -1f);
        MessageManager.Instance?.ShowMessage(MessageManager.DamageYearMessage(damage.ToUnitString("0.0")), Message.Type.Damage, null,
            at, new Color(1f, 0f, 0f, 1f), null, null, null, movementHandler?.player);
        if (!isPVP) movementHandler?.TakeDamage();
        anim?.SetTrigger(TakeDamageId);
    }

    /// <summary>The red flash: every slot of every flashing renderer shows the flash material for a moment.</summary>
    IEnumerator DamageEnum()
    {
        isRed = true;
        var kept = new Material[meshes.Length][];
        var red = new Material[meshes.Length][];
        for (int i = 0; i < meshes.Length; i++)
        {
            kept[i] = (Material[])meshes[i].Materials.Clone();
            if (redMat == null) { red[i] = kept[i]; continue; }
            red[i] = new Material[kept[i].Length];
            Array.Fill(red[i], redMat);
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 5f;
            for (int i = 0; i < meshes.Length; i++)
                if (meshes[i].IsAlive) meshes[i].Materials = red[i];
            yield return null;
        }
        yield return new WaitSeconds(0.25f);
        t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 5f;
            for (int i = 0; i < meshes.Length; i++)
                if (meshes[i].IsAlive) meshes[i].Materials = kept[i];
            yield return null;
        }
        isRed = false;
    }

    /// <summary>Death (once): the run stops, the death animation plays, the fists go back to unit size.</summary>
    public void Die()
    {
        if (IsDead) return;
        if (movementHandler != null) movementHandler.speed = 0f;
        IsDead = true;
        anim?.ResetTrigger(TakeDamageId);
        specialAttackHandler?.Die();
        anim?.SetTrigger(DieId);
        anim?.SetFloat(DieRateId, Rand.Range(0, 5) / 4);
        anim?.SetLayerWeight(UpperBodyLayer, 0f);
        if (rightArm?.Fist is { } right) right.LocalScale = Vector3.One;
        if (leftArm?.Fist is { } left) left.LocalScale = Vector3.One;
        flyingPunchHandler?.Die();
        foreach (var obj in closeObjectsOnDie) obj?.SetActive(false);
        foreach (var c in companions) c?.Die();
    }

    // ------------------------------------------------------------------ operations of others

    /// <summary>The ulti: immune, its effects on, arms on the animation, no punches.</summary>
    public void SetUlti(bool state)
    {
        isUltiActive = state;
        foreach (var fx in ultiFXs)
        {
            if (state) fx.Play();
            else fx.Stop();
        }
        anim?.SetLayerWeight(UpperBodyLayer, state ? 0f : 1f);
        setArmsToAnim = state;
        canAttack = !state;
    }

    /// <summary>Grows (or shrinks) both fists; a growth pops the upgrade effects.</summary>
    public void ChangePunchSize(float change)
    {
        if (change > 0f)
            foreach (var fx in upgradeFistFXs) fx.Play();
        fistScale += change;
        SetFistScale(rightArm, fistScale);
        SetFistScale(leftArm, fistScale);
    }

    static void SetFistScale(PlayerArm? arm, float scale)
    {
        if (arm?.Fist is not { } fist) return;
        fist.LocalScale = new Vector3(scale);
        if (arm.scales.Length == arm.armBones.Length && arm.scales.Length > 0) arm.scales[^1] = fist.LocalScale;
    }

    public void SetFireHands(bool value)
    {
        isFireHands = value;
        if (specialAttackHandler?._specialAttackType == SpecialAttackType.Projectile) return;
        foreach (var fx in fireFXs)
        {
            if (value) fx.Play();
            else fx.Stop();
        }
    }

    /// <summary>Extra speed for the next physics step (a speed pad adds it every step).</summary>
    public void SetSpeedContribution(float speed)
    {
        if (movementHandler != null) movementHandler.contributedSpeed += speed;
    }

    public void SetPlayerHeight(float height)
    {
        if (movementHandler != null) movementHandler.playerHeight = height;
    }

    /// <summary>Entering a portal: no punches, no run, no swerve; the runner is put at the exit.</summary>
    public void SetInPortal(bool value, Vector3 targetPos)
    {
        canAttack = false;
        if (movementHandler != null)
        {
            movementHandler.canSwerve = false;
            movementHandler.canMove = false;
            movementHandler.xOffset = targetPos.X;
        }
        Transform.Position = targetPos;
    }

    public void ResumePortal()
    {
        canAttack = true;
        if (movementHandler == null) return;
        movementHandler.canSwerve = true;
        movementHandler.canMove = true;
    }

    /// <summary>The hit flash of any fighter: one of the pow effects, just in front of pos.</summary>
    public void PlayPowFX(Vector3 pos)
    {
        var fx = powFX.GetRandomElement();
        if (fx == null) return;
        fx.Transform.Position = pos + new Vector3(0f, 0f, -0.5f);
        fx.Play();
    }

    /// <summary>The fist-upgrade pop on both arms.</summary>
    public void OnFistsUpgraded()
    {
        rightArm?.OnUpgraded();
        leftArm?.OnUpgraded();
    }

    // ------------------------------------------------------------------ after animation

    /// <summary>The arms follow the punch while a hand attacks, else the animation; the fire effects ride on the fists.</summary>
    protected override void AfterAnimation()
    {
        PlayerArm.FollowAttack(rightArm, leftArm, specialAttackHandler, isAttacking, targetPos);
        if (fireFXs.Length > 0 && rightArm?.Fist is { } rf) fireFXs[0].Transform.Position = rf.Position;
        if (fireFXs.Length > 1 && leftArm?.Fist is { } lf) fireFXs[1].Transform.Position = lf.Position;
    }
}
