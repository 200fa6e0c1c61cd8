/*
 * Chooses between two text shapes for a sliding punch bag: Serialize looks for an item spawner,
 * Deserialize for a "spawner" member, and the two tests must stay in step. Both shapes carry the
 * same record, which Capture fills and Apply writes back.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "SlidingPunchBag": the standard entry, or, with an item spawner on the bag,
/// {"data": the bag, "spawner": the spawner}. Its placement is that of the bag part.
/// </summary>
public sealed class SlidingPunchBagSerializer : PlainSerializer<SlidingPunchBagBehaviour, SlidingPunchBagSerializer.SlidingPunchBagSerializerHelper>
{
    public sealed class SlidingPunchBagSerializerHelper : KindHelper
    {
        public float length;
        public float maxHP;

        public SlidingPunchBagSerializerHelper()
        {
        }

        public SlidingPunchBagSerializerHelper(SlidingPunchBagBehaviour b) : base(BagOf(b))
        {
            length = b.length;
            maxHP = b.maxHP;
        }

        public override void SetValues(SlidingPunchBagBehaviour b)
        {
            Place(BagOf(b));
            b.length = length;
            b.maxHP = maxHP;
        }

        /// <summary>
        /// Capture and SetValues must agree on this transform, or a saved bag would come back in
        /// another place.
        /// </summary>
        static Engine.Transform BagOf(SlidingPunchBagBehaviour b) => b.punchBag ?? b.Transform;
    }

    protected override SlidingPunchBagSerializerHelper Capture(SlidingPunchBagBehaviour obj) => new(obj);

    public override string Serialize(SlidingPunchBagBehaviour bag, int templateIndex)
    {
        if (Spawner(bag) is not { } spawner) return base.Serialize(bag, templateIndex);
        helper = Capture(bag);
        // This branch bypasses base.Serialize, so the refusal of index -1 has to be called for
        // here.
        Accept(bag, templateIndex);
        // Entry without a key leaves out its opening brace but writes the closing one, so the
        // inner brace is opened here. Index 3 gives {"data":{"prefabIndex":3, ... }, "spawner":{
        // ... }}.
        return (addName ? "\"" + bag.Name + "\":\n" : "") + "{\"data\":{" + Entry(null, templateIndex, helper)
               + ",\n" + PartMember("spawner", Part<ItemSpawnerSerializer, ItemSpawner>(spawner)) + "}\n";
    }

    static ItemSpawner? Spawner(SlidingPunchBagBehaviour bag) => bag.GetComponentInChildren<ItemSpawner>(includeInactive: true);

    public override void Deserialize(string serialized, SlidingPunchBagBehaviour bag)
    {
        var value = LevelJson.ParseObject(serialized);
        if (value["spawner"] is not { } part)
        {
            if (ReadValue(value, serialized, bag)) Apply(bag);
            return;
        }
        // The spawner is read first, so it is applied even when the bag's own "data" turns out to
        // be missing.
        SpawnerOf(bag.SceneObject).Deserialize(LevelJson.Render(part));
        var data = value["data"];
        if (ReadValue(data, data == null ? serialized : null, bag)) Apply(bag);
    }
}
