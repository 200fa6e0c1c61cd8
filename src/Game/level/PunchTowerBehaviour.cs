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
using Knockforge.Sdk;

namespace Knockforge.Game.Level;

/// <summary>
/// A tower of stacked floors with a reward on top (a coin pile or a stat gate). Punches go to the
/// lowest standing floor; when its HP runs out it vanishes and the tower drops one floor; when the
/// last floor goes the tower collapses and the reward, now on the ground, becomes collectable. The
/// floors' material sets the tower's HP. Its entry is keyed by the object's scene name and carries
/// the tower record under "PunchTower" and its mover under "mover".
/// </summary>
public sealed class PunchTowerBehaviour : Behaviour, IDamagable, ISerializable, IDamageEvent
{
    public const string EntryKey = "PunchTower";
    public const string FailedEvent = "punchtower_failed";

    /// <summary>Seconds of each drop.</summary>
    public const float DropTime = 0.5f;

    /// <summary>The last drop goes this much further, so the reward lands on the ground.</summary>
    public const float LastDropExtra = 0.3f;

    static readonly Logger log = Log.For("PunchTowerBehaviour");

    /// <summary>One floor of the tower.</summary>
    public struct TowerFloor
    {
        public Transform? floor;
        public Transform? punchPoint;
        public MeshRenderer? meshRenderer;
        public float hp;
        public bool isDead;
    }

    /// <summary>Built at start, bottom first.</summary>
    public TowerFloor[] floors = [];

    /// <summary>Parent of the floors; dropped floor by floor.</summary>
    public Transform? towerHolder;

    /// <summary>The floor template; it carries a <see cref="TowerPartType"/>.</summary>
    public string? towerPart;

    /// <summary>The top template, placed on the highest floor.</summary>
    public string? towerTop;

    public int towerHeight;

    /// <summary>The most floors one tower stacks.</summary>
    public const int MaxFloors = 40;

    /// <summary>Height of one floor.</summary>
    public float floorOffset;

    /// <summary>The coin-pile reward's template (a <c>Currency3D</c>); it takes precedence over the gate.</summary>
    public string? rewardAsCurrency;

    /// <summary>The stat-gate reward's template (a <see cref="DoorBehaviour"/>).</summary>
    public string? rewardAsDoor;

    /// <summary>Replaced at start by the floors' base HP, level-scaled.</summary>
    public float maxHP;

    /// <summary>Coins of the pile, or the gate's value.</summary>
    public float rewardAmount;

    /// <summary>Floor colour by damage (0 whole, 1 spent).</summary>
    public Gradient? hpColor;

    /// <summary>Easing of each drop.</summary>
    public Curve? dropCurve;

    /// <summary>Played on each drop.</summary>
    public ParticleSystem? dropFX;

    /// <summary>Shown at the collapse.</summary>
    public SceneObject? confettiFX;

    public float floorHP;

    /// <summary>The placed top; carried, never read.</summary>
    public Transform? top;

    /// <summary>The reward's colliders that were on at placement.</summary>
    public Collider[] colliders = [];

    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>Index of the lowest standing floor.</summary>
    public int currentFloor;

    public Routine? dropRoutine;

    /// <summary>Local height the holder drops to.</summary>
    public float targetHeight;

    public bool _isTakeDamage;
    public bool touchedOnce;

    /// <summary>Punches and touches count only while it is true.</summary>
    public bool enabled = true;

    // The placed reward, and its gate (kept switched off while it rides on the tower).
    Transform? _reward;
    DoorBehaviour? _rewardGate;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchTowerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchTowerSerializer().Deserialize(serialized, this);

    /// <summary>The punch point of the lowest standing floor (of the last floor once all are gone); writing does nothing.</summary>
    public Transform? HitPos
    {
        get
        {
            if (floors.Length == 0) return null;
            return floors[Math.Min(currentFloor, floors.Length - 1)].punchPoint;
        }
        set { }
    }

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        if (towerHeight < 1)
        {
            log.Warning("'" + SceneObject.Name + "' has towerHeight " + towerHeight + "; built with 1 floor");
            towerHeight = 1;
        }
        else if (towerHeight > MaxFloors)
        {
            // A damaged entry must not stall the level stacking floors without end.
            log.Warning("'" + SceneObject.Name + "' has towerHeight " + towerHeight + "; built with " + MaxFloors + " floors");
            towerHeight = MaxFloors;
        }
        SetTower();
        if (towerHolder != null) targetHeight = towerHolder.LocalPosition.Y;
    }

    /// <summary>The base HP of a floor material from the base HP table; null for a type outside the four.</summary>
    public static float? BaseMaxHp(TowerPartType.PartType type) => type switch
    {
        TowerPartType.PartType.simpleStone => MaxHpConstants.PunchTowerSimpleStoneMaxHp,
        TowerPartType.PartType.stone => MaxHpConstants.PunchTowerStoneMaxHp,
        TowerPartType.PartType.steel => MaxHpConstants.PunchTowerSteelMaxHp,
        TowerPartType.PartType.crystal => MaxHpConstants.PunchTowerCrystalMaxHp,
        _ => null,
    };

    /// <summary>Floors, top and reward; the HP comes from the floors' material.</summary>
    void SetTower()
    {
        var holder = towerHolder ?? Transform;
        floors = new TowerFloor[towerHeight];
        for (int i = 0; i < towerHeight; i++)
        {
            var floor = LevelDB.Place(towerPart, holder);
            if (floor == null) continue;
            floor.Transform.LocalPosition = new Vector3(0, floorOffset * i, 0);
            floor.Transform.LocalRotation = Quaternion.Identity;
            floors[i] = new TowerFloor
            {
                floor = floor.Transform,
                punchPoint = floor.Transform.ChildCount > 0 ? floor.Transform.GetChild(0) : floor.Transform,
                meshRenderer = floor.GetComponentInChildren<MeshRenderer>(includeInactive: true),
            };
        }

        var part = floors[0].floor?.SceneObject.GetComponent<TowerPartType>();
        if (part != null && BaseMaxHp(part.type) is { } baseHp)
            maxHP = MaxHpConstants.GetMaxHp(RemoteHelper.GetInstance().GetPunchTowerHPDivider, baseHp);
        floorHP = maxHP / towerHeight;
        for (int i = 0; i < floors.Length; i++) floors[i].hp = floorHP;

        var highest = floors[^1].floor;
        if (highest != null && LevelDB.Place(towerTop, highest) is { } topObj)
        {
            top = topObj.Transform;
            top.LocalPosition = Vector3.Zero;
            top.LocalRotation = Quaternion.Identity;
        }
        var seat = top != null && top.ChildCount > 0 ? top.GetChild(0) : top;
        if (seat != null) PlaceReward(seat);
    }

    void PlaceReward(Transform seat)
    {
        if (!string.IsNullOrEmpty(rewardAsCurrency))
        {
            var pile = Reward(rewardAsCurrency, seat)?.GetComponent<Currency3D>();
            pile?.Set(CurrencyTypes.TempCoin, (long)MathF.Truncate(rewardAmount), Vector3.Zero, Vector3.Zero);
        }
        else if (!string.IsNullOrEmpty(rewardAsDoor) && Reward(rewardAsDoor, seat)?.GetComponent<DoorBehaviour>() is { } gate)
        {
            gate.value = rewardAmount;
            // Its own start would switch its colliders back on up there; it starts at the collapse.
            gate.Enabled = false;
            gate.UpdateUI();
            _rewardGate = gate;
        }
    }

    SceneObject? Reward(string template, Transform seat)
    {
        var obj = LevelDB.Place(template, seat);
        if (obj == null) return null;
        obj.Transform.LocalPosition = Vector3.Zero;
        _reward = obj.Transform;
        var on = new List<Collider>();
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.Enabled) continue;
            on.Add(c);
            c.Enabled = false;
        }
        colliders = on.ToArray();
        return obj;
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch on the lowest standing floor; below 1 HP it vanishes and the tower drops. The excess is lost.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (!enabled || IsDead || currentFloor >= floors.Length) return;
        _isTakeDamage = true;
        ref var floor = ref floors[currentFloor];
        floor.hp -= damage;
        if (floor.meshRenderer is { } mesh && hpColor != null)
            mesh.Material.Color = hpColor.Evaluate(1 - (floorHP > 0 ? floor.hp / floorHP : 0));
        if (!(floor.hp < 1)) return;

        floor.isDead = true;
        floor.floor?.SceneObject.SetActive(false);
        this.KillAsync(dropRoutine);
        dropFX?.Play();
        currentFloor++;
        bool last = currentFloor >= floors.Length;
        targetHeight -= floorOffset + (last ? LastDropExtra : 0);
        if (towerHolder != null)
            dropRoutine = towerHolder.AsyncLocalMoveY(targetHeight, DropTime, new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update, dropCurve));
        if (last) Die();
    }

    /// <summary>The collapse: the reward comes free where it is, confetti, the tower's collider off.</summary>
    public void Die()
    {
        IsDead = true;
        foreach (var c in colliders)
            if (c != null && c.IsAlive) c.Enabled = true;
        if (_reward != null && _reward.SceneObject.IsAlive) _reward.SetParent(towerHolder ?? Transform, true);
        if (_rewardGate != null && _rewardGate.IsAlive) _rewardGate.Enabled = true;
        confettiFX?.SetActive(true);
        if (Collider != null) Collider.Enabled = false;
    }

    /// <summary>Running into the standing tower costs the runner one default hit, once.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || !enabled || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
    }

    /// <summary>At the level end: hit and left standing.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
