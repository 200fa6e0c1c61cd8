/*
 * Writes and reads a punch tower together with the mover found on it or its children. Serialize
 * captures the tower into the helper, writes its entry and appends the mover if there is one.
 * Deserialize parses the text, reads and applies the tower's own value first, and then reads the
 * mover part onto the mover the tower already carries. Template references pass through
 * LevelDB.InUse in both directions.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// A punch tower's entry, keyed by the object's scene name: "PunchTower" holds the tower's standard
/// entry value (written with its key, so a line feed follows that member's colon), then ", " and
/// "mover" its object mover. Template references are template indices; -1 keeps the template's own.
/// </summary>
public sealed class PunchTowerSerializer : PlainSerializer<PunchTowerBehaviour, PunchTowerSerializer.PunchTowerSerializerHelper>
{
    public sealed class PunchTowerSerializerHelper : KindHelper
    {
        public int towerPart;
        public int towerTop;
        public int towerHeight;
        public float floorOffset;
        public int rewardAsCurrency;
        public int rewardAsDoor;
        public float maxHP;
        public float rewardAmount;

        public PunchTowerSerializerHelper()
        {
        }

        public PunchTowerSerializerHelper(PunchTowerBehaviour t) : base(t.Transform)
        {
            var db = LevelDB.InUse;
            // Without a database this and the other references are stored as -1, so a later read
            // leaves the target's own templates in place.
            towerPart = db?.GetTemplateIndex(t.towerPart) ?? -1;
            towerTop = db?.GetTemplateIndex(t.towerTop) ?? -1;
            towerHeight = t.towerHeight;
            floorOffset = t.floorOffset;
            rewardAsCurrency = db?.GetTemplateIndex(t.rewardAsCurrency) ?? -1;
            rewardAsDoor = db?.GetTemplateIndex(t.rewardAsDoor) ?? -1;
            maxHP = t.maxHP;
            rewardAmount = t.rewardAmount;
        }

        public override void SetValues(PunchTowerBehaviour t)
        {
            Place(t.Transform);
            t.towerPart = Reference(towerPart, t.towerPart);
            t.towerTop = Reference(towerTop, t.towerTop);
            t.towerHeight = towerHeight;
            t.floorOffset = floorOffset;
            t.rewardAsCurrency = Reference(rewardAsCurrency, t.rewardAsCurrency);
            t.rewardAsDoor = Reference(rewardAsDoor, t.rewardAsDoor);
            t.maxHP = maxHP;
            t.rewardAmount = rewardAmount;
        }

        /// <summary>
        /// Only -1 keeps the current reference. Any other index replaces it, even with null: index
        /// 5 with no database in use gives null, while -1 gives the value passed as own.
        /// </summary>
        static string? Reference(int index, string? own) => index == -1 ? own : LevelDB.InUse?.GetTemplate(index);
    }

    protected override PunchTowerSerializerHelper Capture(PunchTowerBehaviour obj) => new(obj);

    public override string Serialize(PunchTowerBehaviour tower, int templateIndex)
    {
        helper = Capture(tower);
        Accept(tower, templateIndex);
        // Two names are involved: the outer key, written only when addName is set, is the scene
        // object's name, while the inner key is tower.Name, the one Deserialize looks up.
        string text = (addName ? "\"" + tower.SceneObject.Name + "\":" : "") + "{" + Entry(tower.Name, templateIndex, helper);
        if (Mover(tower) is { } mover) text += ", " + PartMember("mover", Part<ObjectMoverSerializer, ObjectMover>(mover));
        return text + "}";
    }

    /// <summary>
    /// Shared by writing and reading so that both pick the mover by the same search; inactive
    /// objects count, so a switched-off mover is still found.
    /// </summary>
    static ObjectMover? Mover(PunchTowerBehaviour tower) => tower.GetComponentInChildren<ObjectMover>(includeInactive: true);

    public override void Deserialize(string serialized, PunchTowerBehaviour tower)
    {
        var value = LevelJson.ParseObject(serialized);
        var own = value[tower.Name];
        // If the tower's own value cannot be read, nothing is applied and the mover is left alone
        // too.
        if (!ReadValue(own, own == null ? serialized : null, tower)) return;
        Apply(tower);
        ReadPart(value, "mover", serialized, Mover(tower));
    }
}
