using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// The stat gate: a panel across the track with a signed value for one stat (or money). So far it
/// holds what its level entry carries and the blocked state its guarding block releases; punches,
/// touches, motion and texts come with the gate's own issue.
/// </summary>
public sealed class DoorBehaviour : Behaviour, ISerializable, IValue
{
    public const string EntryKey = "Door";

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

    public float maxDistance;
    public float minDistance;
    public float moveAmount;
    public bool isMovingConstantlyAfterDamage;
    public bool isMovingConstantlyFromStart;
    public bool isMovingConstantlyInPingPong;
    public Vector3 moveSpeed;
    public float maxMoveDistanceOnZ;
    public float centerX;
    public float moveRangeOnX;
    public Vector2 maxTexOffset;
    public Vector2 minTexOffset;

    /// <summary>The guarding block, set by the record reader.</summary>
    public BlockBehaviour? block;

    public bool isStartUnderGround;
    public bool doesStartOnSky;
    public float comeToSurfaceDistance;
    public float doorHeight;

    /// <summary>The punch collider.</summary>
    public Collider? Collider;

    /// <summary>The pass-through trigger on the door layer.</summary>
    public Collider? doorCollider;

    /// <summary>The touch has been applied.</summary>
    public bool touchedToDoor;

    /// <summary>Value at load; kept for the record only.</summary>
    public float baseValue;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public float Value
    {
        get => value;
        set => this.value = value;
    }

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

    /// <summary>Enters the blocked state: punches and touches are ignored until <see cref="Unblock"/>.</summary>
    public void Block() => SetBlocked(true);

    /// <summary>Leaves the blocked state (bound to the guarding block's break).</summary>
    public void Unblock() => SetBlocked(false);

    void SetBlocked(bool blocked)
    {
        if (hasBlocked == blocked) return;
        hasBlocked = blocked;
        touchedToDoor = false;
        if (Collider != null) Collider.Enabled = !blocked;
        if (doorCollider != null) doorCollider.Enabled = !blocked;
    }
}
