using Knockforge.Engine;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The ring-item spawner of the PVP level database (entry "PVPItemSpawner"): it holds the ring
/// items as complete object entries with their time offsets and places each one under itself. When
/// the ring fight throws them is the PVP mode's issue; this is the face the level needs.
/// </summary>
public sealed class PVPItemSpawner : Behaviour, ISerializable
{
    public const string EntryKey = "PVPItemSpawner";

    /// <summary>One ring item: its entry, when it comes, and the object once placed.</summary>
    public sealed class SpawnItem
    {
        /// <summary>A complete object entry.</summary>
        public string serializedItem = "";

        /// <summary>Seconds.</summary>
        public float spawnTimeOffset;

        /// <summary>The placed object; empty until placed.</summary>
        public SceneObject? item;
    }

    public List<SpawnItem> spawnItems = new();

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PVPItemSpawnerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PVPItemSpawnerSerializer().Deserialize(serialized, this);

    /// <summary>Places the item's entry under this spawner through the database in use and keeps the placed object.</summary>
    public SceneObject? Place(SpawnItem spawn)
    {
        spawn.item = LevelDB.InUse?.InstantiateObject(spawn.serializedItem, Transform);
        return spawn.item;
    }

    /// <summary>A ring gate's entry in the compact form, its record filled by the caller.</summary>
    public static string GateEntry(int templateIndex, DoorSerializer.DoorSerializerHelper record) =>
        SerializerBase.Compact(DoorBehaviour.EntryKey, templateIndex, record);

    /// <summary>A ring punching-ball holder's entry in the compact form, marked as a PVP item.</summary>
    public static string HolderEntry(int templateIndex, PunchingBallSerializer.PunchingBallSerializerHelper record)
    {
        record.isPVPItem = true;
        return SerializerBase.Compact(PunchingBagHolder.EntryKey, templateIndex, record);
    }
}
