using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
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
/// A high striker: punches on its button fill its gauge, which falls back as the machine
/// regenerates. Emptied, it pops, shakes the camera and throws a stat gate of its reward stat onto
/// the track ahead. Hit but not emptied, it reports at the level end.
/// </summary>
public sealed class PunchMeter : Behaviour, IDamagable, ISerializable, IDamageEvent
{
    public const string EntryKey = "PunchMeter";
    public const string FailedEvent = "punchmeter_failed";

    /// <summary>Seconds of the gauge's move to a new level.</summary>
    public const float GaugeTime = 0.2f;

    /// <summary>The throw: how long after emptying the camera shakes, and then the gate flies.</summary>
    public const float PopTime = 0.15f, ShakeTime = 0.2f;

    public static readonly Vector3 ThrowForce = new(0, 50, 750);

    static readonly int TakeDamageId = Animator.StringToHash("takeDamage");
    static readonly int PopId = Animator.StringToHash("pop");
    static readonly Logger log = Log.For("PunchMeter");
    static readonly Curve GaugeCurve = AsyncEffector.PresetCurve(LerpCurves.OutSine);

    /// <summary>One reward per stat: the gate thrown and its value.</summary>
    public struct Reward
    {
        public StatTypes type;
        public float value;

        /// <summary>The reward gate's template.</summary>
        public string? gateTemplate;
    }

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }

    /// <summary>Trigger "takeDamage" on each hit.</summary>
    public Animator? buttonAnim;

    /// <summary>Trigger "pop" when emptied.</summary>
    public Animator? anim;

    /// <summary>Replaced at start by the level-scaled base HP.</summary>
    public float maxHp;

    /// <summary>HP regained per second.</summary>
    public float hpRegen;

    /// <summary>The gauge: blend shape 0 is the damage share × 100.</summary>
    public BlendShapeTarget? mesh;

    /// <summary>The entry sets their values, by position; stat and gate stay as on the template.</summary>
    public Reward[] rewards = [];

    public StatTypes rewardType;

    /// <summary>Where the reward gate is placed.</summary>
    public Transform? spawnPos;

    /// <summary>The stat's name.</summary>
    public WorldText? nameText;

    /// <summary>Switched on when emptied.</summary>
    public Animator? pipeAnim;

    /// <summary>Shown when emptied.</summary>
    public SceneObject? confetti;

    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>The running gauge move, kept in place (not a tween) so regeneration allocates nothing.</summary>
    public GaugeMove damageEnum;

    public bool _isTakeDamage;
    public bool touchedOnce;

    /// <summary>A move of the gauge's weight from one value to another over <see cref="GaugeTime"/>, eased out.</summary>
    public struct GaugeMove
    {
        public float from, to, t;
        public bool running;
    }

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchMeterSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchMeterSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        maxHp = hp = MaxHpConstants.GetMaxHp(RemoteHelper.GetInstance().GetPunchMeterHpDivider, MaxHpConstants.PunchMeterMaxHp);
        if (nameText != null) nameText.Text = StatsHandler.GetInstance()?.GetStat(rewardType)?.name ?? rewardType.ToString();
        if (!HasReward(out _)) log.Warning("'" + SceneObject.Name + "' has no reward of its stat " + rewardType + "; emptying it throws no gate");
    }

    protected override void Update()
    {
        if (!IsDead && hp < maxHp) UpdateHP(hpRegen * Runtime.Time.DeltaTime);
        StepGauge(Runtime.Time.FrameDeltaTime);
    }

    /// <summary>HP changes within 0..maxHp, and the gauge heads for the new damage share from where it is.</summary>
    public void UpdateHP(float change)
    {
        hp = Math.Clamp(hp + change, 0, MathF.Max(0, maxHp));
        float target = (maxHp > 0 ? MathX.Clamp01(1 - hp / maxHp) : 1) * BlendShapeTarget.MaxWeight;
        // The same level again (a full machine, or no regeneration) lets the running move finish.
        if (damageEnum.running && damageEnum.to == target) return;
        damageEnum = new GaugeMove { from = Weight, to = target, running = true };
    }

    float Weight => mesh != null && mesh.IsAlive && mesh.ShapeCount > 0 ? mesh.GetBlendShapeWeight(0) : 0;

    void StepGauge(float dt)
    {
        if (!damageEnum.running) return;
        damageEnum.t += dt / GaugeTime;
        float k = damageEnum.t >= 1 ? 1 : GaugeCurve.Evaluate(damageEnum.t);
        if (mesh != null && mesh.IsAlive && mesh.ShapeCount > 0)
            mesh.SetBlendShapeWeight(0, damageEnum.from + (damageEnum.to - damageEnum.from) * k);
        if (damageEnum.t >= 1) damageEnum.running = false;
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch on the button fills the gauge; at 0 HP the machine empties.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        _isTakeDamage = true;
        buttonAnim?.SetTrigger(TakeDamageId);
        UpdateHP(-damage);
        if (hp <= 0) Die();
    }

    /// <summary>Starts the emptying (pop, shake, gate thrown).</summary>
    public void Die()
    {
        if (IsDead) return;
        StartRoutine(DieEnum());
    }

    IEnumerator DieEnum()
    {
        confetti?.SetActive(true);
        anim?.SetTrigger(PopId);
        if (Collider != null) Collider.Enabled = false;
        IsDead = true;
        if (pipeAnim != null) pipeAnim.Enabled = true;
        yield return new WaitSeconds(PopTime);

        CameraHandler.instance?.Shake(0.2f, 0.7f, 0.2f);
        yield return new WaitSeconds(ShakeTime);

        if (!HasReward(out var reward)) yield break;
        var gate = LevelDB.Place(reward.gateTemplate, null);
        if (gate == null) yield break;
        var at = spawnPos ?? Transform;
        gate.Transform.SetPositionAndRotation(at.Position, Quaternion.Identity);
        gate.GetComponentInChildren<Rigidbody>()?.AddForce(ThrowForce);
        if (gate.GetComponent<DoorBehaviour>() is { } door) door.value = reward.value;
    }

    /// <summary>The first reward of the machine's own stat.</summary>
    bool HasReward(out Reward reward)
    {
        foreach (var r in rewards)
        {
            if (r.type != rewardType) continue;
            reward = r;
            return true;
        }
        reward = default;
        return false;
    }

    /// <summary>The runner passing through only marks the touch.</summary>
    public void OnPlayerTouched() => touchedOnce = true;

    /// <summary>At the level end: hit and not emptied.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
