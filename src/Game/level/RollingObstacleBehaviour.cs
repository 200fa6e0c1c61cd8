using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Sdk;
using Zemka.Helpers;

namespace Knockforge.Game.Level;

/// <summary>
/// An obstacle that starts rolling toward the runner when he comes near on the middle of the
/// track. Punches break it; running into it hurts the runner and breaks it. Hit but not broken,
/// it reports at the level end.
/// </summary>
public sealed class RollingObstacleBehaviour : Behaviour, IDamagable, ISerializable, IDamageEvent
{
    public const string EntryKey = "RollingObstacle";
    public const string FailedEvent = "rollingobstacle_failed";

    /// <summary>The runner starts it only while within this distance of the track's middle.</summary>
    public const float ActivationHalfWidth = 5;

    /// <summary>It starts when the runner is nearer than this before it, and rolls until this far behind him.</summary>
    public float activationDistance;

    /// <summary>Units per second.</summary>
    public float speed;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    /// <summary>Seconds between activation and the first roll.</summary>
    public float activationDelay;

    /// <summary>Replaced at start by the level-scaled base HP.</summary>
    public float maxHP;

    /// <summary>The part that spins.</summary>
    public Transform? rotateObject;

    /// <summary>Hidden when broken.</summary>
    public MeshRenderer?[] renderers = [];

    public ParticleSystem? dieFX;
    public WorldText? hpText;
    public bool isRolling;

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }
    public bool _isTakeDamage;
    public bool touchedOnce;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RollingObstacleSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RollingObstacleSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        if (InGameUI.instance is { } ui) ui.OnDamageEvent += DamageEvent;
        var remote = RemoteHelper.GetInstance();
        maxHP = hp = MaxHpConstants.GetMaxHp(remote.GetHPDividerByType, MaxHpConstants.MonkeyKongObstacleMaxHp, RemoteHelper.HpDividerType.MonkeyKong);
        if (hpText != null) hpText.Text = maxHP.ToUnitString();
    }

    /// <summary>Waits for the runner near the middle and close enough before it.</summary>
    protected override void Update()
    {
        if (isRolling || IsDead || PlayerBehaviour.Instance is not { } player) return;
        var p = player.PlayerPos;
        if (MathF.Abs(p.X) < ActivationHalfWidth && Transform.Position.Z - p.Z < activationDistance) StartRolling();
    }

    /// <summary>Starts the roll toward the runner (also bound to template events).</summary>
    public void StartRolling()
    {
        if (isRolling) return;
        isRolling = true;
        StartRoutine(RollEnum());
    }

    IEnumerator RollEnum()
    {
        yield return new WaitSeconds(activationDelay);
        // A broken obstacle stays where it broke.
        while (!IsDead && Transform.Position.Z - PlayerZ() > -activationDistance)
        {
            float dt = Runtime.Time.DeltaTime;
            Transform.Position -= Vector3.UnitZ * (speed * dt);
            rotateObject?.Rotate(new Vector3(-rotationSpeed * dt, 0, 0));
            yield return null;
        }
    }

    static float PlayerZ() => PlayerBehaviour.Instance?.PlayerPos.Z ?? float.PositiveInfinity;

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>A punch: the HP text follows; below 1 HP it breaks.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        _isTakeDamage = true;
        hp -= damage;
        if (hpText != null) hpText.Text = hp.ToUnitString();
        if (hp < 1) Break();
    }

    void Break()
    {
        IsDead = true;
        if (Collider != null) Collider.Enabled = false;
        dieFX?.Play();
        foreach (var r in renderers)
            if (r != null) r.Enabled = false;
        if (hpText != null) hpText.Enabled = false;
    }

    /// <summary>Running into it costs the runner one default hit and breaks it, once.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
        Break();
    }

    /// <summary>At the level end: hit and not broken.</summary>
    public void DamageEvent()
    {
        if (IsDead || !_isTakeDamage) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
