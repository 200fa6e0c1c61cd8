using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Sdk;

namespace Knockforge.Game.Level;

/// <summary>
/// The thief that carries a chest away from the runner: it waits until he comes near (or its chest
/// is punched), zigzags away down a runway, then runs straight on to the end of the level and
/// vanishes there. Knocked out, it drops the chest on the road for the runner to break. Still
/// standing at the level end, it reports "goblin_failed". Its chest and its own damage handling
/// are separate objects of its template that call <see cref="OnChestTakeDamage"/> and
/// <see cref="Die"/>; a pause stops it through the time scale.
/// </summary>
public sealed class GoblinBehaviour : Behaviour, ISerializable, IDamageEvent
{
    public const string EntryKey = "Goblin";
    public const string FailedEvent = "goblin_failed";

    static readonly Logger log = Log.For("GoblinBehaviour");

    /// <summary>Forward speed during the zigzag, units per second.</summary>
    public float speed;

    /// <summary>Largest sideways distance from the start x during the zigzag.</summary>
    public float swerveRange;

    public float swerveSpeed;

    /// <summary>Mean seconds between spontaneous direction changes.</summary>
    public float xChangeTime;

    /// <summary>The goblin starts when the runner is this close behind it.</summary>
    public float activationRange;

    /// <summary>Length of the zigzag stretch.</summary>
    public float runwayRange;

    /// <summary>Where the goblin disappears.</summary>
    public float gameEndZ;

    /// <summary>Speed of the straight run after the zigzag.</summary>
    public float runSpeed;

    /// <summary>Height profile of the chest's drop over 0..1 (0: carried height, 1: the road).</summary>
    public Curve dropCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.7f, 1f, 2.5f, 2.5f), new Keyframe(0.85f, 0.85f), new Keyframe(1f, 1f));

    /// <summary>The carried chest.</summary>
    public SceneObject? dropObj;

    public ParticleSystem? dieFX;
    public Animator? anim;

    /// <summary>Hidden at the knock-out.</summary>
    public MeshRenderer[] renderers = [];

    /// <summary>The nested spawner entry "spawner"; the template binds it to the chest's break.</summary>
    public ItemSpawner? itemSpawner;

    public bool isDead;

    /// <summary>The goblin has been started.</summary>
    public bool isMoving;

    InGameUI? _subscribed;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new GoblinSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new GoblinSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        _subscribed = InGameUI.instance;
        if (_subscribed != null) _subscribed.OnDamageEvent += DamageEvent;
        else log.Warning("No level controller in the scene; the goblin will not report at the level end");
        StartRoutine(StartEnum());
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnDamageEvent -= DamageEvent;
    }

    IEnumerator StartEnum()
    {
        float activationZ = Transform.Position.Z - activationRange;
        while (!isMoving && !((PlayerBehaviour.Instance?.Transform.Position.Z ?? float.NegativeInfinity) > activationZ)) yield return null;
        isMoving = true;
        StartRoutine(RunEnum());
    }

    /// <summary>The chest was hit: a waiting goblin starts at once, and it flinches (each hit its own flinch).</summary>
    public void OnChestTakeDamage()
    {
        isMoving = true;
        StartRoutine(HitEnum());
    }

    IEnumerator HitEnum()
    {
        anim?.SetTrigger("takeDamage");
        yield return new WaitSeconds(0.2f);
        anim?.SetBool("isRunning", false);
        yield return new WaitSeconds(0.1f);
        anim?.SetBool("isRunning", true);
    }

    float NextTurn() => Runtime.Time.GameTime + xChangeTime * Rand.Range(0.7f, 1.3f);

    IEnumerator RunEnum()
    {
        var start = Transform.Position;
        float endZ = start.Z + runwayRange;
        float nextTurn = NextTurn();
        bool toRight = true;
        anim?.SetBool("isRunning", true);

        while (Transform.Position.Z < endZ)
        {
            if (isDead) yield break;
            // This frame's step goes the way it went before the turns below.
            bool stepRight = toRight;
            float offset = Transform.Position.X - start.X;
            if (offset > swerveRange)
            {
                toRight = false;
                nextTurn = NextTurn();
            }
            else if (offset < -swerveRange)
            {
                toRight = true;
                nextTurn = NextTurn();
            }
            if (Runtime.Time.GameTime > nextTurn)
            {
                toRight = !toRight;
                nextTurn = NextTurn();
            }
            float dt = Runtime.Time.FrameDeltaTime;
            Transform.Position += new Vector3((stepRight ? swerveSpeed : -swerveSpeed) * dt, 0f, speed * dt);
            yield return null;
        }
        if (isDead) yield break;

        while (Transform.Position.Z < gameEndZ)
        {
            Transform.Position += Transform.Forward * (runSpeed * Runtime.Time.FrameDeltaTime);
            yield return null;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Knocked out (once): hidden, and the chest falls to the road 3 units ahead along the drop curve.</summary>
    public void Die()
    {
        if (isDead) return;
        isDead = true;
        foreach (var r in renderers)
            if (r != null) r.Enabled = false;
        if (anim != null) anim.Enabled = false;
        if (dropObj != null && dropObj.IsAlive)
        {
            var chest = dropObj.Transform;
            var keptRotation = chest.LocalRotation;
            var from = chest.Position;
            chest.SetParent(null, true);
            AsyncVirtual.Float(0f, 1f, 0.5f, f =>
            {
                if (!chest.SceneObject.IsAlive) return;
                float k = MathX.Clamp01(f);
                float height = from.Y + (0f - from.Y) * MathX.Clamp01(dropCurve.Evaluate(f));
                chest.Position = Vector3.Lerp(from, new Vector3(chest.Position.X, height, from.Z + 3f), k);
                chest.LocalRotation = Quaternion.Slerp(chest.LocalRotation, keptRotation, f);
            });
        }
        dieFX?.Play();
    }

    /// <summary>At the level end: a goblin still standing (escaped or never caught) sends "goblin_failed".</summary>
    public void DamageEvent()
    {
        if (isDead) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
