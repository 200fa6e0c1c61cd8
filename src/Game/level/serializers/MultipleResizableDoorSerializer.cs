/*
 * Writes and reads a frame holding several gates. The helper covers only the frame's own values;
 * each gate is written by DoorSerializer as a separate member named after its array position. The
 * gates are read after the frame, onto those already in its array.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "MultipleResizableDoor": {"data": the frame, "door_0": its first gate, "door_1": its second}.</summary>
public sealed class MultipleResizableDoorSerializer
    : PlainSerializer<MultipleResizableDoorBehaviour, MultipleResizableDoorSerializer.MultipleResizableDoorSerializerHelper>
{
    public sealed class MultipleResizableDoorSerializerHelper : KindHelper
    {
        public float maxHP;
        public bool isExpand;

        public MultipleResizableDoorSerializerHelper()
        {
        }

        public MultipleResizableDoorSerializerHelper(MultipleResizableDoorBehaviour d) : base(d.Transform)
        {
            maxHP = d.maxHP;
            isExpand = d.isExpand;
        }

        public override void SetValues(MultipleResizableDoorBehaviour d)
        {
            Place(d.Transform);
            d.maxHP = maxHP;
            d.isExpand = isExpand;
        }
    }

    protected override MultipleResizableDoorSerializerHelper Capture(MultipleResizableDoorBehaviour obj) => new(obj);

    /// <summary>
    /// Numbering comes before the empty places are dropped, so gates keep their position: with
    /// [null, gate] only "door_1" is written, not "door_0".
    /// </summary>
    public override string Serialize(MultipleResizableDoorBehaviour door, int templateIndex) =>
        WriteWithParts(door, templateIndex, door.Name,
            door.doorBehaviours.Select((gate, i) => gate == null ? null : PartMember("door_" + i, Part<DoorSerializer, DoorBehaviour>(gate))).OfType<string>());

    public override void Deserialize(string serialized, MultipleResizableDoorBehaviour door)
    {
        if (ReadWithParts(serialized, door) is not { } value) return;
        // The frame's array, not the entry, sets how many gates are read; a "door_2" is ignored by
        // a frame with two places.
        for (int i = 0; i < door.doorBehaviours.Length; i++) ReadPart(value, "door_" + i, serialized, door.doorBehaviours[i]);
    }
}
