/*
 * Turns a stat gate into its level entry text and back, passing the settings through a plain
 * record in both directions. Writing captures the gate into the record, then adds the guarding
 * block's template index and own record when a live block is attached. Reading applies the record
 * to the gate first and only then, if its flags ask for it, builds the guard from a template and
 * hooks it to the gate. The guard's writer and reader must agree on the nesting, since the reader
 * walks down the same members by name.
 */
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Newtonsoft.Json.Linq;
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "Door": the standard entry of a stat gate, with a third member "block" when a block
/// guards it: {"data":{"prefabIndex": the block's template, "data": the block record}}.
/// </summary>
public sealed class DoorSerializer : PlainSerializer<DoorBehaviour, DoorSerializer.DoorSerializerHelper>
{
    /// <summary>
    /// A setting lives in three places here: the field, the capturing constructor and SetValues.
    /// Leave it out of the constructor and the entry carries the field's default; leave it out of
    /// SetValues and the value read never reaches the gate.
    /// </summary>
    public sealed class DoorSerializerHelper : KindHelper
    {
        public StatTypes type;
        public float value;
        public float valueUIMultiplier;
        public float upgradeStep;
        public float maxValue;
        public bool isMoneyDoor;
        public bool hasBlocked;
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
        public float baseValue;
        /// <summary>
        /// Derived from the gate's live block at capture, not a setting of the gate. On reading it
        /// counts only together with hasBlocked.
        /// </summary>
        public bool hasBlockBehaviour;
        public bool isStartUnderGround;
        public bool doesStartOnSky;
        public float comeToSurfaceDistance;
        public float doorHeight;
        public bool isPunchSizeDoor;
        public bool isFirePunchDoor;

        /// <summary>Also what the PVP ring-item spawner fills itself before writing a ring gate.</summary>
        public DoorSerializerHelper()
        {
        }

        public DoorSerializerHelper(DoorBehaviour d) : base(d.Transform)
        {
            type = d.type;
            value = d.value;
            valueUIMultiplier = d.valueUIMultiplier;
            upgradeStep = d.upgradeStep;
            maxValue = d.maxValue;
            isMoneyDoor = d.isMoneyDoor;
            hasBlocked = d.hasBlocked;
            maxDistance = d.maxDistance;
            minDistance = d.minDistance;
            moveAmount = d.moveAmount;
            isMovingConstantlyAfterDamage = d.isMovingConstantlyAfterDamage;
            isMovingConstantlyFromStart = d.isMovingConstantlyFromStart;
            isMovingConstantlyInPingPong = d.isMovingConstantlyInPingPong;
            moveSpeed = d.moveSpeed;
            maxMoveDistanceOnZ = d.maxMoveDistanceOnZ;
            centerX = d.centerX;
            moveRangeOnX = d.moveRangeOnX;
            maxTexOffset = d.maxTexOffset;
            minTexOffset = d.minTexOffset;
            baseValue = d.baseValue;
            // False for a missing block and for a destroyed one. Write makes the same test before
            // adding "block", so the flag and the member agree; change both together.
            hasBlockBehaviour = d.block is { IsAlive: true };
            isStartUnderGround = d.isStartUnderGround;
            doesStartOnSky = d.doesStartOnSky;
            comeToSurfaceDistance = d.comeToSurfaceDistance;
            doorHeight = d.doorHeight;
            isPunchSizeDoor = d.isPunchSizeDoor;
            isFirePunchDoor = d.isFirePunchDoor;
        }

        /// <summary>Every member but hasBlockBehaviour, which only decides whether "block" is read.</summary>
        public override void SetValues(DoorBehaviour d)
        {
            Place(d.Transform);
            d.type = type;
            d.value = value;
            d.valueUIMultiplier = valueUIMultiplier;
            d.upgradeStep = upgradeStep;
            d.maxValue = maxValue;
            d.isMoneyDoor = isMoneyDoor;
            d.hasBlocked = hasBlocked;
            d.maxDistance = maxDistance;
            d.minDistance = minDistance;
            d.moveAmount = moveAmount;
            d.isMovingConstantlyAfterDamage = isMovingConstantlyAfterDamage;
            d.isMovingConstantlyFromStart = isMovingConstantlyFromStart;
            d.isMovingConstantlyInPingPong = isMovingConstantlyInPingPong;
            d.moveSpeed = moveSpeed;
            d.maxMoveDistanceOnZ = maxMoveDistanceOnZ;
            d.centerX = centerX;
            d.moveRangeOnX = moveRangeOnX;
            d.maxTexOffset = maxTexOffset;
            d.minTexOffset = minTexOffset;
            d.baseValue = baseValue;
            d.isStartUnderGround = isStartUnderGround;
            d.doesStartOnSky = doesStartOnSky;
            d.comeToSurfaceDistance = comeToSurfaceDistance;
            d.doorHeight = doorHeight;
            d.isPunchSizeDoor = isPunchSizeDoor;
            d.isFirePunchDoor = isFirePunchDoor;
        }
    }

    protected override DoorSerializerHelper Capture(DoorBehaviour obj) => new(obj);

    public override string Serialize(DoorBehaviour gate, int templateIndex) => Write(gate, templateIndex, "");

    /// <summary>The gate's entry with <paramref name="extraMembers"/> (starting with a comma) after its "data" and guard.</summary>
    internal string Write(DoorBehaviour gate, int templateIndex, string extraMembers)
    {
        helper = Capture(gate);
        Accept(gate, templateIndex);
        string guard = "";
        if (gate.block is { IsAlive: true } block)
        {
            // The guard is stored as a template index plus its settings, so a block that came from
            // no known template cannot be written. The exception then abandons the whole entry
            // instead of returning one whose guard could not be rebuilt.
            int blockIndex = LevelDB.TemplateIndexOf(block.SceneObject, gate.Transform);
            if (blockIndex == -1) throw new ArgumentException("Prefab of " + block.SceneObject.Name + " cannot be found.");
            // The leading comma lets the text follow the gate's "data" directly. The block's
            // record is written through its helper, not through BlockSerializer.Serialize, so a
            // spawner or inner guard of that block is not included.
            guard = ",\n" + PartMember("block", "\"data\":{" + Entry(null, blockIndex, new BlockSerializer.BlockSerializerHelper(block)) + "}");
        }
        // Both parts are either empty or start with their own comma, so they can be joined in any
        // combination without a separator.
        return Entry(addName ? gate.Name : null, templateIndex, helper, guard + extraMembers);
    }

    public override void Deserialize(string serialized, DoorBehaviour gate)
    {
        var value = LevelJson.ParseObject(serialized);
        // A true result leaves the gate's standard value in token, which the next line relies on.
        // On false no record is applied and no guard is read.
        if (!ReadValue(value, serialized, gate)) return;
        var record = LevelJson.ToRecord<DoorSerializerHelper>(token!);
        record.SetValues(gate);
        // The whole entry is passed on because "block" sits beside "data", not inside it. The gate
        // already has its place here, so placing it cannot drag along a block that becomes its
        // child afterwards. With hasBlockBehaviour true but hasBlocked false, "block" is ignored
        // and gate.block stays as it was.
        if (record.hasBlockBehaviour && record.hasBlocked) ReadGuard(value, serialized, gate);
    }

    /// <summary>
    /// Places the guarding block's template under the scene loader's object, makes it a child of
    /// the gate, lets its break unblock the gate (and nothing else) and applies its record.
    /// </summary>
    static void ReadGuard(JObject value, string text, DoorBehaviour gate)
    {
        // The four lookups come before anything is placed, so an incomplete guard logs an error
        // and leaves no stray object in the scene. The gate keeps the values it has already been
        // given.
        if (value["block"] is not JObject part)
        {
            log.Error(Missing(text, "block"));
            return;
        }
        if (part["data"] is not JObject data)
        {
            log.Error(Missing(text, "block data"));
            return;
        }
        if (data["prefabIndex"] is not { } index)
        {
            log.Error(Missing(text, "block prefab index"));
            return;
        }
        if (data["data"] is not { } record)
        {
            log.Error(Missing(text, "block"));
            return;
        }
        var copy = PlaceTemplate((int)index, LevelDB.DefaultParent, "The block guarding a Door");
        if (copy == null) return;
        // The block was placed under another parent, so its world position is kept while it
        // changes to the gate. Its own record is applied only after this, with the gate as parent.
        copy.Transform.SetParent(gate.Transform, worldPositionStays: true);
        var block = copy.GetComponentInChildren<BlockBehaviour>(includeInactive: true) ?? copy.AddComponent<BlockBehaviour>();
        // Plain assignment replaces a handler the template's block may already hold.
        block.OnBroken = gate.Unblock;
        LevelJson.ToRecord<BlockSerializer.BlockSerializerHelper>(record).SetValues(block);
        // From here the gate counts as guarded: a later capture sets hasBlockBehaviour and writes
        // the block out again.
        gate.block = block;
    }
}
