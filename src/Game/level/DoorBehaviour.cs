using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Level;

/// <summary>
/// The stat gate: a panel across the track with a signed value for one stat (or money). Every
/// punch raises the value by its step; running through applies it once (coins, a bigger fist, fire
/// hands or a run-only stat bonus), hides the gate and switches its neighbours off. A gate may be
/// guarded by a block and stays inert until the block breaks; it may swing, run along the track,
/// rise from the ground or fall from the sky when the player comes near.
/// </summary>
public sealed class DoorBehaviour : Behaviour, IDamagable, IValue, ISerializable
{
    public const string EntryKey = "Door";

    /// <summary>Caps fixed by stat kind at start; Power and Income take theirs from the record.</summary>
    public const float RateCap = 27, YearCap = 300, RangeCap = 40, CompanionCap = 1, FlyingPunchCap = 1;

    const float NudgeTime = 0.15f, FillTime = 0.1f, RiseTime = 0.35f, FallTime = 0.5f, SkyFactor = 10f;

    static readonly Logger log = Log.For("DoorBehaviour");
    static readonly Color StepDownColor = new(1, 0, 0, 1), StepUpColor = new(1, 1, 1, 1);

    public StatTypes type;
    public float value;
    public float valueUIMultiplier = 1;
    public float upgradeStep;
    public float maxValue = -1;
    public bool isMoneyDoor;
    public bool isPunchSizeDoor;
    public bool isFirePunchDoor;
    public bool hasBlocked;

    /// <summary>Alternative gates beside this one (a gate group); empty places are skipped.</summary>
    public DoorBehaviour?[] neighbourDoors = [];

    public WorldText? amountText, nameText, offsetText;

    /// <summary>The fill bar, scaled in height by value / maxValue; its presence makes this a filler gate.</summary>
    public Transform? filler;

    /// <summary>Looks for a negative value, a non-negative value, and the blocked or filler look.</summary>
    public SceneObject? negative, positive, disabled;

    public ParticleSystem? hitFX;
    public float maxDistance;
    public float minDistance;

    /// <summary>Nudge along the track per punch.</summary>
    public float moveAmount;

    public bool isMovingConstantlyAfterDamage;
    public bool isMovingConstantlyFromStart;
    public bool isMovingConstantlyInPingPong;

    /// <summary>x: swing speed; z: run speed along the track (units per second).</summary>
    public Vector3 moveSpeed;

    /// <summary>Length of the run along the track, also the limit of the punch nudge.</summary>
    public float maxMoveDistanceOnZ;

    public float centerX;
    public float moveRangeOnX;

    /// <summary>Texture scales near (max) and far (min).</summary>
    public Vector2 maxTexOffset;
    public Vector2 minTexOffset;

    /// <summary>The guarding block, set by the record reader.</summary>
    public BlockBehaviour? block;

    /// <summary>Companion gate only: [0] for the multi-companion layout, [1] otherwise.</summary>
    public SceneObject?[] layoutIcons = [];

    /// <summary>Easing of the fall from the sky.</summary>
    public Curve? fallCurve;

    public bool isStartUnderGround;
    public bool doesStartOnSky;

    /// <summary>How far ahead of the player a hidden gate comes up (or down).</summary>
    public float comeToSurfaceDistance;

    /// <summary>Height of the rise; the fall is ten times this.</summary>
    public float doorHeight;

    /// <summary>Read by the player's door check: a coin flash at the collider when touched.</summary>
    public bool isCollectable;

    public bool isFillingDoor;

    /// <summary>Bound by the template: each punch, and a completed touch.</summary>
    public Action? onTakeDamage, onPlayerTouched;

    public Transform? HitPos { get; set; }

    /// <summary>The punch collider.</summary>
    public Collider? Collider { get; set; }

    /// <summary>The pass-through trigger on the door layer.</summary>
    public Collider? doorCollider;

    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>The renderer of the look shown (negative or positive); its texture scale follows the distance.</summary>
    public MeshRenderer? mesh;

    /// <summary>The touch has been applied.</summary>
    public bool touchedToDoor;

    public Routine? damageEnum, fillerEnum;
    // The nudge and the fill bar run again on every hit.
    readonly KeptTween _nudge = new(), _fill = new();
    public bool hasTakenDamage;

    /// <summary>Value at load; kept for the record only.</summary>
    public float baseValue;

    /// <summary>The move routine is running.</summary>
    public bool isMovingConstantly;

    public float startZ;
    public bool isFiller;

    // A filler gate whose bar went at the cap shows its full look from then on.
    bool _fillerFull;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public float Value
    {
        get => value;
        set => this.value = value;
    }

    // ------------------------------------------------------------------ level entry

    public string Serialize(int templateIndex) => new DoorSerializer().Serialize(this, templateIndex);

    /// <summary>Reads the entry; then the value read is the base value, and a step below 1 in size punches by a whole 1.</summary>
    public void Deserialize(string serialized)
    {
        new DoorSerializer().Deserialize(serialized, this);
        baseValue = value;
        if (upgradeStep != 0 && MathF.Abs(upgradeStep) < 1) upgradeStep = MathF.Sign(upgradeStep);
    }

    /// <summary>The object template of that index in the level database in use.</summary>
    public string? GetTemplate(int index) => LevelDB.InUse?.GetTemplate(index);

    // ------------------------------------------------------------------ start

    protected override void Start()
    {
        isFiller = filler != null;
        ApplyKind();

        if (isStartUnderGround)
        {
            var p = Transform.Position;
            Transform.Position = p with { Y = p.Y - doorHeight };
            StartRoutine(WaitForPlayerToMove(p.Y, RiseTime));
        }
        else if (doesStartOnSky)
        {
            var p = Transform.Position;
            Transform.Position = p with { Y = p.Y + SkyFactor * doorHeight };
            StartRoutine(WaitForPlayerToMove(p.Y, FallTime, fallCurve));
        }

        SetColliders(!hasBlocked);
        baseValue = value;
        UpdateUI();
        startZ = Transform.Position.Z;

        if (isMovingConstantlyFromStart && moveSpeed != Vector3.Zero) StartRoutine(MoveEnum());
    }

    /// <summary>The cap and the step re-roll of the stat kind; a step of 0 or below is never re-rolled.</summary>
    void ApplyKind()
    {
        switch (type)
        {
            case StatTypes.Rate: Fix(RateCap, 1, 2); break;
            case StatTypes.Year: Fix(YearCap, 5, 20); break;
            case StatTypes.Range: Fix(RangeCap, 1, 2); break;
            case StatTypes.CompanionLevel:
                maxValue = CompanionCap;
                bool multi = RemoteHelper.GetInstance().IsMultiCompanionActive();
                if (layoutIcons.Length > 0) layoutIcons[0]?.SetActive(multi);
                if (layoutIcons.Length > 1) layoutIcons[1]?.SetActive(!multi);
                break;
            case StatTypes.FlyingPunch: maxValue = FlyingPunchCap; break;
        }
    }

    /// <summary>The kind's cap, and a positive step re-rolled as a whole number from lowest to highest.</summary>
    void Fix(float cap, int lowest, int highest)
    {
        maxValue = cap;
        if (upgradeStep > 0) upgradeStep = Rand.Range(lowest, highest + 1);
    }

    /// <summary>Waits until the player is nearer than <see cref="comeToSurfaceDistance"/>, then moves the gate to height y.</summary>
    public IEnumerator WaitForPlayerToMove(float y, float duration, Curve? curve = null)
    {
        while (!(Transform.Position.Z - PlayerZ() < comeToSurfaceDistance)) yield return null;
        var effector = new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, curve);
        Transform.AsyncMoveY(y, duration, effector);
    }

    static float PlayerZ() => PlayerBehaviour.Instance?.PlayerPos.Z ?? float.NegativeInfinity;

    // ------------------------------------------------------------------ states

    /// <summary>Switched off for good (a touched neighbour, the PVP bot): stays visible and ignores everything.</summary>
    public void Disable()
    {
        Enabled = false;
        SetColliders(false);
        block?.Disable();
    }

    /// <summary>Enters the blocked state: punches and touches are ignored until <see cref="Unblock"/>.</summary>
    public void Block() => SetBlocked(true);

    /// <summary>Leaves the blocked state (bound to the guarding block's break).</summary>
    public void Unblock() => SetBlocked(false);

    void SetBlocked(bool blocked)
    {
        if (hasBlocked == blocked) return;
        hasBlocked = blocked;
        touchedToDoor = false;
        SetColliders(!blocked);
        UpdateUI();
    }

    void SetColliders(bool on)
    {
        if (Collider != null) Collider.Enabled = on;
        if (doorCollider != null) doorCollider.Enabled = on;
    }

    /// <summary>Stops the guarding blocks of the neighbour gates from hurting the runner (editor-bound).</summary>
    public void DisableNeighbourBlocksTouch()
    {
        foreach (var n in neighbourDoors)
            n?.block?.DisableTouch();
    }

    /// <summary>Sets the value (editor-bound).</summary>
    public void UpdateStats(float newValue) => value = newValue;

    // ------------------------------------------------------------------ damage contract

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch raises the value by its step (the damage is not used) and may nudge the gate along the track.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (!Enabled || hasBlocked) return;
        value += upgradeStep;
        if (maxValue > 0 && value > maxValue && (isMoneyDoor || type == StatTypes.Year))
        {
            value = maxValue;
            if (isFiller && filler != null)
            {
                filler.SceneObject.SetActive(false);
                _fillerFull = true;
            }
        }
        onTakeDamage?.Invoke();
        hitFX?.Play();
        UpdateUI();

        if (!isStartUnderGround && !doesStartOnSky)
        {
            if (isMovingConstantlyAfterDamage)
            {
                if (!hasTakenDamage && !isMovingConstantly && moveSpeed != Vector3.Zero) StartRoutine(MoveEnum());
            }
            else if (!isMovingConstantly && MathF.Abs(Transform.Position.Z - startZ) < maxMoveDistanceOnZ)
            {
                this.KillAsync(damageEnum);
                float z = Transform.Position.Z + (dir.Z >= 0 ? moveAmount : -moveAmount);
                damageEnum = _nudge.MoveZ(damageEnum, Transform, z, NudgeTime);
            }
        }

        if (filler != null)
        {
            this.KillAsync(fillerEnum);
            fillerEnum = _fill.Scale(fillerEnum, filler, new Vector3(1, FillShare, 1), FillTime);
        }
        hasTakenDamage = true;
    }

    /// <summary>The fill bar's share: value / maxValue in 0..1 (0 without a cap).</summary>
    public float FillShare => maxValue > 0 ? MathX.Clamp01(value / maxValue) : 0;

    /// <summary>The runner passes through: the value applies once, then the gate hides and its neighbours switch off.</summary>
    public void OnPlayerTouched()
    {
        if (touchedToDoor || hasBlocked || !Enabled) return;
        touchedToDoor = true;
        var player = PlayerBehaviour.Instance;

        if (isMoneyDoor)
        {
            var wallet = CurrenciesHandler.GetInstance();
            if (wallet != null) wallet.UpdateCurrency((long)value, CurrencyTypes.Coins, false, false, true);
            else log.Warning("No wallet in the scene; the money gate's " + value + " coins were not paid");
        }
        else if (isPunchSizeDoor)
        {
            player?.ChangePunchSize(value);
        }
        else if (isFirePunchDoor)
        {
            if (!(value >= maxValue))
            {
                // Taken before it was full: used up without fire hands, and it stays where it is.
                SetColliders(false);
                DisableNeighbours();
                block?.Disable();
                return;
            }
            player?.SetFireHands(true);
        }
        else
        {
            var stats = StatsHandler.GetInstance();
            if (stats == null) log.Warning("No stats service in the scene; the " + type + " gate's value was not applied");
            // No cap (-1, or a record without one) hands the value itself.
            stats?.SetTempEffect(type, maxValue > 0 ? MathF.Min(value, maxValue) : value, false);
            player?.OnStatChanges(value < 0);
        }

        onPlayerTouched?.Invoke();
        SetColliders(false);
        SceneObject.SetActive(false);
        DisableNeighbours();
        block?.Disable();
    }

    void DisableNeighbours()
    {
        foreach (var n in neighbourDoors)
            if (n != null && n.IsAlive) n.Disable();
    }

    // ------------------------------------------------------------------ looks

    /// <summary>Paints the value, name and step texts and picks the look for the value and state.</summary>
    public void UpdateUI()
    {
        if (amountText != null)
            amountText.Text = (value * valueUIMultiplier).UnitText(value > 0 ? "+" : "");
        if (nameText != null) nameText.Text = StatName();

        bool fillerLook = isFiller && !_fillerFull;
        negative?.SetActive(value < 0 && !hasBlocked);
        positive?.SetActive(value >= 0 && !hasBlocked && !fillerLook);
        disabled?.SetActive(hasBlocked || fillerLook);
        var shown = value < 0 ? negative : positive;
        if (shown != null) mesh = shown.GetComponentInChildren<MeshRenderer>(includeInactive: true) ?? mesh;

        if (offsetText != null)
        {
            offsetText.Text = upgradeStep == 0 ? "" : (upgradeStep * valueUIMultiplier).UnitText(upgradeStep > 0 ? "+" : "");
            offsetText.Color = upgradeStep < 0 ? StepDownColor : StepUpColor;
        }
    }

    string StatName()
    {
        if (isMoneyDoor) return "MONEY";
        var stat = StatsHandler.GetInstance()?.GetStat(type);
        var name = stat?.name ?? type.ToString();
        // The label is set again on every hit: the capitals are made once per name.
        if (!ReferenceEquals(name, _statNameOf)) (_statNameOf, _statName) = (name, name.ToUpperInvariant());
        return _statName!;
    }

    string? _statNameOf, _statName;

    /// <summary>The texture scale follows the player's distance until the gate is taken.</summary>
    protected override void Update()
    {
        if (touchedToDoor || mesh == null || PlayerBehaviour.Instance is not { } player) return;
        float d = Transform.Position.Z - minDistance - player.PlayerPos.Z;
        if (d < 0) return;
        float band = maxDistance - minDistance;
        float t = band > 0 ? MathX.Clamp01(d / band) : 1;
        mesh.Material.TextureScale = maxTexOffset + (minTexOffset - maxTexOffset) * t;
    }

    // ------------------------------------------------------------------ motion

    /// <summary>
    /// Swings across the track and runs along it (once, or back and forth), in physics steps, until
    /// the gate has been taken and the player is past it.
    /// </summary>
    public IEnumerator MoveEnum()
    {
        float t = 0;
        float startXOffset = moveSpeed.X > 0 ? (Transform.Position.X - centerX + moveRangeOnX) / moveSpeed.X : 0;
        isMovingConstantly = true;
        while (true)
        {
            if (touchedToDoor && PlayerZ() > Transform.Position.Z)
            {
                isMovingConstantly = false;
                yield break;
            }
            float f = Runtime.Time.FixedDeltaTime;
            if (moveSpeed.Z != 0)
            {
                while (Transform.Position.Z - startZ < maxMoveDistanceOnZ)
                {
                    t += f;
                    Step(t, startXOffset, moveSpeed.Z * f);
                    yield return WaitFixedStep.Instance;
                }
                if (isMovingConstantlyInPingPong)
                {
                    while (Transform.Position.Z - startZ > 0)
                    {
                        t -= f;
                        Step(t, startXOffset, -moveSpeed.Z * f);
                        yield return WaitFixedStep.Instance;
                    }
                }
                yield return null;
            }
            else if (moveSpeed.X != 0)
            {
                t += f;
                Step(t, startXOffset, 0);
                yield return WaitFixedStep.Instance;
                yield return null;
            }
            else yield return null;
        }
    }

    void Step(float t, float startXOffset, float dz)
    {
        var p = Transform.Position;
        float x = moveSpeed.X > 0 ? Swing(t, startXOffset) : p.X;
        Transform.Position = new Vector3(x, p.Y, p.Z + dz);
    }

    /// <summary>The swing between centerX - moveRangeOnX and centerX + moveRangeOnX.</summary>
    public float Swing(float t, float startXOffset) =>
        centerX + PingPong((t + startXOffset) * moveSpeed.X, 2 * moveRangeOnX) - moveRangeOnX;

    static float PingPong(float v, float length) => length - MathF.Abs(Repeat(v, 2 * length) - length);

    static float Repeat(float v, float m) => m > 0 ? Math.Clamp(v - MathF.Floor(v / m) * m, 0, m) : 0;
}
