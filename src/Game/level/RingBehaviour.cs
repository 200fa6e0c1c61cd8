using System.Collections;
using System.Globalization;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Knockforge.Sdk;

namespace Knockforge.Game.Level;

/// <summary>
/// A boxing ring on the track: the runner climbs its stairs and runs through it at a changed speed
/// while its enemy walks away towards the far end; knocked out before it gets there, the ring is
/// won (<see cref="onSuccess"/>, the success marker), else lost (<see cref="onFail"/>, the failure
/// marker). Inside, a swerve separator splits the width into lanes. A ring entered but not won
/// reports "ring_failed" at the level end. Its item spawners are the template's to fire.
/// </summary>
public sealed class RingBehaviour : Behaviour, ISerializable, IDamageEvent
{
    public const string EntryKey = "Ring";
    public const string FailedEvent = "ring_failed";

    /// <summary>Wall centres of the ring's lanes, either side of its middle.</summary>
    public const float LaneWall = 1.6666666f;

    /// <summary>Half the width of the entry zone; the lanes inside hold the runner within twice that.</summary>
    public const float ZoneHalfWidth = 2f;

    /// <summary>The longest and highest ring that is laid out; an entry asking for more gets these.</summary>
    public const float MaxLength = 200f, MaxHeight = 10f;

    static readonly Logger log = Log.For("RingBehaviour");

    /// <summary>Run length from <see cref="startPos"/> to <see cref="endPos"/>.</summary>
    public float length;

    /// <summary>Height of the ring floor above the track.</summary>
    public float height;

    /// <summary>Added to the run speed while the enemy stands.</summary>
    public float playerSpeedChange;

    /// <summary>Walking speed of the enemy, units per second.</summary>
    public float enemyMovementSpeed;

    /// <summary>The ring enemy, read from "enemy".</summary>
    public EnemyBehaviour? enemy;

    public SwerveSeperator? seperator;

    /// <summary>Failure and success markers, and the closing object at the end.</summary>
    public SceneObject? fail;

    public SceneObject? success;
    public SceneObject? endObj;

    /// <summary>Stairs foot, ring start, ring end (placed at start-up), the enemy's goal.</summary>
    public Transform? stairPos;

    public Transform? startPos;
    public Transform? endPos;
    public Transform? enemyEndPos;

    /// <summary>Climb profile over 0..1.</summary>
    public Curve stairCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Number of item spawners the entry adds to the ring's object.</summary>
    public int itemSpawnerCount;

    /// <summary>Raised at the top of the stairs, on the knock-out, on failure.</summary>
    public Action? onEnterRing;

    public Action? onSuccess;
    public Action? onFail;

    /// <summary>Entry zone centre and half-extents, computed at start-up.</summary>
    public Vector3 midPos;

    public Vector3 size;

    /// <summary>The enter routine is running.</summary>
    public bool isInRing;

    /// <summary>Decided: won or lost.</summary>
    public bool isDead;

    /// <summary>The runner has entered the ring.</summary>
    public bool _isEntered;

    InGameUI? _subscribed;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RingSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RingSerializer().Deserialize(serialized, this);

    /// <summary>Keeps a read length (1 to <see cref="MaxLength"/>) and height (0 to <see cref="MaxHeight"/>) that a ring can be built with; says what it changed.</summary>
    internal void BoundLayout()
    {
        float l = float.IsNaN(length) ? 1f : Math.Clamp(length, 1f, MaxLength);
        float h = float.IsNaN(height) ? 0f : Math.Clamp(height, 0f, MaxHeight);
        if (l.Equals(length) && h.Equals(height)) return;
        log.Warning("Ring '" + SceneObject.Name + "': length " + length + " and height " + height + " are laid out as " + l + " and " + h);
        (length, height) = (l, h);
    }

    protected override void Start()
    {
        BoundLayout();
        _subscribed = InGameUI.instance;
        if (_subscribed != null) _subscribed.OnDamageEvent += DamageEvent;
        else log.Warning("No level controller in the scene; the ring will not report at the level end");

        var start = startPos?.Position ?? Transform.Position;
        var end = start + Vector3.UnitZ * length;
        if (endPos != null) endPos.Position = end;
        var stairs = stairPos?.Position ?? start;
        midPos = (stairs + end) / 2f;
        size = new Vector3(ZoneHalfWidth, height, (end.Z - stairs.Z) / 2f);

        if (enemy != null)
        {
            float runSpeed = (MovementHandler.instance?.speed ?? 0f) + playerSpeedChange;
            float walk = 0f;
            if (runSpeed > 0f) walk = length * enemyMovementSpeed / runSpeed;
            else log.Warning("Ring '" + SceneObject.Name + "': the runner's speed in the ring is " + runSpeed + "; the enemy starts at the end");
            enemy.Transform.Position = end - Vector3.UnitZ * walk + Vector3.UnitY * height;
            enemy.maxHP = MaxHpConstants.GetMaxHp(RemoteHelper.GetInstance().GetHPDividerByType, MaxHpConstants.RingEnemyMaxHp, RemoteHelper.HpDividerType.RingEnemy);
            enemy.hp = enemy.maxHP;
            if (enemy.hpText != null) enemy.hpText.Text = string.Format(CultureInfo.CurrentCulture, "{0:0}", enemy.maxHP);
        }

        if (seperator != null)
        {
            var lanes = seperator.Transform;
            lanes.Position = lanes.Position with { X = 0f };
            float x = Transform.Position.X;
            if (seperator.seperatorPositions.Length < 2) Array.Resize(ref seperator.seperatorPositions, 2);
            seperator.seperatorPositions[0] = new Vector3(x - LaneWall, 0f, 0f);
            seperator.seperatorPositions[1] = new Vector3(x + LaneWall, 0f, 0f);
            seperator.size = new Vector3(2f * size.X, size.Y, size.Z);
            var at = lanes.Position;
            seperator.pos = new Vector3(0f, midPos.Y - at.Y, midPos.Z - at.Z);
            seperator.SetSeperators();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnDamageEvent -= DamageEvent;
    }

    protected override void Update()
    {
        if (isDead || isInRing || !InZone()) return;
        EnterRing();
    }

    bool InZone()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null || player.Transform.Position.Z > Transform.Position.Z) return false;
        return PlayerBehaviour.IsPlayerInRange(midPos, size);
    }

    /// <summary>Marks the ring entered and starts the climb at once, without the zone test (for object events); ignored while the runner is in it.</summary>
    public void EnterRing()
    {
        if (isInRing) return;
        var player = PlayerBehaviour.Instance;
        var mover = player?.movementHandler;
        if (player == null || mover == null)
        {
            log.Warning("Ring '" + SceneObject.Name + "': no player with a mover in the scene");
            return;
        }
        _isEntered = true;
        StartRoutine(EnterEnum(player, mover));
    }

    IEnumerator EnterEnum(PlayerBehaviour player, MovementHandler mover)
    {
        isInRing = true;
        // Hits do not push the runner back off the ring.
        mover.moveBackAfterTakeDamage = false;
        float t = 0f;
        do
        {
            t += Runtime.Time.FrameDeltaTime * 5f;
            player.SetPlayerHeight(height * MathX.Clamp01(stairCurve.Evaluate(t)));
            if (t < 1f) yield return null;
        } while (t < 1f);

        onEnterRing?.Invoke();
        if (enemy != null) StartRoutine(EnemyWalkEnum(player, enemy));

        float endZ = endPos?.Position.Z ?? (startPos?.Position ?? Transform.Position).Z + length;
        while (player.IsAlive && player.Transform.Position.Z < endZ)
        {
            if (enemy is { IsDead: false }) player.SetSpeedContribution(playerSpeedChange);
            else if (!isDead)
            {
                isDead = true;
                onSuccess?.Invoke();
                success?.SetActive(true);
            }
            yield return null;
        }

        endObj?.SetActive(false);
        t = 0f;
        do
        {
            t += Runtime.Time.FrameDeltaTime * 7f;
            player.SetPlayerHeight(height * (1f - MathX.Clamp01(t)));
            if (t < 1f) yield return null;
        } while (t < 1f);
        mover.moveBackAfterTakeDamage = true;
        isInRing = false;
    }

    IEnumerator EnemyWalkEnum(PlayerBehaviour player, EnemyBehaviour foe)
    {
        var body = foe.Transform;
        // It sees the runner from where he stands now.
        foe.enemyRayLength = body.Position.Z - player.Transform.Position.Z + 1f;
        foe.anim?.SetBool("isRunning", true);
        foe.anim?.SetFloat("y", -1f);
        float goal = enemyEndPos?.Position.Z ?? (endPos?.Position.Z ?? body.Position.Z);
        // The walk goes on to the goal whether or not the enemy is down.
        while (foe.IsAlive && body.Position.Z < goal)
        {
            body.Position += Vector3.UnitZ * (enemyMovementSpeed * Runtime.Time.FrameDeltaTime);
            foe.isStunned = false;
            yield return null;
        }
        if (!foe.IsAlive) yield break;

        if (!isDead && !foe.IsDead)
        {
            player.SetSpeedContribution(-playerSpeedChange);
            fail?.SetActive(true);
            onFail?.Invoke();
            isDead = true;
        }

        foe.anim?.SetFloat("x", -1f);
        if (foe.Collider != null) foe.Collider.Enabled = false;
        body.AsyncLocalMoveX(0.55f, 0.25f);
        var facing = Rotations.Euler(0f, 90f, 0f);
        float t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 4f;
            body.Rotation = Quaternion.Slerp(body.Rotation, facing, MathX.Clamp01(t));
            yield return null;
        }
        foe.anim?.SetBool("isRunning", false);
    }

    /// <summary>At the level end: entered and its enemy still standing sends "ring_failed".</summary>
    public void DamageEvent()
    {
        if (!_isEntered || enemy == null || enemy.IsDead) return;
        Obrix.Event(FailedEvent, SaveLoadManager.GetFakeLevel(), null, "");
    }
}
