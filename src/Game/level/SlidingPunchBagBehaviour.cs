using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Sdk;

namespace Knockforge.Game.Level;

/// <summary>
/// A bag on a rail that slides back along it as it loses HP, broken at 0 HP. Its entry places the
/// bag part, not the object; at start the rail settles where the bag was placed, so the slide runs
/// along the rail from there. Hit but left standing, it reports at the level end.
/// </summary>
public sealed class SlidingPunchBagBehaviour : Behaviour, IDamagable, ISerializable, IDamageEvent
{
    public const string EntryKey = "SlidingPunchBag";
    public const string FailedEvent = "slidingpunchbag_failed";

    const float SlideTime = 0.15f;

    static readonly Logger log = Log.For("SlidingPunchBagBehaviour");

    /// <summary>Rail length.</summary>
    public float length;

    /// <summary>Replaced at start by the level-scaled base HP.</summary>
    public float maxHP;

    /// <summary>The bag on the rail; the entry's position, rotation and scale are its own.</summary>
    public Transform? punchBag;

    /// <summary>Bound by the template: the bag breaks.</summary>
    public Action? onDie;

    /// <summary>The rail marker, scaled in depth to half the rail.</summary>
    public Transform? ray;

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    public Routine? moveRoutine;
    public bool _isTakeDamage;
    public bool touchedOnce;

    InGameUI? _subscribed;

    Transform IDamagable.Transform => punchBag ?? Transform;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new SlidingPunchBagSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SlidingPunchBagSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        _subscribed = InGameUI.instance;
        if (_subscribed != null) _subscribed.OnDamageEvent += DamageEvent;
        else log.Warning("No level controller in the scene; the sliding bag will not report at the level end");

        var remote = RemoteHelper.GetInstance();
        maxHP = hp = MaxHpConstants.GetMaxHp(remote.GetHPDividerByType, MaxHpConstants.SlidingPunchBagMaxHp, RemoteHelper.HpDividerType.Railbag);
        SettleRail();
        if (ray != null) ray.LocalScale = ray.LocalScale with { Z = length / 2 };
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnDamageEvent -= DamageEvent;
    }

    /// <summary>The rail takes the bag's placement and the bag sits at the rail's start, so the slide is along the rail.</summary>
    void SettleRail()
    {
        if (punchBag == null || punchBag.Parent != Transform) return;
        var position = punchBag.Position;
        var rotation = punchBag.Rotation;
        Transform.SetPositionAndRotation(position, rotation);
        punchBag.LocalPosition = Vector3.Zero;
        punchBag.LocalRotation = Quaternion.Identity;
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A hit pushes the bag back along the rail by the share of HP lost; at 0 HP it breaks.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        _isTakeDamage = true;
        hp -= damage;
        this.KillAsync(moveRoutine);
        float lost = maxHP > 0 ? Math.Clamp(1 - hp / maxHP, 0, 1) : 1;
        if (punchBag != null)
            moveRoutine = punchBag.AsyncLocalMoveZ(-length / 2 * lost, SlideTime, new AsyncEffector(LerpCurves.OutSine, 0, 0, TimeSteps.Update));
        if (hp <= 0) Die();
    }

    public void Die()
    {
        IsDead = true;
        if (Collider != null) Collider.Enabled = false;
        onDie?.Invoke();
    }

    /// <summary>Running into the bag hurts the player once.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
    }

    /// <summary>At the level end: hit and still standing.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
