/*
 * Stores an item spawner's settings, replacing its reference to the thrown template with a number
 * that can be written as JSON. The helper's constructor asks the LevelDB in use for that number,
 * and SetValues asks it for the template again. The number therefore only has meaning while both
 * lookups agree on the template order.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "ItemSpawner" (also nested as "spawner" and "spawner_{0}"): the thrown template as a template index, and how it is thrown.</summary>
public sealed class ItemSpawnerSerializer : PlainSerializer<ItemSpawner, ItemSpawnerSerializer.ItemSpawnerSerializerHelper>
{
    public sealed class ItemSpawnerSerializerHelper : KindHelper
    {
        public int itemIndex;
        public float value;
        public float firstdelay;
        public bool changeValue;
        public Vector3 rbForce;
        public Vector3 rbTorque;
        public float randomness;
        public int spawnCount;
        public float spawnDelay;
        public float xForceRange;
        public bool spawnOnStart;

        public ItemSpawnerSerializerHelper()
        {
        }

        public ItemSpawnerSerializerHelper(ItemSpawner s) : base(s.Transform)
        {
            // Without a LevelDB in use the index becomes -1, and the entry no longer tells which
            // template was thrown.
            itemIndex = LevelDB.InUse?.GetTemplateIndex(s.spawnItem) ?? -1;
            value = s.value;
            firstdelay = s.firstdelay;
            changeValue = s.changeValue;
            rbForce = s.rbForce;
            rbTorque = s.rbTorque;
            randomness = s.randomness;
            spawnCount = s.spawnCount;
            spawnDelay = s.spawnDelay;
            xForceRange = s.xForceRange;
            spawnOnStart = s.spawnOnStart;
        }

        public override void SetValues(ItemSpawner s)
        {
            Place(s.Transform);
            // Replaces the spawner's current template in every case: with no LevelDB in use it
            // becomes null. An entry lacking "itemIndex" leaves the record at 0, so template 0 is
            // looked up.
            s.spawnItem = LevelDB.InUse?.GetTemplate(itemIndex);
            s.value = value;
            s.firstdelay = firstdelay;
            s.changeValue = changeValue;
            s.rbForce = rbForce;
            s.rbTorque = rbTorque;
            s.randomness = randomness;
            s.spawnCount = spawnCount;
            s.spawnDelay = spawnDelay;
            s.xForceRange = xForceRange;
            s.spawnOnStart = spawnOnStart;
        }
    }

    protected override ItemSpawnerSerializerHelper Capture(ItemSpawner obj) => new(obj);
}
