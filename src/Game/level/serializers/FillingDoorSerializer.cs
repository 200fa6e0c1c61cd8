namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "FillingDoor" (always with its key): its own "prefabIndex" and "data", then one
/// member per unit, "door0", "door1", ..., each the unit gate's standard value with template index 0.
/// </summary>
public sealed class FillingDoorSerializer : PlainSerializer<FillingDoor, FillingDoorSerializer.FillingDoorSerializerHelper>
{
    public sealed class FillingDoorSerializerHelper : KindHelper
    {
        public float walkwaySpeed;
        public float walkwayTextureSpeed;
        public List<float> neededFillAmounts = new();
        public float fillStep;
        public float maxFill;

        public FillingDoorSerializerHelper()
        {
        }

        public FillingDoorSerializerHelper(FillingDoor f) : base(f.Transform)
        {
            walkwaySpeed = f.walkwaySpeed;
            walkwayTextureSpeed = f.walkwayTextureSpeed;
            neededFillAmounts = f.doors.Select(static u => u.neededFillAmount).ToList();
            fillStep = f.fillStep;
            maxFill = f.maxFill;
        }

        /// <summary>The needs by unit position; units past the list keep theirs.</summary>
        public override void SetValues(FillingDoor f)
        {
            Place(f.Transform);
            f.walkwaySpeed = walkwaySpeed;
            f.walkwayTextureSpeed = walkwayTextureSpeed;
            for (int i = 0; i < f.doors.Length && i < (neededFillAmounts?.Count ?? 0); i++) f.doors[i].neededFillAmount = neededFillAmounts![i];
            f.fillStep = fillStep;
            f.maxFill = maxFill;
        }
    }

    protected override FillingDoorSerializerHelper Capture(FillingDoor obj) => new(obj);

    /// <summary>Refuses template index -1 whatever <see cref="SerializerBase{T}.ignoreTemplateIndex"/> says.</summary>
    public override string Serialize(FillingDoor door, int templateIndex)
    {
        Accept(door, templateIndex, refuseMissingTemplate: true);
        helper = Capture(door);
        var units = door.doors
            .Select((unit, j) => unit.door is { } gate ? "\"door" + j + "\":\n{" + UnitValue(gate) + "\n" : null)
            .OfType<string>()
            .ToList();
        return Entry(door.Name, templateIndex, helper, units.Count == 0 ? "" : "," + string.Join(",", units));
    }

    /// <summary>A unit gate with template index 0 and, for the write, no guarding block (so its hasBlockBehaviour is false).</summary>
    static string UnitValue(DoorBehaviour gate)
    {
        var guard = gate.block;
        gate.block = null;
        try { return new DoorSerializer { addName = false }.Serialize(gate, 0); }
        finally { gate.block = guard; }
    }

    /// <summary>Its record, then "door{i}" for each unit of the template in order; the first missing one ends the read.</summary>
    public override void Deserialize(string serialized, FillingDoor door)
    {
        var value = LevelJson.ParseObject(serialized);
        if (!ReadValue(value, serialized, door)) return;
        Apply(door);
        for (int i = 0; i < door.doors.Length; i++)
        {
            if (value["door" + i] is not { } unit)
            {
                log.Error(Missing(serialized, "door" + i));
                return;
            }
            door.doors[i].door?.Deserialize(LevelJson.Render(unit));
        }
    }
}
