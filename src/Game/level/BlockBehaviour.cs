using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Knockforge.Sdk;

namespace Knockforge.Game.Level;

/// <summary>
/// The destructible obstacle of a level: planks, chains, bricks, boxes, barricades, rolls and the
/// chests. Its hit points come from the base HP table by kind, scaled by the displayed level (and
/// cut in PVP); it regenerates, shows an HP bar while hurt, fires its thresholds as its HP falls
/// and everything still pending when it breaks, hurts the runner who walks into it once, and at
/// the level end reports when it was hit and left standing. A guarded block ignores punches until
/// its guard calls <see cref="Unblock"/>. Its entry is written and read by a
/// <see cref="SerializableBlock"/>.
/// </summary>
public class BlockBehaviour : Behaviour, IDamagable, IDamageEvent
{
    /// <summary>The kinds; each takes its base HP from the base HP table.</summary>
    public enum BlockType
    {
        plank = 0,
        chain = 1,
        brick = 2,
        box = 3,
        brickBarricade = 4,
        roll = 5,
        woodenChest = 6,
        chainedWoodChest = 7,
        chainesOfWoodenChest = 8,
        metalChest = 9,
        goblinChest = 10,
    }

    /// <summary>One HP threshold: its event list runs once, when HP falls below treshold x maxHP (or at the break).</summary>
    public struct TresholdUnit
    {
        /// <summary>An HP ratio (0..1).</summary>
        public float treshold;
        public Action? onTresholdReached;
        public bool isDone;
    }

    /// <summary>Length of the HP bar's move to a new value.</summary>
    const float SliderTweenSeconds = 0.1f;

    /// <summary>HP thresholds, in order.</summary>
    public TresholdUnit[] tresholds = [];

    /// <summary>Carried by the level entry, never read.</summary>
    public bool invokeOnlyLast;

    /// <summary>Every hit removes 1 HP whatever the damage.</summary>
    public bool takeDamageByOne;

    /// <summary>Runs when the block breaks; a guarded gate's reader replaces it with the gate's unblock.</summary>
    public Action? OnBroken;

    /// <summary>Runs at the runner's one touch.</summary>
    public Action? OnTouched;

    /// <summary>Runs after each hit.</summary>
    public Action? OnTakeDamage;

    /// <summary>Replaced at start by the level-scaled base HP of the kind, whatever the entry said.</summary>
    public float maxHP;

    /// <summary>HP regained per second.</summary>
    public float hpRegen;

    /// <summary>Carried by the level entry, never read.</summary>
    public float rangeSense;

    /// <summary>The HP bar, optional; shown while hurt, its parent hidden at the break.</summary>
    public Slider? hpSlider;

    public BlockType blockType;

    /// <summary>Guarded: ignores punches until <see cref="Unblock"/>.</summary>
    public bool hasBlocked;

    /// <summary>The block written beside this one's entry as its nested "block" part.</summary>
    public BlockBehaviour? blockToBlock;

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>Hit at least once.</summary>
    public bool _isTakeDamage;

    /// <summary>The touch damage has been dealt.</summary>
    public bool touchedOnce;

    /// <summary>False: ignores punches and touches and stops regenerating.</summary>
    public bool enabled = true;

    /// <summary>False: the runner's touch does nothing.</summary>
    public bool touchEnabled = true;

    /// <summary>The running HP-bar tween.</summary>
    public Routine? sliderEnum;
    // The bar slides again on every hit.
    readonly KeptTween _slide = new();

    /// <summary>Carried, never read.</summary>
    public SceneObject[] closeObjs = [];

    // The value the HP bar was last sent to: a new tween only when it changes.
    float _sliderTarget = float.NaN;

    /// <summary>Whether it guards an inner block (the writer then writes it as a nested "block").</summary>
    public bool HasBlocked => hasBlocked && blockToBlock is { IsAlive: true };

    /// <summary>The base HP of a kind from the base HP table; a value outside the kinds is refused.</summary>
    public static float BaseMaxHp(BlockType type) => type switch
    {
        BlockType.plank => MaxHpConstants.PlankBlockMaxHp,
        BlockType.chain => MaxHpConstants.ChainBlockMaxHp,
        BlockType.brick => MaxHpConstants.BrickBlockMaxHp,
        BlockType.box => MaxHpConstants.BoxMaxHp,
        BlockType.brickBarricade => MaxHpConstants.BrickBarricadeMaxHp,
        BlockType.roll => MaxHpConstants.RollMaxHp,
        BlockType.woodenChest => MaxHpConstants.ChestWoodMaxHp,
        BlockType.chainedWoodChest => MaxHpConstants.ChestChainedMaxHp,
        BlockType.chainesOfWoodenChest => MaxHpConstants.ChestChainWoodMaxHp,
        BlockType.metalChest => MaxHpConstants.ChestMetalMaxHp,
        BlockType.goblinChest => MaxHpConstants.GoblinChestMaxHp,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a block kind"),
    };

    /// <summary>The HP a block of this kind starts with now: the base HP scaled by the displayed level, and cut in PVP.</summary>
    public static float StartHp(BlockType type)
    {
        var remote = RemoteHelper.GetInstance();
        float hp = MaxHpConstants.GetMaxHp(remote.GetBlockHPDivider, BaseMaxHp(type));
        if (PlayerBehaviour.Instance is { isPVP: true }) hp *= remote.PVPMaxHPMultiplier();
        return hp;
    }

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        maxHP = StartHp(blockType);
        hp = maxHP;
    }

    // ------------------------------------------------------------------ regeneration and the bar

    protected override void Update()
    {
        if (IsDead || !enabled) return;
        float regained = Math.Clamp(hp + hpRegen * Runtime.Time.DeltaTime, 0f, MathF.Max(0f, maxHP));
        // Unchanged HP would only show the bar as it is (most blocks do not regenerate, or are whole).
        if (regained == hp) return;
        hp = regained;
        UpdateUI();
    }

    /// <summary>The HP bar shows while HP is below the maximum and slides to the HP ratio.</summary>
    public virtual void UpdateUI()
    {
        if (hpSlider == null || !hpSlider.IsAlive) return;
        hpSlider.SceneObject.SetActive(hp < maxHP);
        float target = maxHP > 0f ? hp / maxHP : 0f;
        // The same target again would only restart the slide towards where it already goes.
        if (target == _sliderTarget) return;
        _sliderTarget = target;
        this.KillAsync(sliderEnum);
        sliderEnum = _slide.Value(sliderEnum, hpSlider, target, SliderTweenSeconds);
    }

    // ------------------------------------------------------------------ damage contract

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch: HP down (by 1 with takeDamageByOne), thresholds passed fire in order, the break below 1 HP.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (!enabled || IsDead || hasBlocked) return;
        _isTakeDamage = true;
        hp -= takeDamageByOne ? 1f : damage;
        UpdateUI();
        float ratio = hp / maxHP;
        for (int i = 0; i < tresholds.Length; i++)
        {
            if (tresholds[i].isDone || !(tresholds[i].treshold > ratio)) continue;
            tresholds[i].isDone = true;
            tresholds[i].onTresholdReached?.Invoke();
        }
        OnTakeDamage?.Invoke();
        if (hp < 1f) Die();
    }

    /// <summary>The break: dead, its broken list, collider off, every threshold still pending, the bar hidden.</summary>
    void Die()
    {
        IsDead = true;
        OnBroken?.Invoke();
        if (Collider != null) Collider.Enabled = false;
        for (int i = 0; i < tresholds.Length; i++)
        {
            if (tresholds[i].isDone) continue;
            tresholds[i].isDone = true;
            tresholds[i].onTresholdReached?.Invoke();
        }
        hpSlider?.Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>The runner walks into it: once, while it stands, its touch list and the runner's default touch damage.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || !enabled || !touchEnabled || touchedOnce) return;
        touchedOnce = true;
        OnTouched?.Invoke();
        PlayerBehaviour.Instance?.TakeDamage(-1f, Vector3.Zero);
    }

    /// <summary>At the level end: hit and left standing sends the kind's name + "_failed".</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(blockType + "_failed", SaveLoadManager.GetFakeLevel(), null, "");
    }

    // ------------------------------------------------------------------ template event helpers

    /// <summary>The guard is gone: punches land again.</summary>
    public void Unblock()
    {
        hasBlocked = false;
        if (Collider != null) Collider.Enabled = true;
    }

    /// <summary>Ignores punches and touches and stops regenerating (a used-up gate's guard).</summary>
    public void Disable() => enabled = false;

    /// <summary>The runner's touch does nothing from now on.</summary>
    public void DisableTouch() => touchEnabled = false;

    /// <summary>A burst of that many real coins from the hit point.</summary>
    public void SpawnMoney(int amount) =>
        CurrenciesHandler.GetInstance()?.Spawn3DCurrency(amount, CurrencyTypes.Coins, (HitPos ?? Transform).Position, false);

    /// <summary>
    /// Sends a piece flying: detached; a piece with a physics body tumbles off with a random push
    /// and spin, one without plays its first child effect where it stood and is hidden.
    /// </summary>
    public void ThrowObject(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.Transform.SetParent(null, true);
        var body = obj.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.AddTorque(new Vector3(0f, Rand.Range(-5000f, 5000f), 0f));
            body.AddForce(new Vector3(Rand.Range(-150f, 150f), Rand.Range(200f, 400f), Rand.Range(150f, 300f)));
            return;
        }
        var effect = obj.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (effect != null)
        {
            effect.Transform.SetParent(null, true);
            effect.SceneObject.SetActive(true);
            effect.Play();
        }
        obj.SetActive(false);
    }

    /// <summary>Removes this block from its object; the object stays.</summary>
    public void Destroy() => Runtime.Destroy(this);
}
