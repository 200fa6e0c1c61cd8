using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// Throws copies of one object template (coins, gates, chests ...) into the level: a series of
/// items one after another, each pushed and spun by a randomised force and torque, optionally with
/// its value set. Stands alone as an entry or nested in blocks, goblins, sliding bags, portals and
/// rings; it fires at its start-up step when so set, or whenever <see cref="SpawnItem"/> is called
/// (a portal's fallen boss, the object events of the template that holds it).
/// </summary>
public sealed class ItemSpawner : Behaviour, ISerializable
{
    public const string EntryKey = "ItemSpawner";

    static readonly Logger log = Log.For("ItemSpawner");

    /// <summary>The template of the thrown item; the entry gives it as a template index.</summary>
    public string? spawnItem;

    public float value;
    public float firstdelay;
    public bool changeValue;
    public float xForceRange;
    public Vector3 rbForce;
    public Vector3 rbTorque;
    public float randomness;

    /// <summary>Where items appear; the spawner's own object when none is set.</summary>
    public Transform? spawnPos;

    public int spawnCount = 1;
    public float spawnDelay;
    public bool spawnOnStart;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new ItemSpawnerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ItemSpawnerSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        if (spawnOnStart) SpawnItem();
    }

    /// <summary>Starts one firing; each call runs its own series, so two calls interleave.</summary>
    public void SpawnItem()
    {
        if (string.IsNullOrEmpty(spawnItem))
        {
            log.Warning("Item spawner '" + SceneObject.Name + "' has no item to throw; the firing is skipped");
            return;
        }
        StartRoutine(SpawnEnum(spawnItem));
    }

    IEnumerator SpawnEnum(string item)
    {
        yield return new WaitSeconds(firstdelay);
        for (int i = 0; i < spawnCount; i++)
        {
            Throw(item);
            yield return new WaitSeconds(spawnDelay);
        }
    }

    void Throw(string item)
    {
        var copy = LevelDB.Place(item, null, Runtime);
        if (copy == null) return;
        copy.Transform.SetPositionAndRotation((spawnPos ?? Transform).Position, Quaternion.Identity);
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            // Three draws in this order, each from a source that includes both bounds.
            float k = Rand.Range(1f - randomness, 1f + randomness);
            float side = Rand.Range(-xForceRange, xForceRange);
            body.AddForce(rbForce * k + Vector3.UnitX * side);
            float k2 = Rand.Range(1f - randomness, 1f + randomness);
            body.AddTorque(rbTorque * k2);
        }
        if (changeValue && copy.GetComponent<IValue>() is { } carried) carried.Value = value;
    }
}
