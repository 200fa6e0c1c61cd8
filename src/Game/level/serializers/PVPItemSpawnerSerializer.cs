using Knockforge.Game.Pvp;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "PVPItemSpawner": each ring item's complete entry and its time offset, by position.</summary>
public sealed class PVPItemSpawnerSerializer : PlainSerializer<PVPItemSpawner, PVPItemSpawnerSerializer.PVPItemSpawnerSerializerHelper>
{
    public sealed class PVPItemSpawnerSerializerHelper : KindHelper
    {
        public List<string> serializedItems = new();
        public List<float> spawnTimeOffsets = new();

        public PVPItemSpawnerSerializerHelper()
        {
        }

        public PVPItemSpawnerSerializerHelper(PVPItemSpawner s) : base(s.Transform)
        {
            serializedItems = s.spawnItems.Select(static i => i.serializedItem).ToList();
            spawnTimeOffsets = s.spawnItems.Select(static i => i.spawnTimeOffset).ToList();
        }

        /// <summary>A new list of one item per text, none placed yet; a missing time offset is 0.</summary>
        public override void SetValues(PVPItemSpawner s)
        {
            Place(s.Transform);
            var items = serializedItems ?? new();
            s.spawnItems = items.Select((text, i) => new PVPItemSpawner.SpawnItem
            {
                serializedItem = text ?? "",
                spawnTimeOffset = spawnTimeOffsets != null && i < spawnTimeOffsets.Count ? spawnTimeOffsets[i] : 0,
            }).ToList();
        }
    }

    protected override PVPItemSpawnerSerializerHelper Capture(PVPItemSpawner obj) => new(obj);
}
