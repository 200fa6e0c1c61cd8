/*
 * Stores a resizable door's hit points and range settings in a flat helper, and its gate as a
 * separate part handled by DoorSerializer. Serialize adds the gate only when the door has one, and
 * Deserialize reads it after the door's own data.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>A resizable door's entry, keyed by the object's scene name: {"data": the door, "door": its gate}.</summary>
public sealed class ResizableDoorSerializer : PlainSerializer<ResizableDoor, ResizableDoorSerializer.ResizableDoorSerializerHelper>
{
    public sealed class ResizableDoorSerializerHelper : KindHelper
    {
        public float maxHP;
        public bool isExpand;
        public float maxRange;
        public float minRange;

        public ResizableDoorSerializerHelper()
        {
        }

        public ResizableDoorSerializerHelper(ResizableDoor d) : base(d.Transform)
        {
            maxHP = d.maxHP;
            isExpand = d.isExpand;
            maxRange = d.maxRange;
            minRange = d.minRange;
        }

        public override void SetValues(ResizableDoor d)
        {
            Place(d.Transform);
            d.maxHP = maxHP;
            d.isExpand = isExpand;
            d.maxRange = maxRange;
            d.minRange = minRange;
        }
    }

    protected override ResizableDoorSerializerHelper Capture(ResizableDoor obj) => new(obj);

    public override string Serialize(ResizableDoor door, int templateIndex) =>
        WriteWithParts(door, templateIndex, door.SceneObject.Name,
            door.door is { } gate ? [PartMember("door", Part<DoorSerializer, DoorBehaviour>(gate))] : []);

    public override void Deserialize(string serialized, ResizableDoor door)
    {
        // A null result ends the read before the gate is touched. The gate is the one the door
        // already refers to; none is created here.
        if (ReadWithParts(serialized, door) is { } value) ReadPart(value, "door", serialized, door.door);
    }
}
