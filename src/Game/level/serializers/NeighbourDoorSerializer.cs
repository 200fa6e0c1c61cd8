using Knockforge.Engine;
using Newtonsoft.Json.Linq;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// A group of mutually exclusive stat gates, key "neighbourDoor": {"doorCount": n, "data":
/// {"door0": the main gate, "door1": the first neighbour}}, each further neighbour nested inside
/// the one before ("door2" is a member of "door1"'s value, and so on). Every gate lists the others
/// as its neighbours. The serializer reads groups; <see cref="WriteGroup"/> writes them.
/// </summary>
public sealed class NeighbourDoorSerializer : PlainSerializer<DoorBehaviour, NeighbourDoorSerializer.NeighbourDoorSerializerHelper>
{
    /// <summary>Only the placement; neither reading nor writing uses it.</summary>
    public sealed class NeighbourDoorSerializerHelper : KindHelper
    {
        public NeighbourDoorSerializerHelper()
        {
        }

        public NeighbourDoorSerializerHelper(DoorBehaviour d) : base(d.Transform)
        {
        }

        public override void SetValues(DoorBehaviour d)
        {
        }
    }

    protected override NeighbourDoorSerializerHelper Capture(DoorBehaviour obj) => new(obj);

    /// <summary>A group has no entry of its own object: see <see cref="WriteGroup"/>.</summary>
    public override string Serialize(DoorBehaviour obj, int templateIndex) => "";

    /// <summary>
    /// The group entry of a main gate and its neighbours, each with the template index of the
    /// template it was placed from (the main gate's is the group's template, and comes first in
    /// the text so the top-level scan finds it). <paramref name="within"/> bounds the search for
    /// the main gate's template (a revolving-door slot).
    /// </summary>
    public static string WriteGroup(DoorBehaviour main, Transform? within = null)
    {
        var neighbours = main.neighbourDoors.OfType<DoorBehaviour>().ToList();
        string? nested = null;
        for (int k = neighbours.Count; k >= 1; k--)
        {
            string inner = nested == null ? "" : ",\"door" + (k + 1) + "\":{" + nested;
            nested = GateValue(neighbours[k - 1], LevelDB.TemplateIndexOf(neighbours[k - 1].SceneObject), inner);
        }
        string data = "{\"door0\":{" + GateValue(main, LevelDB.TemplateIndexOf(main.SceneObject, within), "")
                      + (nested == null ? "" : ",\"door1\":{" + nested) + "}";
        return "\"" + LevelDB.NeighbourDoorKey + "\":{\"doorCount\":" + neighbours.Count + ",\"data\":" + data + "}";
    }

    static string GateValue(DoorBehaviour gate, int templateIndex, string extraMembers) =>
        new DoorSerializer { addName = false }.Write(gate, templateIndex, extraMembers);

    /// <summary>
    /// The main gate (the placed copy of the group's template) reads "door0"; each neighbour is
    /// placed from its own template under the scene loader's object and reads its value; when all
    /// are read every gate lists the others.
    /// </summary>
    public override void Deserialize(string serialized, DoorBehaviour main)
    {
        var value = LevelJson.ParseObject(serialized);
        if (value["doorCount"] is not { } countToken)
        {
            log.Error(Missing(serialized, "doorCount"));
            return;
        }
        if (value["data"] is not JObject data)
        {
            log.Error(Missing(serialized, main.Name));
            return;
        }
        if (data["door0"] is not { } mainValue)
        {
            log.Error(Missing(serialized, "main door"));
            return;
        }
        int n = CheckCount((int)countToken, "doorCount");
        main.Deserialize(LevelJson.Render(mainValue));
        main.neighbourDoors = new DoorBehaviour?[n];

        JObject current = data;
        for (int i = 0; i < n; i++)
        {
            string member = "door" + (i + 1);
            if (current[member] is not JObject next)
            {
                log.Error(Missing(serialized, member));
                return;
            }
            if (next["prefabIndex"] is not { } index)
            {
                log.Error(Missing(serialized, "block prefab index"));
                return;
            }
            var copy = PlaceTemplate((int)index, LevelDB.DefaultParent, "The gate " + member + " of a " + LevelDB.NeighbourDoorKey + " group");
            if (copy?.GetComponent<DoorBehaviour>() is not { } gate)
            {
                log.Error("The gate " + member + " of a " + LevelDB.NeighbourDoorKey + " group has no stat gate to read it; the group is left unlinked");
                return;
            }
            gate.Deserialize(LevelJson.Render(next));
            gate.neighbourDoors = new DoorBehaviour?[n];
            main.neighbourDoors[i] = gate;
            current = next;
        }

        var all = main.neighbourDoors;
        foreach (var gate in all)
            gate!.neighbourDoors = [main, .. all.Where(other => other != gate)];
    }
}
