using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A punch relay machine: punching its button makes each arm punch the first target its ray finds
/// ahead, with the runner's damage and at the runner's punch tempo, or punch empty air when its ray
/// finds nothing. Further punches on the button wait until every arm is back. It never dies.
/// </summary>
public sealed class PunchSeperatorBehaviour : Behaviour, IDamagable, ISerializable
{
    public const string EntryKey = "PunchSeperator";

    /// <summary>The pipe stops this far before the point its arm aims at.</summary>
    public const float PipeReach = 1.65f;

    /// <summary>Out is this many times the runner's attack speed per second, back half of it.</summary>
    public const float OutSpeed = 4, BackSpeed = 2;

    public const float StartDelay = 0.1f;

    public static readonly int TakeDamageId = Animator.StringToHash("takeDamage");

    static readonly Logger log = Log.For("PunchSeperatorBehaviour");

    /// <summary>One arm per ray.</summary>
    public sealed class Arm
    {
        /// <summary>The turning base.</summary>
        public Transform? armHolder;

        /// <summary>Optional reach piece.</summary>
        public Transform? pipe;

        /// <summary>The moving fist.</summary>
        public Transform? hand;

        /// <summary>Fraction of the ray length at which the arm punches empty air.</summary>
        public float defaultPunchPos;
    }

    public Arm[] arms = [];

    /// <summary>Layers the rays test.</summary>
    public int damageLayer = 1 << PhysicsLayers.Damageable;

    /// <summary>The machine's head, raised to the highest target.</summary>
    public Transform? headPos;

    /// <summary>Trigger "takeDamage" when the button is punched.</summary>
    public Animator? buttonAnim;

    /// <summary>Ray origins, offsets from the machine's position.</summary>
    public Vector3[] rayPoses = [];

    public float rayLength;

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>Arm punches under way.</summary>
    public int isAttacking;

    bool _warnedArms;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchSeperatorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchSeperatorSerializer().Deserialize(serialized, this);

    protected override void Start() => StartRoutine(StartEnum());

    IEnumerator StartEnum()
    {
        for (int i = 0; i < arms.Length; i++)
            arms[i]?.armHolder?.SceneObject.SetActive(i < rayPoses.Length);
        yield return new WaitSeconds(StartDelay);
        SetArms();
    }

    /// <summary>The rays in use: one per arm at most (a ray without an arm is left out).</summary>
    int RayCount
    {
        get
        {
            if (rayPoses.Length > arms.Length && !_warnedArms)
            {
                _warnedArms = true;
                log.Warning("'" + SceneObject.Name + "' has " + rayPoses.Length + " rays but " + arms.Length + " arms; the rays past the arms are not used");
            }
            return Math.Min(rayPoses.Length, arms.Length);
        }
    }

    /// <summary>Aims each arm at what its ray finds; the head rises to the highest of them.</summary>
    public void SetArms()
    {
        if (headPos == null) return;
        headPos.Position = headPos.Position with { Y = 0 };
        for (int i = 0; i < RayCount; i++)
        {
            if (Cast(i) is not { } target || target.HitPos is not { } aim) continue;
            var p = aim.Position;
            var arm = arms[i];
            if (arm?.armHolder is { } holder)
            {
                Face(holder, p);
                holder.Position = holder.Position with { Y = p.Y };
                if (arm.pipe != null) arm.pipe.Position = p - holder.Forward * PipeReach;
            }
            if (p.Y > headPos.Position.Y) headPos.Position = headPos.Position with { Y = p.Y };
        }
    }

    /// <summary>The damage target ray i finds ahead, or none.</summary>
    IDamagable? Cast(int i)
    {
        var physics = PhysicsWorld.For(Runtime);
        var origin = Transform.Position + rayPoses[i];
        return physics.Raycast(origin, Transform.Forward, out var hit, rayLength, damageLayer) ? Damagables.Of(hit.Collider) : null;
    }

    /// <summary>Turns the node to look at p in the ground plane.</summary>
    static void Face(Transform node, Vector3 p)
    {
        var look = p - node.Position;
        look.Y = 0;
        if (look.LengthSquared() > 1e-8f) node.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>The button: every arm punches what its ray finds, or empty air; ignored while arms are out.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (isAttacking > 0) return;
        buttonAnim?.SetTrigger(TakeDamageId);
        for (int i = 0; i < RayCount; i++)
        {
            var target = Cast(i);
            var arm = arms[i];
            if (arm == null) continue;
            var point = Transform.Position + rayPoses[i] + Transform.Forward * (rayLength * arm.defaultPunchPos);
            StartRoutine(ArmPunch(arm, target, point));
        }
    }

    IEnumerator ArmPunch(Arm arm, IDamagable? target, Vector3 point)
    {
        var player = PlayerBehaviour.Instance;
        float damage = player?.Damage ?? 0;
        target?.PreTakeDamage(damage);
        isAttacking++;

        var aim = Aim(arm, target, point);
        var start = arm.hand?.Position ?? aim;
        float t = 0;
        while (t < 1)
        {
            t += Runtime.Time.DeltaTime * Speed() * OutSpeed;
            aim = Aim(arm, target, aim);
            if (arm.hand != null) arm.hand.Position = VectorX.Lerp(start, aim, t);
            yield return null;
        }

        // A target gone while the arm was out gets no hit.
        if (target != null && Alive(target))
        {
            target.TakeDamage(damage, Vector3.Zero);
            var at = target.HitPos?.Position ?? aim;
            PlayerBehaviour.Instance?.PlayPowFX(at);
            PunchSoundHandler.Instance?.PlayPunch();
        }

        while (t > 0)
        {
            t -= Runtime.Time.DeltaTime * Speed() * BackSpeed;
            if (arm.hand != null) arm.hand.Position = VectorX.Lerp(start, aim, t);
            yield return null;
        }
        isAttacking--;
    }

    /// <summary>
    /// Where the arm aims this frame: the target's hit point while the target is there, else the
    /// last aim; the base turns to it and, with a target, the pipe follows.
    /// </summary>
    Vector3 Aim(Arm arm, IDamagable? target, Vector3 last)
    {
        var aim = target != null && Alive(target) && target.HitPos is { } hit && hit.SceneObject.IsAlive ? hit.Position : last;
        if (arm.armHolder is { } holder)
        {
            Face(holder, aim);
            if (target != null && arm.pipe != null) arm.pipe.Position = aim - holder.Forward * PipeReach;
        }
        return aim;
    }

    static bool Alive(IDamagable target) => target is not Component c || c.IsAlive;

    // A runner without a tempo (none in the scene) punches at a base pace rather than never arriving.
    static float Speed() => PlayerBehaviour.Instance is { AttackSpeed: > 0 } p ? p.AttackSpeed : 1;

    /// <summary>The runner passing through does nothing.</summary>
    public void OnPlayerTouched() { }
}
