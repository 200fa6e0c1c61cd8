namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "Ring": {"data": the ring, "enemy": its enemy, "spawner_0", "spawner_1", ...: the
/// item spawners on it and its children}. Reading fills the spawners where the writer found them,
/// adding to the ring's own object only those missing up to its count.
/// </summary>
public sealed class RingSerializer : PlainSerializer<RingBehaviour, RingSerializer.RingSerializerHelper>
{
    public sealed class RingSerializerHelper : KindHelper
    {
        public float length;
        public float height;
        public int itemSpawnerCount;

        public RingSerializerHelper()
        {
        }

        public RingSerializerHelper(RingBehaviour r) : base(r.Transform)
        {
            length = r.length;
            height = r.height;
            itemSpawnerCount = r.itemSpawnerCount;
        }

        public override void SetValues(RingBehaviour r)
        {
            Place(r.Transform);
            r.length = length;
            r.height = height;
            r.itemSpawnerCount = CheckCount(itemSpawnerCount, "itemSpawnerCount");
        }
    }

    protected override RingSerializerHelper Capture(RingBehaviour obj) => new(obj);

    public override string Serialize(RingBehaviour ring, int templateIndex)
    {
        var members = new List<string>();
        if (ring.enemy is { } enemy) members.Add(PartMember("enemy", Part<EnemySerializer, Player.EnemyBehaviour>(enemy)));
        members.AddRange(SpawnerMembers(SpawnersOf(ring)));
        return WriteWithParts(ring, templateIndex, ring.Name, members, afterBrace: "\n");
    }

    /// <summary>The item spawners on the ring's object and its children, in search order: where the writer finds them the reader fills them.</summary>
    static List<ItemSpawner> SpawnersOf(RingBehaviour ring) => ring.SceneObject.GetComponentsInChildren<ItemSpawner>(includeInactive: true);

    /// <summary>"spawner_{0}" members for the spawners in order (an empty slot keeps its number, written as nothing).</summary>
    internal static IEnumerable<string> SpawnerMembers(IEnumerable<ItemSpawner?> spawners) =>
        spawners.Select((s, i) => s == null ? null : PartMember("spawner_" + i, Part<ItemSpawnerSerializer, ItemSpawner>(s))).OfType<string>();

    public override void Deserialize(string serialized, RingBehaviour ring)
    {
        if (ReadWithParts(serialized, ring) is not { } value) return;
        ReadPart(value, "enemy", serialized, ring.enemy);
        // Only the missing spawners are added (to the ring's own object), so a ring reads back as it was written.
        int have = SpawnersOf(ring).Count;
        for (int i = have; i < ring.itemSpawnerCount; i++) ring.SceneObject.AddComponent<ItemSpawner>();
        var spawners = SpawnersOf(ring);
        for (int i = 0; i < spawners.Count; i++) ReadPart(value, "spawner_" + i, serialized, spawners[i]);
    }
}
