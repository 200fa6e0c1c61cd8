using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Sdk;
using Zemka.Stats;

namespace Knockforge.Game.Level;

/// <summary>
/// A rolled-up carpet across the track. Punches unroll it toward the finish; while the runner is
/// on the unrolled part, its stat rises in steps, each shown as a floating text, also after the
/// carpet is spent. Hit but not spent, it reports at the level end.
/// </summary>
public sealed class YearRoll : Behaviour, IDamagable, ISerializable, IDamageEvent
{
    public const string EntryKey = "YearRoll";
    public const string FailedEvent = "yearroll_failed";

    /// <summary>Seconds the end and the roll take to a new length.</summary>
    public const float UnrollTime = 0.1f;

    static readonly Logger log = Log.For("YearRoll");

    /// <summary>Start of the carpet and its moving end.</summary>
    public Transform? startPos;
    public Transform? endPos;

    /// <summary>The roll, scaled down as it unrolls.</summary>
    public Transform? rollBone;

    /// <summary>[0] is placed over the unrolled part; all are shaped to it.</summary>
    public ParticleSystem?[] particles = [];

    /// <summary>Full unrolled length.</summary>
    public float maxLentgh;

    /// <summary>Replaced at start by the level-scaled base HP.</summary>
    public float maxHP;

    /// <summary>Stat gain per step.</summary>
    public float valuePerTimeInterval;

    public StatTypes statType;

    /// <summary>Carried; the roll counts the damage itself.</summary>
    public bool takeDamageByOne;

    /// <summary>Seconds between steps.</summary>
    public float rewardTimeDelay;

    /// <summary>The aim point, also the roll's own node; moved to the unrolled front with the collider.</summary>
    public Transform? HitPos { get; set; }

    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    public Routine? damageRoutine, damageRoutine1;

    /// <summary>The reward zone: centre and half extents; there is none before the first hit.</summary>
    public Vector3 pos, size;

    public bool _isTakeDamage;

    /// <summary>Time in the zone since the last step.</summary>
    public float timer;

    /// <summary>Carried, never read.</summary>
    public bool touchedOnce;

    Transform IDamagable.Transform => HitPos ?? Transform;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new YearRollSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new YearRollSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        var remote = RemoteHelper.GetInstance();
        maxHP = hp = MaxHpConstants.GetMaxHp(remote.GetHPDividerByType, MaxHpConstants.RollingCarpetMaxHp, RemoteHelper.HpDividerType.RollingCarpet);
        if (!(maxHP > 0)) log.Warning("'" + SceneObject.Name + "' has maxHP " + maxHP + "; its first hit unrolls it all");
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch unrolls the carpet by the share of HP lost and lays the reward zone over the unrolled part.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (!Enabled || IsDead) return;
        _isTakeDamage = true;
        hp -= damage;
        this.KillAsync(damageRoutine);
        this.KillAsync(damageRoutine1);

        float r = maxHP > 0 ? MathX.Clamp01(hp / maxHP) : 0;
        float length = maxLentgh * (1 - r);
        var start = startPos?.Position ?? Transform.Position;
        var forward = startPos?.Forward ?? Transform.Forward;
        if (endPos != null)
        {
            var e = endPos.Position;
            damageRoutine = endPos.AsyncMove(new Vector3(e.X, e.Y, start.Z + length), UnrollTime);
        }
        var front = start + forward * length;
        if (Collider != null) Collider.Transform.Position = front;
        if (rollBone != null) damageRoutine1 = rollBone.AsyncScale(new Vector3(1, r, r), UnrollTime);

        var middle = (start + front) / 2;
        pos = middle with { Y = 0 };
        size = new Vector3(2, 0.2f, length / 2 + 1);

        var shape = new Vector3(4, length + 2, 0.4f);
        for (int i = 0; i < particles.Length; i++)
        {
            if (particles[i] is not { } fx || !fx.IsAlive) continue;
            if (i == 0) fx.Transform.Position = pos;
            fx.Shape.Scale = shape;
        }
        if (particles.Length > 0 && particles[0] is { IsAlive: true, IsPlaying: false } first) first.Play();

        if (hp <= 0)
        {
            IsDead = true;
            if (Collider != null) Collider.Enabled = false;
        }
    }

    /// <summary>On the unrolled part the stat rises one step each time more than the delay has passed.</summary>
    protected override void Update()
    {
        if (!InZone())
        {
            timer = 0;
            return;
        }
        if (timer > rewardTimeDelay)
        {
            timer = 0;
            GiveStep();
        }
        else timer += Runtime.Time.DeltaTime;
    }

    bool InZone()
    {
        // Before the first hit there is no unrolled part (a zone of zero size would still catch a runner at its centre).
        if (!_isTakeDamage || PlayerBehaviour.Instance is not { } player) return false;
        var aim = HitPos ?? Transform;
        return !(player.Transform.Position.Z > aim.Position.Z) && PlayerBehaviour.IsPlayerInRange(pos, size);
    }

    void GiveStep()
    {
        var player = PlayerBehaviour.Instance;
        var at = (player?.PlayerPos ?? Transform.Position) + new Vector3(0, 4, 0);
        MessageManager.Instance?.ShowMessage(MessageManager.StatMessage(statType, valuePerTimeInterval), Message.Type.Info, null, at);
        var stats = StatsHandler.GetInstance();
        if (stats == null) return;
        stats.SetTempEffect(statType, valuePerTimeInterval, false);
        stats.UpdateStats();
    }

    /// <summary>The roll does nothing when the runner runs into it.</summary>
    public void OnPlayerTouched() { }

    /// <summary>At the level end: hit and not spent.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
