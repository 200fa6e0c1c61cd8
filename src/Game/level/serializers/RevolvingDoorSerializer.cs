using System.Numerics;
using Knockforge.Engine;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "RevolvingDoor": {"data": the turntable with each slot's placement, "doors":
/// {"door_0": {the complete entry of the object in slot 0}, ...}}. Reading rebuilds the slots,
/// places them, then places each slot's entry under its slot.
/// </summary>
public sealed class RevolvingDoorSerializer : PlainSerializer<RevolvingDoorBehaviour, RevolvingDoorSerializer.RevolvingDoorSerializerHelper>
{
    /// <summary>The name of the slot objects a read makes.</summary>
    public const string SlotName = "Door";

    public sealed class RevolvingDoorSerializerHelper : KindHelper
    {
        public float turnSpeed;
        public int doorCount;
        public List<float> px = new();
        public List<float> py = new();
        public List<float> pz = new();
        public List<float> sx = new();
        public List<float> sy = new();
        public List<float> sz = new();
        public List<float> rx = new();
        public List<float> ry = new();
        public List<float> rz = new();
        public List<float> rw = new();
        public List<bool> rotateAccordingToPos = new();

        public RevolvingDoorSerializerHelper()
        {
        }

        public RevolvingDoorSerializerHelper(RevolvingDoorBehaviour r) : base(r.Transform)
        {
            turnSpeed = r.turnSpeed;
            doorCount = r.doors.Length;
            foreach (var slot in r.doors)
            {
                var p = slot?.Position ?? default;
                var s = slot?.LocalScale ?? Vector3.One;
                var q = slot?.Rotation ?? Quaternion.Identity;
                px.Add(p.X); py.Add(p.Y); pz.Add(p.Z);
                sx.Add(s.X); sy.Add(s.Y); sz.Add(s.Z);
                rx.Add(q.X); ry.Add(q.Y); rz.Add(q.Z); rw.Add(q.W);
            }
            rotateAccordingToPos = r.rotateAccordingToPosition.Length >= doorCount && doorCount > 0
                ? r.rotateAccordingToPosition.ToList()
                : Enumerable.Repeat(false, doorCount).ToList();
        }

        /// <summary>With a different slot count every slot is replaced by new empty "Door" slots under the turner; then each slot is placed.</summary>
        public override void SetValues(RevolvingDoorBehaviour r)
        {
            Place(r.Transform);
            r.turnSpeed = turnSpeed;
            int count = CheckCount(doorCount, "doorCount");
            if (count != r.doors.Length)
            {
                foreach (var slot in r.doors)
                    if (slot is { SceneObject.IsAlive: true }) r.Runtime.DestroyNow(slot.SceneObject);
                var under = r.rotateObject ?? r.Transform;
                r.doors = Enumerable.Range(0, count).Select(_ => (Transform?)new SceneObject(r.Runtime, SlotName, under).Transform).ToArray();
            }
            for (int i = 0; i < r.doors.Length; i++)
            {
                if (r.doors[i] is not { } slot || !HasSlot(i)) continue;
                slot.Position = new Vector3(px[i], py[i], pz[i]);
                slot.LocalScale = new Vector3(sx[i], sy[i], sz[i]);
                slot.Rotation = SafeRotation(new Quaternion(rx[i], ry[i], rz[i], rw[i]));
            }
            r.rotateAccordingToPosition = rotateAccordingToPos?.ToArray() ?? [];
        }

        bool HasSlot(int i) => new[] { px, py, pz, sx, sy, sz, rx, ry, rz, rw }.All(l => l != null && i < l.Count);
    }

    protected override RevolvingDoorSerializerHelper Capture(RevolvingDoorBehaviour obj) => new(obj);

    public override string Serialize(RevolvingDoorBehaviour door, int templateIndex)
    {
        var slots = door.doors
            .Select((slot, i) => slot == null || SlotEntry(slot) is not { } entry ? null : "\"door_" + i + "\":{" + entry + "}")
            .OfType<string>();
        return WriteWithParts(door, templateIndex, door.Name, ["\n\"doors\":{" + string.Join(",", slots) + "}"]);
    }

    /// <summary>The complete entry of the object sitting in the slot: a gate with neighbours is written as its group.</summary>
    static string? SlotEntry(Transform slot)
    {
        foreach (var child in slot.Children)
        {
            if (child.SceneObject.GetComponent<ISerializable>() is not { } face) continue;
            if (face is DoorBehaviour { neighbourDoors.Length: > 0 } gate) return NeighbourDoorSerializer.WriteGroup(gate, slot);
            int index = LevelDB.TemplateIndexOf(child.SceneObject, slot);
            return face.Serialize(index);
        }
        return null;
    }

    /// <summary>Each slot's member "door_" + i, in the JSON reader's rendering with its braces cut off, is placed under the slot.</summary>
    public override void Deserialize(string serialized, RevolvingDoorBehaviour door)
    {
        if (ReadWithParts(serialized, door) is not { } value) return;
        if (value["doors"] is not JObject doors)
        {
            log.Error(Missing(serialized, "doors"));
            return;
        }
        var db = LevelDB.InUse;
        for (int i = 0; i < door.doors.Length; i++)
        {
            if (door.doors[i] is not { } slot) continue;
            if (doors["door_" + i] is not { } entry)
            {
                log.Error(Missing(serialized, "door_" + i));
                continue;
            }
            string text = LevelJson.Render(entry);
            if (text.Length >= 2) db?.InstantiateObject(text.Substring(1, text.Length - 2), slot);
        }
    }
}
